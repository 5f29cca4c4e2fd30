using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>One tray setting: where the camera stands for it, where its hole is, where the claw may go.</summary>
public sealed class TraySettings : Component
{
    private Vector3 cameraPos;
    private Vector3 cameraAngles;
    private ClawController? claw;
    public Transform? trayPos;
    public Vector2 dragBounds;
    public Vector2 dragCenter;

    // Scene assembly sets the private, scene-configured values through these.
    public Vector3 CameraPos { get => cameraPos; set => cameraPos = value; }
    public Vector3 CameraAngles { get => cameraAngles; set => cameraAngles = value; }
    public ClawController? Claw { get => claw; set => claw = value; }

    public void AdjustCamera(Camera cam)
    {
        cam.Transform.LocalPosition = cameraPos;
        cam.Transform.LocalEulerAngles = cameraAngles;
        claw?.SetNewTrayPos(this);
    }
}
