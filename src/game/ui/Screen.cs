namespace Tarnwick.Pindle;

/// <summary>
/// The screen that is up. The collection screen, the settings column and the item-found popup are overlays
/// over one of these, not screens of their own.
/// </summary>
public enum Screen
{
    Start,
    Playing,
    Paused,
    LevelFinished,
    LevelFailed,
}
