namespace Pindle.Platform.UI;

/// <summary>Where a key or pad moves the focus: to the next or previous button in reading order, or the nearest one a way.</summary>
public enum FocusMove
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
}
