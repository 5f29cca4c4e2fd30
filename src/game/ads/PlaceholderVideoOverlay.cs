using System.Globalization;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Draws the stand-in advertising service's placeholder video over everything: a dark screen that takes every
/// press, a countdown, a progress bar and a skip control that counts down until skipping is allowed.
/// It builds its own interface objects and follows the service's playback, so content only has to add it.
/// </summary>
public class PlaceholderVideoOverlay : Component
{
    /// <summary>
    /// Has to stay above the order of the game's other canvases, or their content could cover the
    /// video.
    /// </summary>
    public const int SORT_ORDER = 1000;

    /// <summary>
    /// Fully opaque, so nothing of the game shows through while a video plays.
    /// </summary>
    private static readonly Color _backdrop = new(0.04f, 0.05f, 0.08f, 1f);
    private static readonly Color _screen = new(0.13f, 0.16f, 0.26f, 1f);
    private static readonly Color _accent = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color _dimText = new(0.7f, 0.72f, 0.8f, 1f);

    /// <summary>
    /// This and the interface fields below are filled by Build, so they are null until OnCreated
    /// has run. The tick uses them without null tests and relies on that order.
    /// </summary>
    [NotCopied] private SceneObject? _root;
    [NotCopied] private Text? _title;
    [NotCopied] private Text? _countdown;
    [NotCopied] private Image? _progressFill;
    [NotCopied] private Button? _skipButton;
    [NotCopied] private Text? _skipLabel;
    [NotCopied] private Image? _playIcon;

    /// <summary>
    /// False before the tree is built as well as while it is hidden.
    /// </summary>
    public bool IsShowing => _root is { ActiveSelf: true };
    public Button? SkipButton => _skipButton;
    public Text? Countdown => _countdown;
    public Text? Title => _title;

    protected override void OnCreated()
    {
        // Build must come first because it creates the root that the next line hides. Without the
        // hiding, an empty video screen would be up until the first late tick.
        Build();
        _root!.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // The root may not exist yet if the component goes away before it was created.
        if (_root != null) Destroy(_root);
    }

    /// <summary>
    /// Runs on this component's own object, not on the root, so hiding the root does not stop the
    /// polling that later shows it again.
    /// </summary>
    protected override void OnLateFrameTick()
    {
        // Late, so a video asked for in this frame's ticks is covered before the frame is drawn.
        var playback = (Scene.GetService<IAdService>() as StandInAdService)?.Playback;
        if (playback == null)
        {
            // The active flag is changed only when it differs, here and below, so SetActive is
            // called once per change and not every frame.
            if (_root!.ActiveSelf) _root.SetActive(false);
            return;
        }
        if (!_root!.ActiveSelf) _root.SetActive(true);

        _title!.text = TitleFor(playback.PlacementId, playback.TestMode);
        _countdown!.text = "Video ends in " + Seconds(playback.SecondsLeft);
        _progressFill!.FillAmount = playback.Progress;
        // The button and its label read the same CanSkip, so the label says "Skip" exactly when
        // the button can be pressed.
        _skipButton!.Interactable = playback.CanSkip;
        _skipLabel!.text = playback.CanSkip ? "Skip" : "Skip in " + Seconds(playback.SecondsUntilSkip);
        // A slow pulse on the play mark, so a frozen frame is easy to tell from a playing one.
        float pulse = 0.75f + 0.25f * MathF.Sin(playback.Elapsed * 4f);
        // The sine moves the alpha between 0.5 and 1, so the mark dims but never vanishes. It
        // depends on Elapsed alone and stands still when playback does.
        _playIcon!.Color = _accent.WithAlpha(pulse);
    }

    /// <summary>What the player is told the video is for; placement ids are the service's, never shown.</summary>
    public static string TitleFor(string placementId, bool testMode)
    {
        // Any placement other than the rewarded one gets the general title. For "rewardedVideo" in
        // test mode the result is "Test video  ·  Watch to double your gems".
        string title = placementId == AdManager.REWARDED_AD_PLACEMENT_ID ? RewardedTitle : "Advertisement";
        return testMode ? "Test video  ·  " + title : title;
    }

