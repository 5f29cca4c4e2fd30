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
        Assert.False(flakes.IsBehindAt(ribbon.Center - new System.Numerics.Vector2(0f, ribbon.Height + 100f)));
    }
}
