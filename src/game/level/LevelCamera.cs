using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle;

/// <summary>
/// Frames each level as it starts (<see cref="ViewFraming"/>): its pile, the tray and the claw over its drag
/// rectangle, fixed for the level. Framed again when the viewport changes shape, for the arrangement of the interface at that shape.
/// </summary>
public sealed class LevelCamera : Component
{
    public Camera? mainCamera;
    public LevelManager? levels;
    public ClawController? claw;
    /// <summary>The tray's object (the side switch moves it) and its walls' box around that object's position.</summary>
    public SceneObject? tray;
    public Bounds trayBox;
    /// <summary>How far the claw reaches below and above its anchor where it hangs.</summary>
    public float clawBelowAnchor;
    public float clawAboveAnchor;
    /// <summary>The part of the viewport between the interface's bands in portrait.</summary>
    public FreeView freeView = FreeView.Whole;
    /// <summary>The interface's columns in landscape, which the free part is measured between at each aspect.</summary>
    public HudBands landscapeBands;

    private Bounds _pile;
    private bool _hasPile;
    private Vector2 _framedFor;

    /// <summary>The last framing applied, and the pile it framed.</summary>
    public CameraPose Pose { get; private set; }
    public Bounds Pile => _pile;

    protected override void OnFirstFrame()
    {
        levels ??= LevelManager.Instance;
        claw ??= ClawController.Instance;
        if (levels != null) levels.LevelStarted += OnLevelStarted;
    }

    protected override void OnDestroyed()
    {
        if (levels != null) levels.LevelStarted -= OnLevelStarted;
    }

    protected override void OnLateFrameTick()
    {
        if (_hasPile && Viewport() != _framedFor) Apply();
    }

    private void OnLevelStarted()
    {
        _hasPile = TryMeasurePile(levels?.levelContainer, out _pile);
        if (_hasPile) Apply();
    }

    /// <summary>The box round every block, bomb, item and cluster of the level, from the ground up.</summary>
    public static bool TryMeasurePile(SceneObject? container, out Bounds pile)
    {
        pile = default;
        if (container == null) return false;
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var o in container.SelfAndDescendants())
        {
            if (o.GetComponent<StandardBlock>() == null && o.GetComponent<BadBlock>() == null && o.GetComponent<BombBlock>() == null
                && o.GetComponent<Collectible>() == null && o.GetComponent<GemCluster>() == null)
                continue;
            min = Vector3.Min(min, o.Transform.Position);
            max = Vector3.Max(max, o.Transform.Position);
            any = true;
        }
        if (!any) return false;
        var half = new Vector3(BlockHalf);
        pile = new Bounds(new Vector3(min.X - BlockHalf, 0f, min.Z - BlockHalf), max + half);
        return true;
    }

    // Half a cube: positions are the blocks' centres.
    private const float BlockHalf = 0.125f;

    private void Apply()
    {
        if (mainCamera == null || claw == null) return;
        var viewport = Viewport();
        var trayAt = tray?.Transform.Position ?? Vector3.Zero;
        var content = new FramedContent(_pile, new Bounds(trayBox.Min + trayAt, trayBox.Max + trayAt), claw.DragCenter, claw.DragBounds,
            claw.topY + claw.GrabberOverHoleOffset - clawBelowAnchor, claw.topY + clawAboveAnchor);
        Pose = ViewFraming.Frame(content, viewport.X / viewport.Y, FreeViewAt(viewport));
        mainCamera.Transform.Position = Pose.Position;
        mainCamera.Transform.EulerAngles = Pose.EulerAngles;
        mainCamera.FieldOfView = Pose.FieldOfView;
        _framedFor = viewport;
    }

    /// <summary>The part of a viewport of this size that the content must stay in.</summary>
    public FreeView FreeViewAt(Vector2 viewport) =>
        ScreenShape.IsLandscape(viewport.X, viewport.Y) ? FreeView.Between(landscapeBands, viewport.X / viewport.Y) : freeView;

    private Vector2 Viewport() => mainCamera?.PixelSize ?? new Vector2(540f, 960f);
}
