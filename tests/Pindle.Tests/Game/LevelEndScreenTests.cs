/*
 * Checks the screens that end a level: layout and confetti on the finished screen, the offer to
 * double gems, where the collection opens, and the note on a lost run. Most tests start a
 * ScreenFixture, bring the level to its end and let a few frames pass before reading the
 * interface. The collection test builds the whole game scene on a prepared save instead.
 */
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Particles;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class LevelEndScreenTests
{
    /// <summary>
    /// The gem count is set before the screen is shown, so the screen opens with it. An empty found
    /// means the level gave no new item.
    /// </summary>
    private static ScreenFixture Finished(int gems, string found = "")
    {
        var f = ScreenFixture.Started();
        f.StartPlaying();
        f.Levels.gemsThisLevel = gems;
        f.Ui.ShowLevelFinishedUI(f.Levels.currentLevelNumber, found);
        f.Frames(2);
        return f;
    }

    [Fact]
    public void ConfettiPassesBehindTheTitleAndFallsOverTheRest()
    {
        var f = Finished(gems: 3);
        var flakes = f.Screens.Confetti.GetComponent<ParticleEffect>()!;
        var ribbon = f.Screens.LevelComplete.Find("Ribbon")!.GetComponent<RectTransform>()!.Rect;
        Assert.True(flakes.IsBehindAt(ribbon.Center));
        // Y grows upward here, so this point lies below the ribbon: with a height of 80 it is 180
        // under the centre and 140 under the lower edge.
        Assert.False(flakes.IsBehindAt(ribbon.Center - new System.Numerics.Vector2(0f, ribbon.Height + 100f)));
    }

    [Fact]
    public void TheFoundItemsFrameLeavesThePraiseInSightAndItsMarkSitsInsideTheCard()
    {
        var f = Finished(gems: 3);
        var card = f.Screens.LevelComplete.FindPath("Card/Face")!;
        var frame = card.Find("Found Item Frame")!;
        // Switched on by hand, since Finished was given no found item.
        frame.SetActive(true);
        f.Frames(1);
        var framed = frame.GetComponent<RectTransform>()!.Rect;
        var praise = card.Find("Praise")!.GetComponent<RectTransform>()!.Rect;
        // The frame's lower edge is at or above the upper edge of the praise.
        Assert.True(framed.Y >= praise.Y + praise.Height, $"frame {framed} over the praise {praise}");
        var mark = frame.Find("New")!.GetComponent<RectTransform>()!.Rect;
        var face = card.GetComponent<RectTransform>()!.Rect;
        Assert.True(mark.Y + mark.Height <= face.Y + face.Height && mark.Y >= framed.Y, $"\"NEW ITEM!\" {mark} not inside the card {face}");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void DoubleGemsIsOfferedOnlyWhenTheLevelGaveGems(int gems, bool offered)
    {
        var f = Finished(gems);
        Assert.Equal(offered, f.Screens.Buttons.RewardedAd.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    // item found on the level, banked gems → the set the collection opens on
    [InlineData("cat", 0, 2)] // the new item's set
    [InlineData("helmet", 100, 1)] // the new item wins over an affordable one
    [InlineData("", 5, 1)] // no new item: the first set with a lock the gems open (set 0's five-gem items are unlocked)
    [InlineData("", 0, 0)] // no marker: where the screen was
    public void TheNewMarkerOpensTheCollectionWhereTheNewsIs(string found, int gems, int expectedSet)
    {
        var host = new HeadlessHost();
        var store = new MemoryPreferenceStore();
        // The save has to be in the store before the scene is built on it. Only a non-empty found
        // is listed as found, while the same five items are unlocked in each case.
        store.SetString("save", "{\"currentLevel\":2,\"gemCount\":" + gems + ",\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],"
            + "\"collectiblesFound\":[" + (found == "" ? "" : "\"" + found + "\"") + "],"
            + "\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"trophy\"]}");
        var game = GameSceneBuilder.Build(host.Scene, store);
        host.Frames(3);
        var ui = game.Screens.UI;
        ui.ShowLevelFinishedUI(2, found);
        host.Frames(2);
        // The marker is expected in each row but the last, where the set is 0 and nothing was
        // found.
        Assert.Equal(expectedSet != 0 || found != "", ui.newTextOnCollectionButton!.ActiveSelf);

        game.Screens.Buttons.FinishedCollection.Click();
        host.Frames(2);
        Assert.True(ui.IsCollectionOpen);
        Assert.Equal(expectedSet, ui.Collection!.CurrentSet);
    }

    [Theory]
    [InlineData(40, "Your run's score of 40 is lost.")]
    [InlineData(0, "The run starts again from 0.")]
    public void TheFailedScreenSaysTheRunsScoreIsLost(int score, string note)
    {
        // The template gets only a plain object; the block that loses the level is added to the
        // loaded copy further down.
        var f = ScreenFixture.Started(save: LevelPlayFixture.SaveAt(2, score: score), addToTemplate: root =>
            new Pindle.Platform.Scene.SceneObject("Bad").SetParent(root, false));
        f.StartPlaying();
        var bad = f.Play.LoadedLevel.Find("Bad")!;
        bad.AddComponent<Tarnwick.Pindle.Blocks.BadBlock>();
        // Handed to the tray plane directly, so no fall has to be simulated.
        f.Play.Land(bad);
        f.Frames(2);
        Assert.True(f.Screens.LevelFailed.ActiveSelf);
        // The saved score is already 0 here, so a note naming 40 must hold the value from before
        // the reset.
        Assert.Equal(0, f.Play.Saves.score);
        Assert.Equal(note, f.Screens.LevelFailed.GetComponent<Tarnwick.Pindle.UI.RunScoreLostNote>()!.note!.text);
    }
}
