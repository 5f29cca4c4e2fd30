namespace Pindle.Platform.Input;

/// <summary>
/// Gamepad buttons by where they sit, not by what they are labelled: South is the lower face button on any pad.
/// Flags, so a frame's held and pressed buttons are one value each.
/// </summary>
[Flags]
public enum PadButton
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    Start = 1 << 4,
    Select = 1 << 5,
    DPadUp = 1 << 6,
    DPadDown = 1 << 7,
    DPadLeft = 1 << 8,
    DPadRight = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
}
