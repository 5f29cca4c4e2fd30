/*
 * Opens the game on a chosen screen by playing a short script of interface calls. Build seeds an
 * in-memory store with a save, builds the game scene on it, adds the screens and attaches a Driver
 * component. The Driver counts frames and, at fixed frame numbers, makes the calls that lead to
 * the screen named by the mode.
 */
using Pindle.Content;
using Pindle.Content.UI;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;

namespace Pindle.Desktop.Demo;

/// <summary>
/// The game scene with its interface, opened on one screen for a look or a screenshot
/// (<c>--demo screens:finished</c>); progress lives in memory only.
/// </summary>
public static class ScreensDemo
{
    /// <summary>
    /// The Driver's switch matches these strings, so a new mode needs a case there too. "start" has
    /// none: with no step to run, the start screen stays open.
    /// </summary>
    public static readonly string[] Modes = { "start", "playing", "pause", "finished", "failed", "settings", "wipe" };

    public static IEnumerable<string> Names => new[] { "screens" }.Concat(Modes.Select(m => "screens:" + m));

    public static void Build(Scene scene, string mode)
    {
        var store = new MemoryPreferenceStore();
        // The save has to be in the store before the scene is built on it.
        store.SetString("save", "{\"currentLevel\":4,\"gemCount\":20,\"score\":126,\"highScore\":180,\"totalScore\":300,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[]}");
        var game = GameSceneBuilder.Build(scene, store);
        var ui = game.Levels.UI ?? scene.FindObjectOfType<UIManager>()!;
        var screens = ScreensBuilder.Build(scene, ui, new ScreensBuilder.TrayLinks(Tray: game.Trays.Tray, Claw: game.Claw));
        var driver = scene.CreateObject("Screens Demo").AddComponent<Driver>();
        // The Driver's tick reads these fields without null checks, so they are all set before the
        // first frame.
        driver.mode = mode;
        driver.screens = screens;
        driver.levels = game.Levels;
    }

    private sealed class Driver : Component
    {
        public string mode = "start";
        public ScreensBuilder.Screens? screens;
        public LevelManager? levels;
        private int _frame;

        protected internal override void OnFrameTick()
        {
            _frame++;
            var ui = screens!.UI;
            var l = levels!;
            // The steps below read the current level. Frames are counted even while there is none,
            // so a level has to exist by frame 10 for the steps tied to that frame to run.
            if (l.currentLevel == null) return;
            switch (mode)
            {
                case "playing":
                    if (_frame == 10) ui.HideStartScreen();
                    // Points in quick succession after the first 2.1 s, so a combo is praised.
                    if (_frame is 150 or 160 or 172 or 184) l.AddPoints(2);
                    break;
                case "pause":
                    // The start screen has to go first, as the home click is meant for a game in
                    // play.
                    if (_frame == 10) { ui.HideStartScreen(); ui.HandleHomeClick(); }
                    break;
                case "finished":
                    if (_frame == 10)
                    {
                        ui.HideStartScreen();
                        // Gems and points are set before the finished screen opens, so it has
                        // results to show.
                        l.gemsThisLevel = 7;
                        l.AddPoints(12);
                        ui.ShowLevelFinishedUI(l.currentLevelNumber, "");
                    }
                    break;
                case "failed":
                    if (_frame == 10) { ui.HideStartScreen(); ui.ShowLevelFailedUI(l.currentLevelNumber); }
                    break;
                case "settings":
                    if (_frame == 10) ui.HandleToggleSettingsClick();
                    break;
                case "wipe":
                    if (_frame == 10) ui.HideStartScreen();
                    // Comes 50 frames after the start screen is hidden, so the restart begins from
                    // a level in view.
                    if (_frame == 60) ui.HandleRestartClick();
                    break;
            }
        }
    }
}
