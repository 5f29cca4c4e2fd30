using System.Numerics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Moves a grid's icon camera with the scrolled content, so the rendered copies stay over their cells.
/// Runs late, after the scroll area has moved the content this frame.
/// </summary>
public sealed class TrackingCamera : Component
{
    // World units per interface unit of the collection grid: its 18-unit view over the 2000-unit raw image.
    public const float GridScale = 0.008908f;
    private const float CameraZ = -1.5f;

    public Transform? trackedObject;
    public float scaleModifier = 1f;
    public Vector2 offset;
    public Vector2 directions = new(1f, 1f);

    public void SetObjectToTrack(Transform trackedObject, Vector2 directions)
    {
        this.directions = directions;
        this.trackedObject = trackedObject;
        var mine = Transform.LocalPosition;
        var theirs = trackedObject.LocalPosition;
        offset = new Vector2(mine.X - theirs.X, mine.Y - theirs.Y);
        scaleModifier = GridScale;
    }

    protected override void OnLateFrameTick()
    {
        // A destroyed list leaves the camera where it last was.
        if (trackedObject == null || !trackedObject.SceneObject.IsAlive()) return;
        var p = trackedObject.LocalPosition;
        Transform.LocalPosition = new Vector3(
            offset.X + scaleModifier * (p.X * directions.X),
            offset.Y + scaleModifier * (p.Y * directions.Y),
            CameraZ);
    }
}
