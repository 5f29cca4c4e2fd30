using Pindle.Platform.UI;

namespace Pindle.Backend;

/// <summary>
/// Keeps what the window shows: where the host shows frames itself and the window system can show a
/// rectangle on its own, a frame is shown only where it differs from the one on screen (what moved in the 3D
/// picture, where it was and is, and the interface entries that changed), a frame shown from the scene cache is
/// redrawn only there too, and a frame identical to the one on screen is neither drawn nor shown
/// (<see cref="PartialPresentState"/>). Last in the list: it reads where the others' pictures come from.
/// </summary>
public sealed class PartialPresentStage : FrameStage
{
    private readonly PartialPresentState _partial = new();
    private readonly SceneDamage _sceneDamage = new();
    private readonly InterfaceDamage _interfaceDamage = new();
    private readonly DamageRegion _damage = new();
    private readonly FrameFingerprint _settingPrint = new();
    // How the frame the window shows was drawn: the same picture drawn another way may differ by a level here and there.
    private bool _shownFromCache;
    private int _shownLayerEntries;

    /// <summary>
    /// Every frame drawn whole, even where only part of it is shown, and a frame the window already shows shown
    /// whole again: the window bench times frames so, lest uncapped frames between two physics steps cost nothing.
    /// </summary>
    public bool DrawWhole { get; set; }

    /// <summary>
    /// Whether a frame shown only in part is drawn only inside the box round what it shows (so a software
    /// rasteriser fills no more than that); false draws it whole (for comparison).
    /// </summary>
    public bool DrawOnlyShown { get; set; } = true;

    internal override void Plan(FrameDescription frame, FramePlan plan, FrameDrawer drawer)
    {
        var vp = frame.Viewport;
        var present = _partial.Next(FrameDamage(frame, plan, drawer.Instancing), (long)vp.WindowWidth * vp.WindowHeight);
        if (DrawWhole && present.Kind == PartialPresentKind.Nothing) present = present with { Kind = PartialPresentKind.Full };
        plan.Present = present;
        if (DrawWhole) plan.MustDraw = true;
        // Only the box round what is shown is drawn: the rasteriser skips the rest of the window, whose back
        // buffer then holds older frames' pixels that are never shown.
        if (present.Kind == PartialPresentKind.Partial && DrawOnlyShown && !DrawWhole) plan.DrawOnly = present.Bounds;
    }

    internal override void StandAside(FrameDescription frame)
    {
        WindowDrawnElsewhere();
        _partial.Next(null, 0);
    }

    internal override void WindowDrawnElsewhere()
    {
        _sceneDamage.Forget();
        _interfaceDamage.Forget();
    }

    /// <summary>
    /// Window pixels that may differ from the frame on screen: what changed in the 3D picture and in the
    /// interface since the last frame. Null when the frame is to be shown whole: not shown by the host, no way to
    /// show a rectangle, a screenshot to take, overlays or screen particles (their extent is not followed), more
    /// than one camera in the window, the 3D picture drawn another way than the one on screen (directly against
    /// from the scene cache), or a change the trackers do not follow. The trackers compare every frame they are
    /// asked, so a frame shown whole for any reason leaves them knowing what the window shows.
    /// </summary>
    private DamageRegion? FrameDamage(FrameDescription frame, FramePlan plan, bool instancing)
    {
        var vp = frame.Viewport;
        _damage.Clear();
        _damage.JoinGrowth = (long)(vp.WindowWidth * (long)vp.WindowHeight * PartialPresentState.CallCostShare);
        var view = frame.SingleView;
        bool wanted = frame.ManualPresent && !frame.Screenshot && view != null
            && frame.Scene.GetService<SceneOverlays>() is not { Drawers.Count: > 0 } && !AnyScreenParticles(frame) && frame.CanShowRectangle;
        if (!wanted)
        {
            WindowDrawnElsewhere();
            return null;
        }
        bool scene3D = _sceneDamage.Compare(SettingPrint(frame, view!, instancing), FrameDrawer.ViewProjection(view!, vp.Width / (float)vp.Height), vp,
            frame.ViewLists[0], _damage, (long)(vp.WindowWidth * (long)vp.WindowHeight * PartialPresentState.MaxShare));
        bool ui = _interfaceDamage.Compare(frame.Entries, frame.EntryPrints, frame.EntryFollowed, UiSystem.Of(frame.Scene).TextMeasurer, vp, _damage);
        // The layer blends its entries' overlapping glyph copies a level apart from drawing them one by one: the
        // entries that move into it or out of it change by that.
        int layerEntries = plan.Interface != null ? plan.InterfaceFrom : 0;
        if (layerEntries != _shownLayerEntries) _interfaceDamage.AddBoxes(Math.Max(layerEntries, _shownLayerEntries), _damage);
        bool fromCache = plan.Scene != null;
        bool sameSource = fromCache == _shownFromCache;
        _shownFromCache = fromCache;
        _shownLayerEntries = layerEntries;
        return scene3D && ui && sameSource ? _damage : null;
    }

    private static bool AnyScreenParticles(FrameDescription frame)
    {
        foreach (var effect in frame.World.ParticleEffects)
            if (effect.ScreenSpace && effect.HasLiveParticles) return true;
        return false;
    }

    /// <summary>What frames and lights the whole 3D picture besides the camera's matrices: any change repaints it all.</summary>
    private ulong SettingPrint(FrameDescription frame, Pindle.Platform.Render.Camera cam, bool instancing)
    {
        var p = _settingPrint;
        p.Reset();
        p.AddSetting(frame, instancing);
        p.AddCamera(cam);
        return p.Value;
    }
}
