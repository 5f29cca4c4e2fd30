using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>
/// Marks, while the claw can be dropped, the spot its tips will come down on: the top of whatever lies under
/// the claw's axis. Over the tray, where a release does nothing, it shows a different mark. The claw hangs well
/// above the pile and the camera looks down at an angle, so without it the eye judges the drop by the tips alone.
/// </summary>
public sealed class LandingCue : Component
{
    public ClawController? claw;
    /// <summary>Looked up on the first frame when not set: its screens and pause hide the cue.</summary>
    public UIManager? ui;
    /// <summary>Shown where a release drops the claw.</summary>
    public SceneObject? aimMark;
    /// <summary>Shown over the tray, where a release is refused.</summary>
    public SceneObject? trayMark;
    /// <summary>Half the width of the square under the claw whose highest point stops the descent (the below sensor's).</summary>
    public float footprint = 0.2f;
    /// <summary>How far above the surface the mark floats, so it never fights the surface for depth.</summary>
    public float lift = 0.015f;

    private const float RayLength = 50f;
    private static readonly int SurfaceMask = Layers.MaskOf(GameLayers.Blocks) | Layers.MaskOf(GameLayers.GameFloor) | Layers.MaskOf(GameLayers.TrayPlane);

    /// <summary>Where the tips will come down: under the claw's axis, on the top of what stops them.</summary>
    public Vector3 Point { get; private set; }
    public bool IsShown { get; private set; }
    public bool IsOverTray { get; private set; }

    private MeshRenderer? _aimRenderer, _trayRenderer;

    protected override void OnFirstFrame()
    {
        ui ??= Scene.FindObjectOfType<UIManager>();
        _aimRenderer = aimMark?.GetComponent<MeshRenderer>();
        _trayRenderer = trayMark?.GetComponent<MeshRenderer>();
        Show(false, false);
    }

    // Late, so the mark sits where the anchor was moved by this frame's physics steps and is drawn there.
    protected override void OnLateFrameTick()
    {
        if (!ClawCanBeDropped)
        {
            Show(false, false);
            return;
        }
        if (!TryFindSurface(out var point))
        {
            Show(false, false);
            return;
        }
        bool overTray = claw!.IsAboveTray();
        Place(point);
        Show(true, overTray);
    }

    private void Place(Vector3 point)
    {
        Point = point;
        Transform.Position = point + new Vector3(0f, lift, 0f);
    }

    /// <summary>The claw waits for a release and play is in front (no screen, pause or wipe over it).</summary>
    public bool ClawCanBeDropped => claw?.clawAnchor != null && claw.state == ClawState.BeforeLower && !InterfaceHidesPlay();

    private bool InterfaceHidesPlay() => ui != null && !ui.IsPlayInFront;

    /// <summary>The highest surface in the claw's footprint, placed under its axis.</summary>
    private bool TryFindSurface(out Vector3 point)
    {
        var anchor = claw!.clawAnchor!.Transform.Position;
        var world = PhysicsWorld.Of(Scene);
        bool found = false;
        float top = float.NegativeInfinity;
        for (int i = -1; i <= 1; i++)
        for (int k = -1; k <= 1; k++)
        {
            var origin = anchor + new Vector3(i * footprint, 0f, k * footprint);
            if (world.Raycast(origin, -Vector3.UnitY, RayLength, out var hit, SurfaceMask) && hit.Point.Y > top)
            {
                top = hit.Point.Y;
                found = true;
            }
        }
        point = new Vector3(anchor.X, top, anchor.Z);
        return found;
    }

    private void Show(bool shown, bool overTray)
    {
        IsShown = shown;
        IsOverTray = overTray;
        Switch(_aimRenderer, shown && !overTray);
        Switch(_trayRenderer, shown && overTray);
    }

    /// <summary>True when the mark is drawn.</summary>
    public static bool IsDrawn(SceneObject? mark) => mark?.GetComponent<MeshRenderer>() is { Enabled: true };

    // The marks stay active and only their renderers switch, and only on a change: switching an object's
    // activity allocates, and most frames change nothing.
    private static void Switch(MeshRenderer? renderer, bool drawn)
    {
        if (renderer != null && renderer.Enabled != drawn) renderer.Enabled = drawn;
    }
}
