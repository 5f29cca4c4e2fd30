namespace Pindle.Platform.UI;

/// <summary>Which arrangement a screen of some shape is laid out in: portrait up to 3:4, landscape beyond.</summary>
public static class ScreenShape
{
    /// <summary>Width over height past which a screen is landscape.</summary>
    public const float LandscapeFrom = 3f / 4f;

    public static bool IsLandscape(float width, float height) => width > height * LandscapeFrom;
}
