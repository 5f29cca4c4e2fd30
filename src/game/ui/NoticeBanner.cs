using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Tells the player when this run fell back from the usual (the save could not be read, progress is not saved,
/// another copy of the game has the progress open): a banner with the run's notices, up until the player taps it
/// away. A notice that comes later brings it back with every notice so far.
/// </summary>
public class NoticeBanner : Component
{
    public SceneObject? panel;
    public Text? message;
    /// <summary>Height the banner grows by for each notice (two lines of text), and its height around them.</summary>
    public float heightPerNotice = 52f;
    public float padding = 40f;

    private int _shownVersion;

    public bool IsShown => panel != null && panel.ActiveSelf;

    protected override void OnFirstFrame()
    {
        if (panel != null && _shownVersion == 0) panel.SetActive(false);
        Refresh();
    }

    protected override void OnFrameTick() => Refresh();

    public void HandleDismissClick()
    {
        panel?.SetActive(false);
    }

    private void Refresh()
    {
        var notices = Scene.GetService<PlayerNotices>();
        if (notices == null || notices.Version == _shownVersion) return;
        _shownVersion = notices.Version;
        if (message != null) message.text = string.Join("\n", notices.Items);
        float height = padding + heightPerNotice * notices.Items.Count;
        if (panel?.GetComponent<RectTransform>() is { } box) box.SizeDelta = box.SizeDelta with { Y = height };
        if (message?.RectTransform is { } lines) lines.SizeDelta = lines.SizeDelta with { Y = height - padding / 2f };
        panel?.SetActive(true);
    }
}
