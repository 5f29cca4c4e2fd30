namespace Pindle.Platform.UI;

/// <summary>
/// Which arrangement a screen of some shape is laid out in: portrait up to 10:9, landscape beyond. A window between
/// 3:4 and 10:9 is played across its width in the portrait arrangement: side columns would leave the play field
/// narrower than the portrait bands leave it short.
/// </summary>
public static class ScreenShape
{
    /// <summary>Width over height past which a screen is landscape.</summary>
    public const float LandscapeFrom = 10f / 9f;

    public static bool IsLandscape(float width, float height) => width > height * LandscapeFrom;
}
