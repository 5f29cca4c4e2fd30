/*
 * Lets the AutoPlayer play the whole game on a headless host and checks that it wins, loses,
 * retries, gives up and skips levels through the input a player would use. Start builds the game,
 * deterministic physics, the AutoPlayInput and the player, and returns them as one Run. Tests then
 * advance frames, often force a loss with TriggerGameOver, and compare the player's counters with
 * the game's own level and screen state. Frame counts are written as 60 times the seconds meant.
 * The last test needs no game and checks how AutoPlayInput combines its own pointer with the
 * window's input.
 */
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Input;
using Pindle.Platform.Physics;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class AutoPlayTests
{
    /// <summary>
    /// Log is the same object the host writes to, so an empty Errors list covers the whole run.
    /// </summary>
    private sealed record Run(HeadlessHost Host, GameSceneBuilder.Built Game, AutoPlayer Player, AutoPlayInput Input, MemoryLog Log);

    /// <summary>The whole game with attract mode; when <paramref name="connected"/> is false its input never reaches the scene.</summary>
    private static Run Start(bool connected = true)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        var physics = PhysicsWorld.Of(host.Scene);
        // Keeps the physics repeatable, since the tests rely on levels being won or lost within
        // fixed frame limits.
        physics.Deterministic = true;
        var input = new AutoPlayInput(host.Input);
        // When this is skipped the scene goes on reading the host's own input, and presses made on
        // the AutoPlayInput have no effect on the game.
        if (connected) host.Scene.InputSource = input;
        // Registered in both cases, so the unconnected player still has an input to press and goes
        // through the same motions.
        host.Scene.SetService(input);
        var player = host.Scene.CreateObject("Auto Player").AddComponent<AutoPlayer>();
        return new Run(host, game, player, input, log);
    }

    [Fact]
    public void ItWinsTheFirstLevelThroughThePointerAndMovesOnByTheNextButton()
    {
        var run = Start();
        // Winning is not enough: the level number must also reach 2, which takes a press of the
        // next button on the result screen.
        Assert.True(run.Host.RunUntil(() => run.Player.LevelsWon >= 1 && run.Game.Levels.currentLevelNumber == 2, 60 * 120),
            $"after two minutes: {run.Player.Summary}, grabs {run.Player.Grabs}");
        Assert.True(run.Player.Points >= run.Game.Levels.levels[0].neededPoints);
        // The start screen went away the way a player's drag sends it.
        Assert.False(run.Game.Screens.UI.IsStartScreenUp);
        // Two more seconds show that the new level keeps running and does not fall back into a
        // pause.
        run.Host.Frames(120);
        Assert.False(run.Game.Screens.UI.isPaused);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void WithoutItsInputReachingTheGameItScoresNothing()
    {
        var run = Start(connected: false);
        run.Host.Frames(60 * 30);
        // Grabs counts the player's attempts, not their effect. It has to be above zero, or the
        // zero score and the unmoved claw below would prove nothing.
        Assert.True(run.Player.Grabs > 0);
        Assert.Equal(0, run.Player.Points);
        Assert.Equal(ClawState.Start, run.Game.Claw.state);
    }

    [Fact]
    public void ALostLevelIsRetriedFromTheResultScreen()
    {
        var run = Start();
        // Three seconds of play first, so the forced loss hits a level that is under way.
        run.Host.Frames(60 * 3);
        run.Game.Levels.TriggerGameOver();
        // The wait ends once the player has answered the result screen by itself; the test presses
        // nothing.
        Assert.True(run.Host.RunUntil(() => !run.Game.Levels.IsWaitingForContinue, 60 * 10));
        run.Host.Frames(60);
        Assert.Equal(1, run.Player.LevelsLost);
        Assert.Equal(1, run.Game.Levels.currentLevelNumber);
        Assert.False(run.Game.Screens.UI.isPaused);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void AfterLosingALevelTheSetNumberOfTimesItMovesOnWithTheSkipKey()
    {
        var run = Start();
        run.Player.triesPerLevel = 2;
        run.Host.Frames(60 * 3);
        for (int loss = 1; loss <= 2; loss++)
        {
            run.Game.Levels.TriggerGameOver();
            // Waits for the loss to be counted and the level to be running again before the next
            // one is forced, so two losses are not taken for one.
            Assert.True(run.Host.RunUntil(() => run.Player.LevelsLost == loss && !run.Game.Levels.IsWaitingForContinue, 60 * 10), $"loss {loss}");
            run.Host.Frames(30);
        }

        Assert.True(run.Host.RunUntil(() => run.Game.Levels.currentLevelNumber == 2, 60 * 5));
        // Lost, won and played: each loss on level 1 counts as a level played, and the skip to
        // level 2 adds nothing to any of them.
        Assert.Equal((2, 0, 2), (run.Player.LevelsLost, run.Player.LevelsWon, run.Player.LevelsPlayed));
        Assert.Contains(run.Log.Infos, l => l.Contains("lost 2 times in a row"));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void AnAttemptThatRunsOutOfTimeIsGivenUpAndCountedAsPlayed()
    {
        var run = Start();
        // Four seconds per attempt, well inside the 20 seconds the test waits for the first one to
        // be given up.
        run.Player.attemptTimeLimit = 4f;
        int played = 0;
        run.Player.LevelPlayed += () => played++;

        Assert.True(run.Host.RunUntil(() => run.Player.LevelsGivenUp >= 1, 60 * 20));
        run.Host.Frames(10);

        Assert.Equal(2, run.Game.Levels.currentLevelNumber);
        Assert.Equal(1, played);
        // An attempt given up is neither won nor lost but still counts as played, which is the 1
        // added here: with no wins or losses, 0 + 0 + 1 = 1.
        Assert.Equal(run.Player.LevelsWon + run.Player.LevelsLost + 1, run.Player.LevelsPlayed);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void AResultScreenLeftUpByTheSkipKeyIsClosedByItsButtonAndPlayGoesOn()
    {
        // The skip key advances at any moment and leaves the screens as they are: a loss shown just as the show
        // pressed it leaves the failed screen up, the game paused, over a level that is not waiting.
        var run = Start();
        run.Host.Frames(60 * 3);
        run.Game.Levels.TriggerGameOver();
        run.Game.Levels.AdvanceLevel();
        Assert.True(run.Game.Screens.UI.isPaused);
        Assert.False(run.Game.Levels.IsWaitingForContinue);

        // Unpaused alone would not do, as the screen may still be fading out; both must be over
        // before grabs are counted.
        Assert.True(run.Host.RunUntil(() => !run.Game.Screens.UI.isPaused && !run.Game.Screens.UI.IsFading, 60 * 10),
            "the show never left the stale result screen");
        // Counted only after the screen has gone, so a higher number later means that play really
        // resumed.
        int grabs = run.Player.Grabs;
        run.Host.Frames(60 * 10);
        Assert.True(run.Player.Grabs > grabs);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void TheWindowGivesSizeAndKeysButNotThePointerAndEscapeNeverReachesTheGame()
    {
        var host = new HeadlessHost(width: 800, height: 600);
        var window = host.Input;
        var input = new AutoPlayInput(window);
        host.Scene.InputSource = input;
        // The window loses focus and has its pointer elsewhere, yet the scene must see focus and
        // the pointer at the scripted (100, 200).
        window.HasFocus = false;
        window.MovePointer(5f, 5f);
        window.TapKey(Key.N);
        window.TapKey(Key.Escape);
        input.PressAt(new System.Numerics.Vector2(100f, 200f));
        host.Frames(1);
        var state = host.Scene.Input;
        Assert.Equal((800, 600), (state.ScreenWidth, state.ScreenHeight));
        Assert.True(state.KeyWentDown(Key.N));
        Assert.False(state.KeyWentDown(Key.Escape));
        Assert.True(state.HasFocus);
        Assert.True(state.PointerWentDown);
        Assert.Equal(new System.Numerics.Vector2(100f, 200f), state.PointerPosition);
        // A tapped key lasts one frame, while the pointer stays held because nothing has released
        // it.
        host.Frames(1);
        Assert.False(state.KeyWentDown(Key.N));
        Assert.True(state.PointerHeld);
    }
}
