using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// Makes a glow shell breathe between two colours, so a bad block catches the eye even with most of it buried
/// in a shape of the same colour. Only the colour's red, green and blue move: a steady alpha keeps every glow of
/// the level in one draw batch.
/// </summary>
public sealed class WarningGlow : Component
{
    public MeshRenderer? glow;
    public Color dim = new(0.04f, 0f, 0.01f, 0.6f);
    public Color bright = new(1f, 0.1f, 0.12f, 0.6f);
    /// <summary>Radians per second of the breathing.</summary>
    public float speed = 4f;

    protected override void OnFrameTick()
    {
        var material = glow != null ? glow.Material : null;
        if (material == null) return;
        // The time since load, not the block's own age: every glow of a level breathes together.
        float t = MathF.Sin(Time.TimeSinceLevelLoad * speed) * 0.5f + 0.5f;
        material.Color = Color.Lerp(dim, bright, t);
    }
}
