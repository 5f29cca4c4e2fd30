using System.Numerics;

namespace Pindle.Content.UI;

/// <summary>
/// Where the HUD and the start screen put their parts on the 540 × 960 portrait canvas, in reference units from
/// the edge each part is anchored to (y up). The top of the screen holds the buttons, the level's goal and the
/// run's score, clear of the tallest pile; the bottom holds the level's items and the line under them.
/// </summary>
public static class PortraitLayout
{
    // The top row, from the top edge: pause at the left, the goal between it and the sound toggle, settings at the
    // right. The goal reads first, so it takes the row the eye starts on.
    public static readonly Vector2 PauseButton = new(60f, -56f);
    public static readonly Vector2 SoundButton = new(-146f, -56f);
    public static readonly Vector2 SettingsButton = new(-60f, -56f);
    /// <summary>The level's points against its target, centred between the pause button (x ≤ 96) and the sound toggle (x ≥ 362).</summary>
    public static readonly Vector2 GoalBand = new(-41f, -56f);
    public static readonly Vector2 GoalBandSize = new(244f, 72f);
    public const float GoalFontSize = 50f;

    // The second row, left of the settings column's reach (x ≥ 448 at 540 wide): the run's score, the level bar
    // with its badges, the gems.
    public const float SecondRow = -114f;
    public const float SecondRowHeight = 40f;
    /// <summary>The run's score, labelled, under the pause button.</summary>
    public static readonly Vector2 RunScore = new(-166f, SecondRow);
    public static readonly Vector2 RunScoreSize = new(160f, 36f);
    public static readonly Vector2 ProgressBar = new(-5f, SecondRow);
    public static readonly Vector2 ProgressBarSize = new(110f, 14f);
    /// <summary>The level badges at the bar's ends.</summary>
    public const float LevelBadgeOffset = 55f;
    public const float LevelBadgeSize = 36f;
    public static readonly Vector2 Gems = new(125f, SecondRow);
    public const float GemsWidth = 98f;

    /// <summary>How far below the goal band's centre the combo praise appears: under the second row.</summary>
    public const float ComboBelowGoal = 130f;

    /// <summary>What the level still wants, from the bottom edge, just above the strip of its items.</summary>
    public static readonly Vector2 GoalLine = new(0f, 86f);
    /// <summary>The strip of the level's items, from the bottom edge.</summary>
    public static readonly Vector2 ItemStrip = new(0f, 38f);
    /// <summary>The strip's frames drawn at this share of their size: the row stays low over the empty floor.</summary>
    public const float ItemStripScale = 0.8f;

    // The start screen, in the top band the HUD's rows leave while it is up, above the pile: the title across the
    // top left, the collection, the level and the gems in a row under it; the line that says how to play sits
    // above the level's items.
    /// <summary>Left of the sound toggle and the settings button, which stay up on the start screen.</summary>
    public static readonly Vector2 Title = new(-90f, -50f);
    public const float TitleScale = 0.7f;
    public const float StartRow = -116f;
    public const float StartRowHeight = 44f;
    public static readonly Vector2 StartCollection = new(96f, StartRow);
    public static readonly Vector2 StartCollectionSize = new(160f, StartRowHeight);
    public static readonly Vector2 LevelPill = new(0f, StartRow);
    public static readonly Vector2 LevelPillSize = new(160f, StartRowHeight);
    public static readonly Vector2 StartGems = new(180f, StartRow);
    /// <summary>Low, over the empty floor and the tray's foot, just above the items.</summary>
    public static readonly Vector2 HowToPlay = new(0f, 108f);
    public static readonly Vector2 HowToPlaySize = new(500f, 46f);
}
