using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// Keeps a flat mark turned square to the main camera whatever its block does, so it reads as the same shape
/// wherever the block lies and however it tumbles. Turned only when that changes, so a still pile stays still.
/// </summary>
public sealed class FacesCamera : Component
{
    // Late, after this frame's physics moved the block it rides on.
    protected override void OnLateFrameTick()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var facing = cam.Transform.Rotation;
        if (Transform.Rotation != facing) Transform.Rotation = facing;
    }
}
