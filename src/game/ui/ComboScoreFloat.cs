using System.Numerics;
using Pindle.Platform.Mathx;

namespace Tarnwick.Pindle.UI;

/// <summary>A combo praise: stays where it appears, tilts to and fro with a dying swing, fades, credits nothing.</summary>
public class ComboScoreFloat : PlusOneFloat
{
    public float rotationAngle = 30f;
    public Vector3 pos;

    protected override void UpdatePosition()
    {
        if (pos == Vector3.Zero) pos = new Vector3(0f, verticalOffset, 0f);
        Transform.LocalPosition = pos;
    }

    protected override void UpdateScale() { }

    protected override void UpdateRotation()
    {
        float tilt = MathX.Lerp(1f, 0f, Progress) * MathF.Sin(_life.Elapsed * sineSpeed) * rotationAngle;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, tilt);
    }
}
