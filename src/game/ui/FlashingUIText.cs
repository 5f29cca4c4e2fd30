using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.Utils;

/// <summary>Swings a text's colour between two colours on real time, so pauses and frame rate do not show.</summary>
public class FlashingUIText : Component
{
    public Text? text;
    public Color colorA = Color.White;
    public Color colorB = Color.White;

    protected override void OnFrameTick()
    {
        if (text == null) return;
        text.Color = Color.Lerp(colorA, colorB, MathF.Sin(5f * Time.RealtimeSinceStartup) * 0.5f + 0.5f);
    }
}
