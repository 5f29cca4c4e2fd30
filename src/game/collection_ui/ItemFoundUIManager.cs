using System.Collections;
using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.Routines;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Managers;
using Pindle.Platform.Time;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Announces a newly found item by name for four seconds, or until a press lands on its card: the popup fades in,
/// the silhouette bursts into colour with a shrink and a wiggle, confetti falls, the popup fades away.
/// Requests made while one is up wait in a queue and follow one after another.
/// </summary>
public sealed class ItemFoundUIManager : Component
{
    public const int IconIndex = 205;
    public const string IconRootName = "3D UI Icon";
    public const float PopupFadeIn = 0.2f;
    public const float CaptionFadeIn = 0.4f;
    public const float RevealDelay = 0.75f;
    public const float ShrinkTime = 0.25f;
    public const float Oversize = 100f;
    public const float WiggleTime = 1f;
    // Long enough to read the item's name after the reveal: fully shown for 3.5 s.
    public const float HoldBeforeClose = 3.5f;
    public const float FadeOut = 0.5f;

    public SceneObject? popupContainer;
    public Text? newText;
    public Image? itemImageContainer;
    public SceneObject? confettiParticles;
    public Image? background;
    /// <summary>Says which item was found.</summary>
    public Text? itemName;
    /// <summary>A press here puts the popup away; the press itself goes on to whatever lies below.</summary>
    public RectTransform? tapArea;

    private Icon3D? _icon3d;
    private RectTransform? _iconImage;
    private UIManager? _ui;
    public Queue<PopupCall> callQueue = new();
    public bool isCurrentlyShowing;
    /// <summary>
    /// Goes up on every Hide call, even an idle one, so FadeAwayAndClose can tell whether the UI
    /// manager already closed the popup.
    /// </summary>
    private int _hideCount;

    /// <summary>The icon of the popup being shown; none while idle.</summary>
    public Icon3D? CurrentIcon => isCurrentlyShowing ? _icon3d : null;

    protected override void OnFirstFrame()
    {
        _ui = GetComponent<UIManager>();
    }

    public void Show(Collectible collectible, bool collectionMenuMode)
    {
        // The delivered item is destroyed at the end of this frame; a request that waits must still have
        // something to copy, so it keeps the item's catalogue template.
        var item = TemplateOf(collectible);
        if (item == null) return;
        callQueue.Enqueue(new PopupCall(item, collectionMenuMode));
        if (isCurrentlyShowing) return;
        ShowPopup(callQueue.Dequeue());
    }

    /// <summary>
    /// Closes the current popup at once and moves on to the next waiting one. While idle it only
    /// counts the call and stops routines.
    /// </summary>
    public void Hide()
    {
        _hideCount++;
        StopAllRoutines();
        if (!isCurrentlyShowing) return;
        SetAlpha(0f);
        if (_icon3d != null) Destroy(_icon3d.obj);
        if (_iconImage != null) Destroy(_iconImage.SceneObject);
        _icon3d = null;
        _iconImage = null;
        // The flag stays true when another request follows, so a Show made in between still
        // queues.
        if (callQueue.Count > 0) ShowPopup(callQueue.Dequeue());
        else isCurrentlyShowing = false;
    }

    /// <summary>
    /// Prefers the catalogue template loaded by id; without one it falls back to the item itself,
    /// or to null if that is already destroyed, and Show then drops the request.
    /// </summary>
    private Collectible? TemplateOf(Collectible collectible)
    {
        if (collectible == null) return null;
        if (!string.IsNullOrEmpty(collectible.collectibleId) && Scene.Resources.Load<Collectible>(CollectibleManager.ResourceFolder + collectible.collectibleId) is { } template)
            return template;
        return collectible.IsDestroyed || collectible.SceneObject.IsDestroyed ? null : collectible;
    }

    protected override void OnFrameTick()
    {
        // The popup never takes the press: a player aiming at the pile through it puts it away and aims on.
        if (isCurrentlyShowing && Input.PointerWentDown && tapArea != null && tapArea.Rect.Contains(Input.PointerPosition))
            PutAway();
    }

    /// <summary>Ends the popup that is up through the screen flow, as its own closing does.</summary>
    public void PutAway()
    {
        if (!isCurrentlyShowing) return;
        if (!_ui.IsAlive()) _ui = GetComponent<UIManager>();
        if (_ui.IsAlive()) _ui!.HideItemFoundPopup();
        else Hide();
    }

