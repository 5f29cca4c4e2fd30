using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Input;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

/// <summary>The keyboard and the pad over the whole game: every screen's main action, the focus ring, the collection.</summary>
public class DesktopKeysTests
{
    private sealed class Game
    {
        public readonly HeadlessHost Host = new();
        public readonly GameSceneBuilder.Built Built;
        public UIManager Ui => Built.Screens.UI;
        public ScriptedInput Input => Host.Input;
        public UiSystem Focus => UiSystem.Of(Host.Scene);

        public Game(int gems = 0)
        {
            var store = new MemoryPreferenceStore();
            store.SetString("save", "{\"currentLevel\":1,\"gemCount\":" + gems + ",\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],"
                + "\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}");
            Built = GameSceneBuilder.Build(Host.Scene, store);
            Host.Frames(3);
        }

        public void Press(Key key, int frames = 1)
        {
            Input.TapKey(key);
            Host.Frames(frames);
        }

        public void Pad(PadButton button, int frames = 1)
        {
            Input.TapPad(button);
            Host.Frames(frames);
        }

        /// <summary>Leaves the start screen by steering and holds Up until the claw hangs over the pile, off the tray.</summary>
        public void SteerOverThePile()
        {
            StartWithKeys();
            Input.HoldKey(Key.Up);
            Host.Frames(40);
            Input.ReleaseKey(Key.Up);
        }

        /// <summary>Steers for a few frames, which also leaves the start screen.</summary>
        public void StartWithKeys()
        {
            Input.HoldKey(Key.Left);
            Host.Frames(3);
            Input.ReleaseKey(Key.Left);
            Host.Frame();
        }
    }

    public enum Confirm { Enter, Space, PadSouth }

    private static void Press(Game g, Confirm how, int frames = 1)
    {
        if (how == Confirm.PadSouth) g.Pad(PadButton.South, frames);
        else g.Press(how == Confirm.Enter ? Key.Enter : Key.Space, frames);
    }

    [Theory]
    [InlineData(Confirm.Enter)]
    [InlineData(Confirm.Space)]
    [InlineData(Confirm.PadSouth)]
    public void EveryScreensMainActionIsOneKeyAway(Confirm how)
    {
        var g = new Game();
        // The start screen: the key starts play, and does not also drop the claw.
        Press(g, how, 3);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);
        Assert.Equal(ClawState.Start, g.Built.Claw.state);

