using System.Numerics;

namespace Pindle.Content.UI;

/// <summary>
/// Where the HUD and the start screen put their parts on the 540 × 960 portrait canvas, in reference units from
/// the edge each part is anchored to (y up). The top of the screen holds the buttons, the level's goal and the
/// run's score, clear of the tallest pile; the bottom holds the level's items and the line under them.
/// </summary>
public static class PortraitLayout
{
    // The top row, from the top edge: pause at the left, gems in the middle, sound and settings at the right.
    public static readonly Vector2 PauseButton = new(60f, -60f);
    public static readonly Vector2 Gems = new(0f, -60f);
    public static readonly Vector2 SoundButton = new(-146f, -60f);
    public static readonly Vector2 SettingsButton = new(-60f, -60f);

    // The goal first: the level's points against its target on a band of their own, the bar under it.
    public static readonly Vector2 GoalBand = new(0f, -150f);
    public static readonly Vector2 GoalBandSize = new(260f, 80f);
    public static readonly Vector2 ProgressBar = new(0f, -214f);
    public static readonly Vector2 ProgressBarSize = new(210f, 18f);
    /// <summary>The level badges either side of the bar: inside the settings column's reach (x ≥ 448 at 540 wide).</summary>
    public const float LevelBadgeOffset = 134f;
    public const float LevelBadgeSize = 42f;
    /// <summary>The run's score, labelled, under the bar.</summary>
    public static readonly Vector2 RunScore = new(0f, -256f);
    public static readonly Vector2 RunScoreSize = new(180f, 36f);

    /// <summary>How far below the goal band's centre the combo praise appears: under the run's score.</summary>
    public const float ComboBelowGoal = 175f;

    /// <summary>What the level still wants, from the bottom edge, above the strip of its items.</summary>
    public static readonly Vector2 GoalLine = new(0f, 150f);

    // The start screen: the collection and the gems take the top row (the HUD's buttons are away), the title
    // and the level under them, above the pile; the line that says how to play sits above the level's items.
    public static readonly Vector2 StartCollection = new(108f, -60f);
    public static readonly Vector2 StartCollectionSize = new(172f, 60f);
    public static readonly Vector2 StartGems = new(0f, -60f);
    public static readonly Vector2 Title = new(0f, -168f);
    public static readonly Vector2 LevelPill = new(0f, -254f);
    public static readonly Vector2 HowToPlay = new(0f, 150f);
    public static readonly Vector2 HowToPlaySize = new(500f, 56f);
}
