using System.Numerics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Levels;

public enum SpawnSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
    Unknown = 3,
}

/// <summary>Where a layout puts one shape of a size: the object's place relative to its layout and its yaw.</summary>
public sealed class SpawnLocation : Component
{
    public SpawnSize size = SpawnSize.Unknown;

    public Vector3 PositionInLayout => Transform.LocalPosition;

    /// <summary>
    /// Rotation about the vertical axis, in degrees. Read back from the rotation it carries float noise
    /// (180.00002), which must not tip a yaw of exactly 45 or 135 into the wrong side of the generator's table.
    /// </summary>
    public float Yaw
    {
        get
        {
            float y = MathF.Round(Transform.LocalEulerAngles.Y, 3);
            return y >= 360f ? y - 360f : y;
        }
    }
}
