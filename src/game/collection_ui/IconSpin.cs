using System.Numerics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.UI;

/// <summary>Keeps an item copy turning about its own up axis, so icons never look like flat pictures.</summary>
public sealed class IconSpin : Component
{
    public const float DegreesPerSecond = 100f;

    protected override void OnFrameTick()
    {
        Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f), true);
    }
}
