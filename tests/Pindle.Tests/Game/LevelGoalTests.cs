using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.UI;
using Xunit;
using Stage = Tarnwick.Pindle.UI.LevelGoal.Stage;

namespace Pindle.Tests.Game;

public class LevelGoalTests
{
    /// <summary>
    /// The rows show which condition comes first: missing points outrank missing items, so 5 of 8
    /// with a chest left is still PointsShort, and items are called for only once the target is
    /// met. Points past the target are shown as they are, 9 / 8, and a target of 0 counts as met. A
    /// single item is named in lower case without its trailing digit; several are only counted.
    /// </summary>
    public static TheoryData<int, int, string[], bool, Stage, string, string, bool> Goals() => new()
    {
        // points, target, items left, won → stage, bar, line, strip calls for its items
        { 5, 8, new string[0], false, Stage.PointsShort, "5 / 8", "", false },
        { 5, 8, new[] { "Chest" }, false, Stage.PointsShort, "5 / 8", "Then deliver the chest", false },
        { 9, 8, new[] { "gold coin bag1" }, false, Stage.ItemsShort, "9 / 8", "Deliver the gold coin bag!", true },
        { 8, 8, new[] { "Chest", "cat" }, false, Stage.ItemsShort, "8 / 8", "Deliver 2 items!", true },
        { 8, 8, new string[0], false, Stage.WaitingForDrop, "8 / 8", LevelGoal.OneMoreDrop, false },
        { 0, 0, new string[0], false, Stage.WaitingForDrop, "0 / 0", LevelGoal.OneMoreDrop, false },
        { 11, 8, new string[0], true, Stage.Won, "11 / 8", LevelGoal.Complete, false },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void TheGoalSaysWhatTheLevelStillWants(int points, int needed, string[] items, bool won, Stage stage, string bar, string line, bool call)
    {
        var goal = LevelGoal.Describe(points, needed, items, won);
        Assert.Equal(stage, goal.Stage);
        Assert.Equal(bar, goal.Progress);
        Assert.Equal(line, goal.Line);
        Assert.Equal(call, goal.CallForItems);
    }

    [Fact]
    public void TheHudFollowsTheGoalFromFirstPointsToTheWinningDrop()
    {
        var f = ScreenFixture.Started(neededPoints: 2, addToTemplate: root =>
        {
            var chest = new SceneObject("Chest");
            chest.SetParent(root, false);
            chest.AddComponent<Collectible>().collectibleId = "Chest";
        });
        var goal = f.Screens.Goal;
        f.StartPlaying();
        Assert.Equal("0 / 2", goal.progressText!.text);
        Assert.Equal("Then deliver the chest", goal.goalText!.text);

        f.Play.Land(f.Play.Cube(0));
        f.Play.Land(f.Play.Cube(1));
        f.Frames(70); // the points arrive on the counter
        Assert.Equal("2 / 2", goal.progressText.text);
        Assert.Equal("Deliver the chest!", goal.goalText.text);

        f.Play.Land(f.Play.LoadedLevel.Find("Chest")!);
        f.Frames(2);
        // The chest was the drop that met the goal: the level waits for the next one.
        Assert.Equal(LevelGoal.OneMoreDrop, goal.goalText.text);
        Assert.False(f.Screens.LevelComplete.ActiveSelf);

        f.Play.Land(f.Play.Cube(2));
        f.Frames(2);
        Assert.True(f.Screens.LevelComplete.ActiveSelf);
        Assert.Equal(LevelGoal.Complete, goal.goalText.text);
    }
    // At 540 x 960 the goal's glyphs stand at least 28 pixels tall (a bold digit is about 0.7 of the font size),
    // bigger than any other text of the HUD in play, and the run's score is named as such.
    [Fact]
    public void TheGoalIsTheBiggestTextOnTheHudAndTheRunsScoreIsLabelled()
    {
        var f = ScreenFixture.Started();
        f.StartPlaying();
        var goal = f.Screens.Goal.progressText!;
        Assert.True(goal.SceneObject.ActiveInHierarchy);
        float scale = f.Screens.Canvas.Transform.LossyScale.Y;
        Assert.True(goal.FontSize * scale * 0.7f >= 28f, $"goal at {goal.FontSize} units × {scale}");
        var others = f.Screens.Hud.GetComponentsInChildren<Pindle.Platform.UI.Text>()
            .Where(t => t != goal && t.SceneObject.ActiveInHierarchy && t.text.Length > 0).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, t => Assert.True(t.FontSize < goal.FontSize, $"'{t.text}' at {t.FontSize}"));
        var run = f.Ui.Texts.currentScore!;
        Assert.Contains(run.SceneObject.Parent!.GetComponentsInChildren<Pindle.Platform.UI.Text>(), t => t.text == "RUN SCORE");
    }
}
