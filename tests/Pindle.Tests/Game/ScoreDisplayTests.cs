using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class ScoreDisplayTests
{
    private static List<PlusOneFloat> Floats(ScreenFixture f) =>
        f.Screens.Score.SceneObject.Parent!.Children
            .Where(c => !c.IsDestroyPending && !c.IsDestroyed)
            .Select(c => c.GetComponent<PlusOneFloat>()).OfType<PlusOneFloat>()
            .Where(p => p is not ComboScoreFloat).ToList();

    [Fact]
    public void OneFloatPerScoringFrameCarriesThatFramesPointsAndCreditsThemAfterASecond()
    {
        var f = ScreenFixture.Started(save: LevelPlayFixture.SaveAt(1, score: 40));
        f.Frames(1);
        f.Levels.AddPoints(3);
        f.Levels.AddPoints(2);
        f.Frames(1);
        var floats = Floats(f);
        Assert.Single(floats);
        Assert.Equal(5, floats[0].points);
        // It shows its template's text, whatever it carries.
        Assert.Equal("+1", floats[0].GetComponent<Text>()!.text);
        Assert.True(floats[0].GetComponent<Text>()!.OutlineWidth > 0f); // the copy keeps the template's outline
        Assert.Equal(40, f.Levels.displayedPoints);

        f.Frames(58);
        Assert.Equal(40, f.Levels.displayedPoints);
        // One second of its own ticks, plus the frame in which it was made.
        f.Frames(4);
        Assert.Equal(45, f.Levels.displayedPoints);
        Assert.Equal("45", f.Ui.Texts.currentScore!.text);
        Assert.Empty(Floats(f));
    }

    [Fact]
    public void TheCountersEasedScaleComesToRestAtExactlyItsSizeUnderUnevenFrameTimes()
    {
        var f = ScreenFixture.Started();
        f.Levels.AddPoints(2);
        var rng = new Random(3);
        var counter = f.Screens.Score.Transform;
        // A hair off after a few seconds would keep a still screen's interface changing every frame.
        for (int i = 0; i < 300; i++) f.Host.Frame(0.012f + 0.01f * rng.NextSingle());
        for (int i = 0; i < 60; i++)
        {
            f.Host.Frame(0.012f + 0.01f * rng.NextSingle());
            Assert.Equal(System.Numerics.Vector3.One, counter.LocalScale);
        }
    }

    [Theory]
    [InlineData(false, -150f)]
    [InlineData(true, 150f)]
    public void AScoreFloatStartsBelowTheCounterOnTheTraysSideAndRisesToIt(bool flipped, float startX)
    {
        var f = ScreenFixture.Started();
        f.Screens.Settings.isTrayFlipped = flipped;
        f.Levels.AddPoints(1);
        f.Frames(2);
        var p = Floats(f).Single();
        // 0.75 · 960 − 345 pixels below the counter's parent, at scale 1.
        Assert.Equal(-375f, p.verticalOffset, 2);
        Assert.Equal(startX, p.Transform.LocalPosition.X, 0);
        Assert.InRange(p.Transform.LocalPosition.Y, -375f, -360f);
        f.Frames(57);
        Assert.InRange(p.Transform.LocalPosition.Y, -15f, 0f);
    }

    [Fact]
    public void ANewLevelDropsTheFloatsInFlightWithoutCreditingThem()
    {
        var f = ScreenFixture.Started(save: LevelPlayFixture.SaveAt(1, score: 10));
        for (int i = 0; i < 3; i++)
        {
            f.Levels.AddPoints(2);
            f.Frames(5);
        }
        Assert.Equal(3, Floats(f).Count);
        f.Levels.LoadLevel(1);
        f.Frames(1);
        Assert.Empty(Floats(f));
        // The saved score already holds the points in flight.
        Assert.Equal(16, f.Levels.displayedPoints);
        f.Frames(70);
        Assert.Equal(16, f.Levels.displayedPoints);
    }

    /// <summary>Scores the given points at the given seconds after the scene settled; returns the combo words launched, in order.</summary>
    private static List<string> Combo(params (float At, int Points)[] script)
    {
        var f = ScreenFixture.Started();
        // The rule at round thresholds and a one-second combo; the scene's own suit the early levels' grabs.
        var score = f.Screens.Score;
        (score.comboDuration, score.comboGreat, score.comboAmazing, score.comboIncredible) = (1f, 5, 10, 15);
        // No praise can come in the first 2.1 s after the scene loads.
        f.Frames(150);
        var words = new List<string>();
        var seen = new HashSet<SceneObject>();
        var holder = f.Screens.Score.SceneObject.Parent!;
        float t = 0f;
        float end = script.Max(s => s.At) + 0.1f;
        int next = 0;
        while (t < end)
        {
            while (next < script.Length && script[next].At <= t + 1e-4f) f.Levels.AddPoints(script[next++].Points);
            f.Host.Frame(0.05f);
            t += 0.05f;
            foreach (var child in holder.Children)
                if (child.GetComponent<ComboScoreFloat>() != null && seen.Add(child))
                    words.Add(child.GetComponent<Text>()!.text);
        }
        return words;
    }

    [Fact]
    public void QuickPointsArePraisedAtEachThresholdOnceTheGapSinceTheLastPraiseHasPassed()
    {
        // 4 + 4 = 8: Great. 3 more within 1 s makes 11, but Amazing waits for the 2.1 s gap; the combo lives on
        // through steady points, and the first scoring frame after the gap launches it.
        var words = Combo((0f, 4), (0.5f, 4), (1.0f, 3), (1.8f, 1), (2.6f, 1));
        Assert.Equal(new[] { "Great!", "Amazing!" }, words);
    }

    [Fact]
    public void IncredibleStartsTheCountOverWithinTheSameCombo()
    {
        var words = Combo((0f, 15), (0.8f, 1), (1.6f, 1), (2.4f, 5));
        Assert.Equal(new[] { "Incredible!", "Great!" }, words);
    }

    [Fact]
    public void APauseOfMoreThanASecondEndsTheCombo()
    {
        // 4, then 4 after 1.2 s: the first combo died, so only 4 are gathered and nothing is praised.
        var words = Combo((0f, 4), (1.2f, 4));
        Assert.Empty(words);
        var praised = Combo((0f, 4), (0.9f, 4));
        Assert.Equal(new[] { "Great!" }, praised);
    }

    [Fact]
    public void TheProgressBarFollowsTheArrivedPointsAndIsFullAtATargetOfZero()
    {
        var f = ScreenFixture.Started(neededPoints: 4);
        f.StartPlaying();
        Assert.Equal(0f, f.Screens.Progress.Transform.LocalScale.X);
        f.Levels.AddPoints(2);
        f.Frames(2);
        Assert.Equal(0f, f.Screens.Progress.Transform.LocalScale.X);
        f.Frames(70);
        Assert.Equal(0.5f, f.Screens.Progress.Transform.LocalScale.X, 3);
        f.Levels.AddPoints(9);
        f.Frames(70);
        Assert.Equal(1f, f.Screens.Progress.Transform.LocalScale.X);

        var zero = ScreenFixture.Started(neededPoints: 0);
        zero.StartPlaying();
        zero.Screens.Progress.Transform.LocalScale = new System.Numerics.Vector3(0f, 1f, 1f);
        zero.Frames(1);
        Assert.Equal(1f, zero.Screens.Progress.Transform.LocalScale.X);
    }
}
