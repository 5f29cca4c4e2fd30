namespace Tarnwick.Pindle;

/// <summary>The claw's cycle. MovingToTray and LoweringAboveTray keep their numbers; nothing enters them.</summary>
public enum ClawState
{
    Start = 0,
    BeforeLower = 1,
    Lowering = 2,
    Closing = 3,
    Raising = 4,
    MovingToTray = 5,
    LoweringAboveTray = 6,
    OpeningAboveTray = 7,
    BlownOpen = 8,
}
