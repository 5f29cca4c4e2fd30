using System.Numerics;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;

namespace Pindle.Content.UI;

/// <summary>
/// Where the HUD and the start screen stand in a landscape window: the play field takes the middle at full height,
/// the score, its goal and the level's items fill a column at the left under the pause button, the gems sit in the
/// button row at the right. The portrait places are the ones the builders gave; the cards of the other screens are
/// centred and keep their places in both.
/// </summary>
public static class LandscapeArrangement
{
    /// <summary>The columns' widths, in interface units on the 960-unit height; the play field keeps clear of them.</summary>
    public const float LeftColumn = 330f;
    public const float RightColumn = 360f;

    /// <summary>What the framing keeps the pile, the tray and the claw clear of in landscape.</summary>
    public static readonly HudBands Bands = new(LeftColumn, RightColumn, 10f, 10f);

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>The left column's centre line.</summary>
    private const float Column = LeftColumn / 2f + 10f;

    public static void Add(ScreensBuilder.Screens screens)
    {
        // The HUD's left column: level progress with the points against the target large under it, the score,
        // what the level still wants, then its items.
        var bar = screens.Progress.SceneObject.Parent;
        Place(bar, TopLeft, new Vector2(Column, -150f), BarScale);
        if (screens.Goal.progressText is { } progress)
            AspectPlacement.Add(progress.RectTransform, new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f),
                new Vector2(0f, -10f), new Vector2(100f, 24f), ProgressScale));
        Place(screens.Score.SceneObject.Parent, TopLeft, new Vector2(Column, -330f));
        if (screens.Goal.goalText is { } goal)
        {
            // Larger than in portrait and wrapped to the column.
            var placement = AspectPlacement.Add(goal.RectTransform, Placement.At(TopLeft, new Vector2(Column, -470f), new Vector2(GoalWidth, 100f), GoalScale));
            placement.Arranged = landscape => goal.WordWrap = landscape;
        }
        Place(screens.LevelItemsSlot.SceneObject, TopLeft, new Vector2(Column, -610f), 0.9f);

        // The gems join the buttons' row at the right, left of the sound toggle.
        if (screens.UI.Texts.gemCountIngame?.SceneObject.Parent is { } gems)
            Place(gems, TopRight, new Vector2(-275f, -60f));

        // The start screen: the title and the level at the top of the left column (its buttons and bar hide
        // meanwhile), the gems and the collection at the right, the hint at the left: the pile shows between them.
        var start = screens.StartScreen;
        Place(start.Find("Title"), TopLeft, new Vector2(Column, -110f), 0.7f);
        Place(start.Find("Level Pill"), TopLeft, new Vector2(Column, -215f));
        Place(start.Find("Hint"), BottomLeft, new Vector2(Column, 85f), 0.8f);
        Place(start.Find("Start Gems"), BottomRight, new Vector2(-RightColumn / 2f, 175f));
        Place(start.Find("Collection Button"), BottomRight, new Vector2(-RightColumn / 2f, 85f));

        // The first level's caption under the score column, clear of the tray.
        Place(screens.Canvas.SceneObject.FindPath("Drag Hint/Shown/Caption"), BottomLeft, new Vector2(Column, 170f), 0.75f);
    }

    /// <summary>The level progress bar fits the column; the points on it are drawn near three times their portrait size below it.</summary>
    private const float BarScale = 0.9f;
    private const float ProgressScale = 2.9f;

    /// <summary>The goal's unscaled width in landscape: the column's width at <see cref="GoalScale"/>.</summary>
    private const float GoalWidth = (LeftColumn - 20f) / GoalScale;
    private const float GoalScale = 1.6f;

    private static void Place(SceneObject? element, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        if (element?.GetComponent<RectTransform>() is not { } rt) return;
        AspectPlacement.Add(rt, new Placement(anchor, anchor, rt.Pivot, position, rt.SizeDelta, scale));
    }
}
