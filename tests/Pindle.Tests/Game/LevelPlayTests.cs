/*
 * Checks level play: loading, scoring, winning and losing, banked gems, items, adverts and what
 * the save holds afterwards. Most tests start from LevelPlayFixture.Started with a level already
 * up, then act through Land for a drop, TapKey plus a frame for a key, or a direct call on Levels.
 * Results are read from the level manager, the UI caption, the save manager and the stored save
 * text. The last test drives a ScreenFixture with a lazy step script, cuts that script after each
 * step in turn and restarts from the same store.
 */
using Pindle.Platform.Input;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class LevelPlayTests
{
    [Fact]
    public void TheSavedLevelLoadsOnTheSecondFrameTickAndReachesFirstFrameSubscribers()
    {
        var f = LevelPlayFixture.Build(3, 3, 6, LevelPlayFixture.SaveAt(2, score: 17), null);
        // Added before the first frame, so the recorder is already in the scene when the level
        // starts on the second one.
        var recorder = f.Host.Scene.CreateObject("Score Display").AddComponent<LevelEventRecorder>();

        f.Host.Frame();
        Assert.Equal(0, f.Container.ChildCount);
        Assert.Null(f.Levels.currentLevel);

        f.Host.Frame();
        Assert.Equal(1, recorder.started);
        // Level numbers count from 1 and the list from 0, so saved level 2 is levels[1].
        Assert.Same(f.Levels.levels[1], f.Levels.currentLevel);
        Assert.Equal("premade2", f.LoadedLevel.Name);
        Assert.Equal(2, f.Levels.currentLevelNumber);
        // The saved 17 points carry over as the displayed total and as the mark taken at load,
        // while the level's own count starts at 0.
        Assert.Equal((0, 17, 17), (f.Levels.levelPoints, f.Levels.displayedPoints, f.Levels.PointsAtLevelLoad));
        Assert.Contains("\"currentLevel\":2,", f.Store.GetString("save"));
    }

    [Fact]
    public void TheTargetIsTestedBeforeTheTouchingBlockCounts()
    {
        // With two points needed, the second cube is tested against a count of 1 and only then
        // brings it to 2, so no win shows yet. The third cube is tested against 2, wins, and still
        // counts afterwards, giving 3.
        var f = LevelPlayFixture.Started(neededPoints: 2);

        f.Land(f.Cube(0));
        f.Land(f.Cube(1));
        Assert.Equal(2, f.Levels.levelPoints);
        Assert.Equal("", f.Ui.caption);

        f.Levels.displayedPoints = 1; // one floating figure still in flight
        f.Land(f.Cube(2));
        Assert.Equal(UIManager.LevelCompleteCaption, f.Ui.caption);
        Assert.Equal(3, f.Levels.levelPoints);
        var record = f.Saves.levels["premade1"];
        // The stored best is 1, which matches the lowered displayedPoints and not the 2 or 3 held
        // in levelPoints.
        Assert.Equal((true, 1), (record.completed, record.highestScore));
    }

    [Fact]
    public void AnObjectWithoutABlockRunsTheWinTestOnly()
    {
        // A target of 0 is already met, so whatever lands passes the win test. The stone has no
        // block component, hence no point is added and it is not destroyed.
        var f = LevelPlayFixture.Started(neededPoints: 0);
        var stone = f.Host.Scene.CreateObject("Stone");

        f.Land(stone);

        Assert.Equal(UIManager.LevelCompleteCaption, f.Ui.caption);
        Assert.Equal(0, f.Levels.levelPoints);
        Assert.False(stone.IsDestroyPending);
    }

    [Fact]
    public void ALossAfterAWinIsIgnored()
    {
        // The cube is tested against 0 points and then counts, so the win comes only when the
        // losing block lands and finds 1 of 1. The same landing then asks for a loss, which must
        // change nothing: the score stays 50 + 1 = 51 instead of dropping to 0.
        var f = LevelPlayFixture.Started(neededPoints: 1, save: LevelPlayFixture.SaveAt(1, score: 50));
        var bad = f.Host.Scene.CreateObject("Bad", f.LoadedLevel).AddComponent<LosingBlock>();

        f.Land(f.Cube(0));
        f.Land(bad);

        Assert.Equal(UIManager.LevelCompleteCaption, f.Ui.caption);
        Assert.Equal(51, f.Saves.score);
    }

    [Fact]
    public void LosingZeroesTheRunningScoreAndALaterWinIsIgnored()
    {
        // Here the losing block lands first, at 0 of 1 points, so its win test fails and the loss
        // takes hold. The high score keeps the 50 that the running score gives up.
        var f = LevelPlayFixture.Started(neededPoints: 1, save: LevelPlayFixture.SaveAt(1, score: 50));
        var bad = f.Host.Scene.CreateObject("Bad", f.LoadedLevel).AddComponent<LosingBlock>();

        f.Land(bad);
        Assert.Equal(UIManager.LevelFailedCaption, f.Ui.caption);
        Assert.Equal((0, 50), (f.Saves.score, f.Saves.highScore));

        // Deliveries still count; only the outcome is fixed.
        f.Land(f.Cube(0));
        // This landing finds 1 of 1 points and would win a level still in play. The failed caption
        // stays, and no record for premade1 is made, because the outcome is already settled.
        f.Land(f.Cube(1));
        Assert.Equal(UIManager.LevelFailedCaption, f.Ui.caption);
        Assert.Equal(2, f.Saves.score);
        Assert.False(f.Saves.levels.ContainsKey("premade1"));
    }

    [Fact]
    public void KeyNBanksGemsAndLoadsTheNextLevelAtAnyMoment()
    {
        // No win is needed before the key: the level is left with 4 points on it and its 3 gems
        // still unbanked.
        var f = LevelPlayFixture.Started();
        f.Levels.gemsThisLevel = 3;
        f.Levels.AddPoints(4);
        var firstLevel = f.LoadedLevel;

        f.Host.Input.TapKey(Key.N);
        f.Host.Frame();

        Assert.Equal(2, f.Levels.currentLevelNumber);
        Assert.Equal("premade2", f.LoadedLevel.Name);
        // The old level must be gone by the end of the same frame, leaving one child in the
        // container; otherwise two levels would share the scene.
        Assert.True(firstLevel.IsDestroyed);
        Assert.Equal(1, f.Container.ChildCount);
        // The 3 gems move from the level's counter to the bank, and the 4 points stay in the
        // displayed total because the run goes on.
        Assert.Equal((3, 0, 4), (f.Saves.gemCount, f.Levels.gemsThisLevel, f.Levels.displayedPoints));
        Assert.Contains("\"currentLevel\":2,\"gemCount\":3,\"score\":4,", f.Store.GetString("save"));
    }

    [Fact]
    public void CountersOfAnEditedSaveStopAtTheirLimitsInsteadOfWrapping()
    {
        // Score and gems start one below the int limit. Plain addition would wrap them: adding 4
        // to the score gives int.MinValue + 2, and adding 3 to the gems gives int.MinValue + 1.
        var f = LevelPlayFixture.Started(templates: 3, save: LevelPlayFixture.SaveAt(int.MaxValue, score: int.MaxValue - 1, gems: int.MaxValue - 1));
        f.Levels.gemsThisLevel = 3;

        f.Levels.AddPoints(4);
        // The win is kept as moving on will leave it: at the same level, the gems at their limit.
        f.Levels.FinishLevel();
        Assert.Contains($"\"currentLevel\":{int.MaxValue},\"gemCount\":{int.MaxValue},", f.Store.GetString("save"));
        f.Host.Input.TapKey(Key.N);
        f.Host.Frame();

        // Winning the last level number went on to level 1; the gems and the scores went negative.
        Assert.Equal(int.MaxValue, f.Levels.currentLevelNumber);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue), (f.Saves.gemCount, f.Saves.score, f.Saves.highScore, f.Saves.totalScore));
        Assert.Contains($"\"currentLevel\":{int.MaxValue},\"gemCount\":{int.MaxValue},", f.Store.GetString("save"));
    }

    [Fact]
    public void RestartingLosesTheLevelsUnbankedGems()
    {
        var f = LevelPlayFixture.Started();
        f.Levels.gemsThisLevel = 3;

        // Gems collected in a level stay in gemsThisLevel until the level is left for the next
        // one. A restart clears that counter without banking it, so both figures are 0.
        f.Levels.RestartLevel();

        Assert.Equal((0, 0), (f.Levels.gemsThisLevel, f.Saves.gemCount));
        Assert.Equal("premade1", f.LoadedLevel.Name);
    }

    [Fact]
    public void TheInterstitialFollowsEverySecondLevelFromLevelSixOn()
    {
        var f = LevelPlayFixture.Started(save: LevelPlayFixture.SaveAt(4));
        var shownAfter = new List<int>();

        for (int level = 4; level <= 12; level++)
        {
            // The count is sampled before the tap, so a rise is charged to the level being left,
            // not the one being loaded. Level 4 is even but comes too early, and 7, 9 and 11 are
            // odd, which leaves 6, 8, 10 and 12. Nine taps from level 4 end on level 13.
            int before = f.Ads.Interstitials;
            f.Host.Input.TapKey(Key.N);
            f.Host.Frame();
            if (f.Ads.Interstitials > before) shownAfter.Add(level);
        }

        Assert.Equal(new[] { 6, 8, 10, 12 }, shownAfter);
        Assert.Equal(13, f.Levels.currentLevelNumber);
    }

    [Fact]
    public void LevelsBeyondThePremadeListComeFromTheLevelSource()
    {
        // Level 5 lies beyond the three templates, so it borrows the scene object of premade2 but
        // carries the id level5. Progress is filed under the id, which keeps a generated level
        // from marking the premade one as completed.
        var f = LevelPlayFixture.Started(templates: 3, save: LevelPlayFixture.SaveAt(5));

        Assert.Equal("premade2", f.LoadedLevel.Name);
        Assert.Equal("level5", f.Levels.currentLevel!.levelId);
        Assert.Same(f.LoadedLevel, f.Levels.currentLevel.SceneObject);
        Assert.Equal(6, f.Levels.currentLevel.blocks.Count);

        // Finishing it records it under its own id, not the premade one it borrows.
        f.Levels.FinishLevel();
        Assert.True(f.Saves.levels["level5"].completed);
        Assert.False(f.Saves.levels.ContainsKey("premade2"));
    }

    [Fact]
    public void ALevelNumberBelowOneLoadsLevelOne()
    {
        var f = LevelPlayFixture.Started(save: LevelPlayFixture.SaveAt(2));

        // The number is raised to 1 with an error line instead of throwing, and both the level
        // manager and the save take the corrected value.
        f.Levels.LoadLevel(0);

        Assert.Equal("premade1", f.LoadedLevel.Name);
        Assert.Equal(1, f.Levels.currentLevelNumber);
        Assert.Equal(1, f.Saves.currentLevel);
        Assert.Contains(f.Log.Errors, e => e.Contains("level numbers start at 1"));
    }

    [Fact]
    public void ALevelIsNotWonUntilItsItemsAreDelivered()
    {
        // The item is put into the template before the level is loaded, so the test looks the
        // playing one up through LoadedLevel instead of keeping a reference from this callback.
        var f = LevelPlayFixture.Started(neededPoints: 0, addToTemplate: root =>
        {
            var item = new SceneObject("Owl");
            item.SetParent(root, false);
            item.AddComponent<Collectible>().collectibleId = "owl";
        });
        var recorder = f.Host.Scene.CreateObject("Strip").AddComponent<LevelEventRecorder>();
        f.Host.Frame();
        var item = f.LoadedLevel.Find("Owl")!.GetComponent<Collectible>()!;
        Assert.Equal(new[] { item }, f.Levels.collectiblesRemaining);

        // The target of 0 points is met from the start, so only the undelivered owl holds back the
        // win here.
        f.Land(f.Cube(0));
        Assert.Equal("", f.Ui.caption);

        f.Land(item);
        Assert.Empty(f.Levels.collectiblesRemaining);
        // One delivery must reach several places: the remaining list, the event's subscribers,
        // both lists in the save, the name kept for this level and the log.
        Assert.Equal(new[] { item }, recorder.collected);
        Assert.Equal(new[] { "owl" }, f.Saves.collectiblesFound);
        Assert.Equal("owl", f.Saves.collectiblesUnlocked.Last());
        Assert.Equal("owl", f.Levels.CollectibleFoundThisLevel);
        Assert.Contains("Item found: owl", f.Log.Infos);

        f.Land(f.Cube(1));
        Assert.Equal(UIManager.LevelCompleteCaption, f.Ui.caption);
    }

    [Fact]
    public void AnItemFoundBeforeIsUnlockedIfMissingButShowsNoPopup()
    {
        // Replace returns the text unchanged when it finds no match, so this relies on SaveAt
        // writing exactly this empty list. Otherwise the cat would count as a new find and the
        // assertions below would fail.
        var save = LevelPlayFixture.SaveAt(1).Replace("\"collectiblesFound\":[]", "\"collectiblesFound\":[\"cat\"]");
        var f = LevelPlayFixture.Started(save: save, addToTemplate: root =>
        {
            var item = new SceneObject("Cat");
            item.SetParent(root, false);
            item.AddComponent<Collectible>().collectibleId = "cat";
        });
        var item = f.LoadedLevel.Find("Cat")!.GetComponent<Collectible>()!;

        f.Levels.HandleCollectibleCollected(item);

        Assert.Equal("", f.Levels.CollectibleFoundThisLevel);
        Assert.DoesNotContain("Item found: cat", f.Log.Infos);
        // The cat was listed as found but not as unlocked, and handling it fills in the missing
        // entry. It still leaves the remaining list, so an item found earlier cannot block the
        // win.
        Assert.Equal(new[] { "cat" }, f.Saves.collectiblesUnlocked);
        Assert.Empty(f.Levels.collectiblesRemaining);
    }
    // Level 6 (an advert would follow it), 20 gems banked and 10 points in the run: an owl, three points to win,
    // then the winning drop and everything up to the next level's first frame, one step a frame. After the win:
    // the finished screen, the video that doubles the level's gems, a drop after the win, the next-level wipe.
    private static IEnumerable<int> PlayToTheWinThenMoveOn(ScreenFixture f)
    {
        // The body runs only as the caller pulls steps, and each yield is a point where the caller
        // may abandon the game. Work between two yields therefore forms one step that is never cut
        // in half.
        f.StartPlaying();
        f.Play.Land(f.Play.LoadedLevel.Find("Owl")!);
        f.Levels.gemsThisLevel = 4;
        for (int i = 0; i < 3; i++)
        {
            f.Play.Land(f.Play.Cube(i));
            f.Frames(70);
        }
        // This is the winning drop: cubes 0 to 2 bring the count to three, and the target is
        // tested before the touching cube counts.
        f.Play.Land(f.Play.Cube(3));
        // The first stop point comes after the winning drop, so no run is cut before there is a
        // win to keep.
        yield return 0;
        for (int i = 0; i < 20; i++) { f.Frames(1); yield return 0; }
        foreach (var step in TapFrameByFrame(f, f.Screens.Buttons.RewardedAd)) yield return step;
        // Reports the video as watched to its end by calling the advert callback directly, which
        // pays out the doubled gems.
        AdManager.Instance!.OnAdFinished(AdManager.REWARDED_AD_PLACEMENT_ID, Pindle.Platform.Services.ShowResult.Finished);
        yield return 0;
        f.Play.Land(f.Play.Cube(4));
        yield return 0;
        for (int i = 0; i < 10; i++) { f.Frames(1); yield return 0; }
        foreach (var step in TapFrameByFrame(f, f.Screens.Buttons.Next)) yield return step;
        // The number of wipe frames is not fixed here; the loop ends when the level number
        // changes. It expects a save that starts on level 6.
        while (f.Levels.currentLevelNumber == 6) { f.Frames(1); yield return 0; }
        f.Frames(1);
        yield return 0;
    }

    // A tap as two steps: the frame of the press, then the frame of the release.
    private static IEnumerable<int> TapFrameByFrame(ScreenFixture f, Pindle.Platform.UI.Button button)
    {
        // The centre is read when the first step is pulled, so the button must already be laid out
        // by then. The press lands at a screen position and passes through the normal input path,
        // not a direct call on the button.
        var c = button.RectTransform.Rect.Center;
        f.Host.Input.PressAt(c.X, c.Y);
        f.Frames(1);
        yield return 0;
        f.Host.Input.ReleaseAt(c.X, c.Y);
        f.Frames(1);
        yield return 0;
    }

    /// <summary>
    /// Builds a new owl for whichever template root it is given, so the same method can serve each
    /// fixture started below.
    /// </summary>
    private static void AddOwl(SceneObject root)
    {
        var item = new SceneObject("Owl");
        item.SetParent(root, false);
        item.AddComponent<Collectible>().collectibleId = "owl";
    }

    [Fact]
    public void AWinIsKeptWhateverFrameTheGameStopsAtUntilTheNextLevelIsUp()
    {
        string save = LevelPlayFixture.SaveAt(6, score: 10, gems: 20);
        // Count runs the whole script once to learn how many stop points there are. The steps
        // apart from the wipe add up to 38, so passing the check below takes at least 23 wipe
        // frames and shows that the loop covers the transition.
        int steps = PlayToTheWinThenMoveOn(ScreenFixture.Started(save: save, addToTemplate: AddOwl)).Count();
        Assert.True(steps > 60);
        for (int stop = 1; stop <= steps; stop++)
        {
            // The store is the only thing handed from the cut run to the restarts, as it would be
            // after the process ends.
            var store = new Pindle.Platform.Storage.MemoryPreferenceStore();
            var run = ScreenFixture.Started(save: save, addToTemplate: AddOwl, store: store);
            // Take pulls exactly this many steps and then drops the script. The gem sum is 20 + 4
            // = 24 before the video and 20 + 8 = 28 after it; once the next level has banked them
            // it is 28 + 0, so the sum holds on both sides of the move.
            foreach (var _ in PlayToTheWinThenMoveOn(run).Take(stop)) { }
            // What the next-level button leaves (or has left): the level's gems banked once, the run's points.
            int gems = run.Play.Saves.gemCount + run.Levels.gemsThisLevel;
            // Score and best are taken from the running game's memory, while the restarts see only
            // the store. A value that was counted but not yet saved at this stop makes the
            // comparison fail.
            int score = run.Play.Saves.score;
            int best = run.Play.Saves.levels["level6"].highestScore;
            // Before the video's payout and after it.
            Assert.Contains(gems, new[] { 24, 28 });

            // The game stops here, however: nothing more of it runs. Then it is started twice more.
            for (int start = 0; start < 2; start++)
            {
                // No save text is passed, so this start loads what the cut run left. The second
                // pass loads what the first restart left, which would expose gems banked twice or
                // a level number advanced twice.
                var again = ScreenFixture.Started(store: store, addToTemplate: AddOwl);
                var saves = again.Play.Saves;
                // Level 7 is expected even when the cut came before the next-level button, because
                // the win is stored as if the player had already moved on.
                Assert.True(7 == again.Levels.currentLevelNumber, $"stop {stop} of {steps}, start {start}: level {again.Levels.currentLevelNumber}");
                Assert.Equal((gems, score), (saves.gemCount, saves.score));
                Assert.True(saves.levels["level6"].completed);
                Assert.Equal(best, saves.levels["level6"].highestScore);
                Assert.Contains("owl", saves.collectiblesFound);
                again.Frames(5);
                // No advert and no load beyond the start's own.
                Assert.Equal((0, 0), (again.Play.Ads.Interstitials, again.LevelsStarted));
            }
        }
    }
}