    public const string RewardedTitle = "Watch to double your gems";

    /// <summary>
    /// Hides nothing itself: the service may still have a playback after the call, and the next
    /// late tick shows whatever is true then.
    /// </summary>
    private void OnSkipClick()
    {
        (Scene.GetService<IAdService>() as StandInAdService)?.Skip();
    }

    /// <summary>
    /// Rounds up, so 4.2 reads "5" and 0.1 still reads "1"; "0" appears only when no time is left.
    /// </summary>
    private static string Seconds(float seconds) =>
        ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Creates parents before children, since each element is given its parent on creation. Meant
    /// to run once: a second call would replace the fields and leave the first tree without an
    /// owner to destroy it.
    /// </summary>
    private void Build()
    {
        _root = Scene.CreateObject("Ad Placeholder", SceneObject);
        _root.Layer = GameLayers.UI;
        _root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        // The RectTransform is fetched, not added, so it must already be on the object by this
        // point.
        _root.GetComponent<RectTransform>()!.Stretch();

        var backdrop = Element("Backdrop", _root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        backdrop.Color = _backdrop;
        backdrop.RaycastTarget = true; // the video takes every press meant for the game below

        // The anchors span the parent's width, so the size's -40 means 40 narrower than the
        // parent, while 48 is a plain height because both anchors share one y.
        _title = Label("Title", backdrop.SceneObject, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -150f), new Vector2(-40f, 48f), 30f, Color.White);
        _title.Bold = true;

        var screen = Element("Screen", backdrop.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(460f, 260f)).AddComponent<Image>();
        screen.Sprite = Sprite.Rounded(18f);
        screen.Color = _screen;
        // The decorative images do not take presses themselves; the backdrop behind them does.
        screen.RaycastTarget = false;

        _playIcon = Element("Play", screen.SceneObject, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 90f)).AddComponent<Image>();
        _playIcon.Sprite = Sprite.For(IconKind.Play);
        _playIcon.Color = _accent;
        _playIcon.RaycastTarget = false;

        var bar = Element("Progress", screen.SceneObject, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 14f), new Vector2(-40f, 8f)).AddComponent<Image>();
        bar.Color = new Color(1f, 1f, 1f, 0.15f);
        bar.RaycastTarget = false;
        // Stretched over the whole bar; the visible part comes from FillAmount, which the tick
        // sets from the playback's progress, and not from a changed size.
        _progressFill = Element("Fill", bar.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        _progressFill.Color = _accent;
        _progressFill.Fill = ImageFill.Horizontal;
        _progressFill.FillAmount = 0f;
        _progressFill.RaycastTarget = false;

        _countdown = Label("Countdown", backdrop.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -140f), new Vector2(460f, 40f), 24f, _dimText);

        var skip = Element("Skip", backdrop.SceneObject, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-100f, -60f), new Vector2(160f, 56f));
        // Unlike the decorations, this image does not have RaycastTarget switched off, because the
        // button needs its presses.
        var skipImage = skip.AddComponent<Image>();
        skipImage.Sprite = Sprite.Rounded(28f);
        skipImage.Color = new Color(1f, 1f, 1f, 0.2f);
        _skipButton = skip.AddComponent<Button>();
        _skipButton.TargetGraphic = skipImage;
        _skipButton.AddListener(OnSkipClick);
        _skipLabel = Label("Label", skip, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 24f, Color.White);
    }

    /// <summary>
    /// The parent must already belong to a scene, as the new object is created through it. The
    /// RectTransform is added and placed here, so callers only add the graphic they need.
    /// </summary>
    private static SceneObject Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = parent.Scene!.CreateObject(name, parent);
        obj.Layer = GameLayers.UI;
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    /// <summary>
    /// Wrapping is off so that a changing text such as the countdown stays on one line.
    /// </summary>
    private static Text Label(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var text = Element(name, parent, anchorMin, anchorMax, position, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.WordWrap = false;
        return text;
    }
}
