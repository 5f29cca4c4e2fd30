namespace Pindle.Platform.UI;

/// <summary>
/// One graphic to draw, in draw order: its rectangle, the alpha of the groups above it, and the screen rectangle
/// it is clipped to (none when nothing above it clips).
/// </summary>
public readonly record struct UiDrawEntry(Graphic Graphic, RectTransform Rect, float Alpha, Rect? Clip);
