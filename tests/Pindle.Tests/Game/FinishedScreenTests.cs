/*
 * Opens the level finished screen on a started game, through Finished, and checks its layering and
 * layout: confetti passes behind the title ribbon but in front of what lies below it, and the
 * found item frame does not cover the praise.
 */
using Pindle.Platform.Particles;
using Pindle.Platform.UI;
using Xunit;

namespace Pindle.Tests.Game;

public class FinishedScreenTests
{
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
        // The second point lies a full ribbon height plus 100 units below the ribbon's centre, so
        // it is outside the ribbon whatever size the layout gave it.
        Assert.False(flakes.IsBehindAt(ribbon.Center - new System.Numerics.Vector2(0f, ribbon.Height + 100f)));
    }

    [Fact]
    public void TheFoundItemsFrameLeavesThePraiseInSight()
    {
        var f = Finished(gems: 3);
        var card = f.Screens.LevelComplete.FindPath("Card/Face")!;
        var frame = card.Find("Found Item Frame")!;
        frame.SetActive(true);
        f.Frames(1);
        var framed = frame.GetComponent<RectTransform>()!.Rect;
        var praise = card.Find("Praise")!.GetComponent<RectTransform>()!.Rect;
        Assert.True(framed.Y >= praise.Y + praise.Height, $"frame {framed} over the praise {praise}");
    }
}