    /// <summary>What the popup calls the item: "gold coin bag1" is "Gold coin bag".</summary>
    public static string DisplayName(string id)
    {
        string name = LevelGoal.ItemName(id);
        return name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];
    }

    private void ShowPopup(PopupCall popup)
    {
        isCurrentlyShowing = true;
        SetAlpha(0f);
        if (itemName != null) itemName.text = DisplayName(popup.collectible.collectibleId);
        CreateImageForItem(popup.collectible);
        if (popup.collectionMenuMode) StartRoutine(FadeBackgroundInAndOut());
        StartRoutine(FadeInPopup());
        StartRoutine(FadeInNewText());
        StartRoutine(SpawnColoredIcon(popup.collectionMenuMode));
        StartRoutine(FadeAwayAndClose());
    }

    private void CreateImageForItem(Collectible collectible)
    {
        if (itemImageContainer == null) return;
        var root = Scene.CreateObject(IconRootName);
        var texture = new RenderTexture(256, 256, 8) { Name = "item found icon" };
        _icon3d = CollectibleTextureCreator.CreateImageForCollectible(IconIndex, collectible, itemImageContainer, root, texture, 1f);
        foreach (var child in itemImageContainer.SceneObject.Children)
        {
            var rect = child.GetComponent<RectTransform>();
            if (rect == null) continue;
            // Anchors on the parent's corners with zero offsets make the image fill its container,
            // so SizeDelta later means size beyond the container. The last child with a
            // RectTransform becomes _iconImage.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            _iconImage = rect;
        }
    }

    // One timed phase: a step at once, then one per frame while t is below the duration.
    private IEnumerator Phase(float duration, Action<float> step)
    {
        var phase = new Tween(duration);
        do
        {
            step(phase.Step(Time.DeltaTime));
            yield return null;
        } while (!phase.IsOver);
    }

    private IEnumerator FadeInPopup()
    {
        SetAlpha(0f);
        yield return Phase(PopupFadeIn, t => SetAlpha(t / PopupFadeIn));
        // Sets the exact end value, whatever t the last step of the phase had.
        SetAlpha(1f);
    }

    private IEnumerator FadeInNewText()
    {
        if (newText == null) yield break;
        SetTextAlpha(0f);
        yield return Phase(CaptionFadeIn, t => SetTextAlpha(t / CaptionFadeIn));
        SetTextAlpha(1f);
    }

    private IEnumerator SpawnColoredIcon(bool collectionsMenuMode)
    {
        yield return new WaitSeconds(RevealDelay);
        var icon = _icon3d;
        icon?.ShowOriginalMaterial();
        yield return Phase(ShrinkTime, t =>
        {
            // With t = 0 the icon is 100 units larger than its container, at 0.125 s it is 50
            // larger, and at 0.25 s it fits exactly.
            float d = Oversize - Oversize * t / ShrinkTime;
            if (_iconImage != null) _iconImage.SizeDelta = new Vector2(d, d);
        });
        yield return Phase(WiggleTime, t =>
        {
            var mesh = icon?.mesh;
            if (!mesh.IsAlive()) return;
            var e = mesh!.Transform.LocalEulerAngles;
            // A swing of up to 20 degrees about X that dies out linearly; at t = 0.5 it is sin(10)
            // * 20 * 0.5, about -5.4 degrees. Y and Z keep their current angles.
            mesh.Transform.LocalEulerAngles = new Vector3(MathF.Sin(20f * t) * 20f * (1f - t / WiggleTime), e.Y, e.Z);
        });
        if (!collectionsMenuMode) SpawnConfetti();
        yield return null;
    }

    private IEnumerator FadeAwayAndClose()
    {
        yield return new WaitSeconds(HoldBeforeClose);
        yield return Phase(FadeOut, t => SetAlpha(1f - t / FadeOut));
        SetAlpha(0f);
        if (!_ui.IsAlive()) _ui = GetComponent<UIManager>();
        // Taken before the call because HideItemFoundPopup may reach Hide, which can already have
        // started the next popup; a second Hide would cut that one short.
        int hides = _hideCount;
        if (_ui.IsAlive()) _ui!.HideItemFoundPopup();
        // A screen flow that is not wired to this popup must not leave it up for good.
        if (_hideCount == hides) Hide();
    }

    private IEnumerator FadeBackgroundInAndOut()
    {
        if (background == null) yield break;
        SetBackgroundAlpha(0f);
        // Dims to half opacity only, so the screen behind stays visible.
        yield return Phase(PopupFadeIn, t => SetBackgroundAlpha(0.5f * t / PopupFadeIn));
        yield return new WaitSeconds(HoldBeforeClose);
        SetBackgroundAlpha(0f);
    }

    private void SpawnConfetti()
    {
        confettiParticles?.SetActive(true);
    }

    private void SetAlpha(float alpha)
    {
        var group = popupContainer?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = alpha;
    }

    /// <summary>
    /// Needs newText to be set; FadeInNewText checks that before its first call.
    /// </summary>
    private void SetTextAlpha(float alpha)
    {
        var c = newText!.Color;
        newText.Color = c with { A = alpha };
    }

    private void SetBackgroundAlpha(float alpha)
    {
        var c = background!.Color;
        background.Color = c with { A = alpha };
    }
}
