using RColor = Raylib_cs.Color;
using EColor = Pindle.Platform.Mathx.Color;

namespace Pindle.Backend;

/// <summary>The engine's float colours as raylib's bytes: rounded, clamped to 0–255.</summary>
internal static class ColorBytes
{
    public static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
}
