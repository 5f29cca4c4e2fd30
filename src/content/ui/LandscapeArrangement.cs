using System.Numerics;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle;

namespace Pindle.Content.UI;

/// <summary>
/// Where the HUD and the start screen stand in a landscape window: the play field takes the middle at full height,
/// the goal, the level bar, the run's score and the level's items fill a column at the left under the pause button,
/// the gems sit in the button row at the right. The portrait places are the ones the builders gave
/// (<see cref="PortraitLayout"/>); the cards of the other screens are centred and keep their places in both.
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

    /// <summary>The left column's centre line.</summary>
    private const float Column = LeftColumn / 2f + 10f;

    public static void Add(ScreensBuilder.Screens screens)
    {
        // The HUD's left column under the pause button: the goal's band, the level bar, the run's score, what
        // the level still wants, then its items.
        Place(screens.Score.SceneObject.Parent, TopLeft, new Vector2(Column, -150f));
        Place(screens.Progress.SceneObject.Parent, TopLeft, new Vector2(Column, -214f));
        Place(screens.Hud.Find("Run Score"), TopLeft, new Vector2(Column, -256f));
        if (screens.Goal.goalText is { } goal)
        {
            // Larger than in portrait and wrapped to the column.
            var placement = ShapePlacement.Add(goal.RectTransform, Placement.At(TopLeft, new Vector2(Column, -370f), new Vector2(GoalWidth, 110f), GoalScale));
            placement.Arranged = landscape => goal.WordWrap = landscape;
        }
        // Narrowed to the column: four frames still fit.
        var slot = screens.LevelItemsSlot;
        ShapePlacement.Add(slot, Placement.At(TopLeft, new Vector2(Column, -500f), new Vector2((LeftColumn - 20f) / 0.9f, slot.SizeDelta.Y), 0.9f));

        // The gems join the buttons' row at the right, left of the sound toggle.
        var gemsAtRight = new Vector2(-275f, -60f);
        if (screens.UI.Texts.gemCountIngame?.SceneObject.Parent is { } gems)
            Place(gems, TopRight, gemsAtRight);

        // The start screen: the collection keeps the top left corner, the gems go to the right as in play, the
        // title and the level down the left column and the line on how to play at its foot, in two lines: the
        // pile shows whole between them.
        var start = screens.StartScreen;
        Place(start.Find("Collection Button"), TopLeft, new Vector2(100f, -60f));
        Place(start.Find("Start Gems"), TopRight, gemsAtRight);
        Place(start.Find("Title"), TopLeft, new Vector2(Column, -165f), 0.65f);
        Place(start.Find("Level Pill"), TopLeft, new Vector2(Column, -260f));
        if (start.Find("Hint")?.GetComponent<RectTransform>() is { } hint && hint.SceneObject.Find("Text")?.GetComponent<Text>() is { } line)
        {
            var placement = ShapePlacement.Add(hint, Placement.At(BottomLeft, new Vector2(Column, 110f), new Vector2(LeftColumn - 20f, 96f)));
            placement.Arranged = landscape => line.WordWrap = landscape;
        }

        // The first level's caption at the foot of the left column, clear of the tray.
        Place(screens.Canvas.SceneObject.FindPath("Drag Hint/Shown/Caption"), BottomLeft, new Vector2(Column, 110f), 0.75f);
    }

    /// <summary>The goal's unscaled width in landscape: the column's width at <see cref="GoalScale"/>.</summary>
    private const float GoalWidth = (LeftColumn - 20f) / GoalScale;
    private const float GoalScale = 1.6f;

    private static void Place(SceneObject? element, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        if (element?.GetComponent<RectTransform>() is not { } rt) return;
        ShapePlacement.Add(rt, new Placement(anchor, anchor, rt.Pivot, position, rt.SizeDelta, scale));
    }
}