        g.Press(Key.P);
        Assert.Equal(Screen.Paused, g.Ui.CurrentScreen);
        Press(g, how);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);

        g.Built.Levels.FinishLevel();
        g.Host.Frame();
        Press(g, how, 80);
        Assert.Equal(2, g.Built.Levels.currentLevelNumber);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);

        g.Built.Levels.TriggerGameOver();
        g.Host.Frame();
        Assert.Equal(Screen.LevelFailed, g.Ui.CurrentScreen);
        Press(g, how, 80);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);
        Assert.Equal(2, g.Built.Levels.currentLevelNumber);

        // During play the same key drops the claw; over the pile it goes down.
        g.SteerOverThePile();
        Press(g, how, 2);
        Assert.Equal(ClawState.Lowering, g.Built.Claw.state);
    }

    [Fact]
    public void AConfirmKeyPressedAgainDuringTheWipeIsIgnored()
    {
        var g = new Game();
        int started = 0;
        g.Built.Levels.LevelStarted += () => started++;
        g.StartWithKeys();
        g.Built.Levels.TriggerGameOver();
        g.Host.Frame();
        g.Press(Key.Enter, 10);
        Assert.True(g.Ui.IsFading);
        // The one-second wipe ends on time: the second press neither restarts it nor the level again.
        g.Press(Key.Enter, 55);
        Assert.False(g.Ui.IsFading);
        Assert.Equal(1, started);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);
    }

    [Fact]
    public void AHudButtonFocusedByTabIsLetGoOnceAScreenCoversIt()
    {
        var g = new Game();
        g.SteerOverThePile();
        var pause = g.Built.Screens.Buttons.Pause;
        for (int i = 0; i < 6 && g.Focus.Focused != pause; i++) g.Press(Key.Tab);
        Assert.Same(pause, g.Focus.Focused);
        g.Press(Key.Enter);
        Assert.Equal(Screen.Paused, g.Ui.CurrentScreen);
        g.Press(Key.Enter, 2);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);
        // Back in play the pause button has no focus left, so Enter drops the claw rather than pausing again.
        Assert.Null(g.Focus.Focused);
        g.Press(Key.Enter, 2);
        Assert.Equal(ClawState.Lowering, g.Built.Claw.state);
    }

    [Fact]
    public void PAndThePadsStartPauseAndResumeAndThePadsEastButtonGoesBack()
    {
        var g = new Game();
        g.StartWithKeys();
        g.Pad(PadButton.Start);
        Assert.Equal(Screen.Paused, g.Ui.CurrentScreen);
        g.Pad(PadButton.Start);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);
        // East goes back but never pauses.
        g.Pad(PadButton.East);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);
        g.Press(Key.P);
        g.Pad(PadButton.East);
        Assert.Equal(Screen.Playing, g.Ui.CurrentScreen);
    }

    [Fact]
    public void ThePauseCardsButtonsAreBrowsedByKeysAndTheCollectionOpensFromThem()
    {
        var g = new Game();
        g.StartWithKeys();
        g.Press(Key.Escape);
        var buttons = g.Built.Screens.Buttons;
        // The first arrow shows the focus on Resume; down reaches the row under it, right its other button.
        g.Press(Key.Down);
        Assert.Same(buttons.Resume, g.Focus.Focused);
        g.Press(Key.Down);
        Assert.Same(buttons.Quit, g.Focus.Focused);
        g.Pad(PadButton.DPadRight);
        Assert.Same(buttons.PauseCollection, g.Focus.Focused);
        g.Press(Key.Enter);
        Assert.True(g.Ui.IsCollectionOpen);
        g.Press(Key.Escape);
        Assert.False(g.Ui.IsCollectionOpen);
        Assert.Equal(Screen.Paused, g.Ui.CurrentScreen);
    }

    [Fact]
    public void TheCollectionGridIsBrowsedAndBoughtFromByKeys()
    {
        var g = new Game(gems: 5);
        g.Ui.ShowCollectionsUI();
        g.Host.Frames(2);
        var cells = g.Ui.Collection!.GridItems;
        // Opened over the start screen: Tab goes from the close button and the set arrows to the cells.
        g.Press(Key.Tab);
        var visited = new List<Button?> { g.Focus.Focused };
        for (int i = 0; i < 2; i++)
        {
            g.Press(Key.Tab);
            visited.Add(g.Focus.Focused);
        }
        Assert.Equal(new[] { "Close Button", "Next Set", cells[0].button!.Name }, visited.Select(b => b?.Name));
        // Right to the cell beside it, down to the one below: the grid has two columns.
        g.Press(Key.Right);
        Assert.Same(cells[1].button, g.Focus.Focused);
        g.Press(Key.Down);
        Assert.Same(cells[3].button, g.Focus.Focused);
        g.Press(Key.Left);
        g.Press(Key.Up);
        Assert.Same(cells[0].button, g.Focus.Focused);
        g.Press(Key.Enter);
        Assert.Contains(cells[0].collectible!.collectibleId, g.Built.Saves.collectiblesUnlocked);
        Assert.Equal(0, g.Built.Saves.gemCount);
    }

    [Fact]
    public void EnterClosesTheItemPopupWithoutDroppingTheClaw()
    {
        var g = new Game();
        g.SteerOverThePile();
        var item = g.Host.Scene.Resources.Load<Collectible>("Collectibles/trophy")!;
        g.Ui.ShowItemFoundPopup(item, false);
        g.Host.Frame();
        Assert.True(g.Ui.IsItemPopupUp);
        g.Press(Key.Enter, 2);
        Assert.False(g.Ui.IsItemPopupUp);
        Assert.Equal(ClawState.BeforeLower, g.Built.Claw.state);
        g.Press(Key.Enter, 2);
        Assert.Equal(ClawState.Lowering, g.Built.Claw.state);
    }
}
