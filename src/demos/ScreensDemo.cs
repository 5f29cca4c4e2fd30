/*
 * Builds the game scene from a made-up save and then plays a short script that brings up one
 * screen. Build writes the save into a memory store, hands the store to GameSceneBuilder, and
 * attaches a Driver holding the mode and the built parts. Driver counts frame ticks and calls the
 * interface and level directly at fixed frame numbers. The mode therefore acts twice: it picks the
 * saved level in Build and the steps in Driver.
 */
using System.Collections.Immutable;
using Pindle.Content;
using Pindle.Content.UI;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;

namespace Pindle.Demos;

/// <summary>
/// The game scene with its interface, opened on one screen for a look or a screenshot
/// (<c>--demo screens:finished</c>); progress lives in memory only.
/// </summary>
public static class ScreensDemo
{
    /// <summary>
    /// Each mode is matched by its text in Build and in Driver, so a rename has to be made in all
    /// three places. Names adds the "screens:" prefix.
    /// </summary>
    public static readonly ImmutableArray<string> Modes = ["start", "playing", "pause", "finished", "finished-item", "failed", "settings", "wipe", "video", "landscape", "hint", "goal-points", "goal-item", "goal-waiting", "finished-no-gems", "finished-badge", "tray-question"];

    public static IEnumerable<string> Names => new[] { "screens" }.Concat(Modes.Select(m => "screens:" + m));

    public static void Build(Scene scene, string mode)
    {
        var store = new MemoryPreferenceStore();
        // The drag hint teaches on the first level only; the third level holds an item.
        int level = mode switch { "hint" => 1, "goal-points" or "goal-item" => 3, _ => 4 };
        // The badge's shot has the cat just found, as the level would have left it.
        string found = mode == "finished-badge" ? "\"cat\"" : "";
        // The save has to be in the store before the scene is built from it. The found text
        // carries its own quotes, so the lists become ["cat"] or [].
        store.SetString("save", "{\"currentLevel\":" + level + ",\"gemCount\":20,\"score\":126,\"highScore\":180,\"totalScore\":300,\"levels\":[],\"collectiblesFound\":[" + found + "],\"collectiblesUnlocked\":[" + found + "]}");
        var game = GameSceneBuilder.Build(scene, store);
        var ui = game.Levels.UI ?? scene.FindObjectOfType<UIManager>()!;
        var screens = game.Screens;
        var driver = scene.CreateObject("Screens Demo").AddComponent<Driver>();
        driver.mode = mode;
        driver.screens = screens;
        driver.levels = game.Levels;
    }

    /// <summary>
    /// Its fields are filled in right after AddComponent and must be set before the first tick,
    /// which uses them without a null check.
    /// </summary>
    private sealed class Driver : Component
    {
        public string mode = "start";
        public ScreensBuilder.Screens? screens;
        public LevelManager? levels;
        private int _frame;

        protected internal override void OnFrameTick()
        {
            // Frames are counted even while there is no level. Steps compare with exact frame
            // numbers, so the level must be up by frame 10 for the first one to run.
            _frame++;
            var ui = screens!.UI;
            var l = levels!;
            if (l.currentLevel == null) return;
            // "start" has no case: nothing is called and the start screen stays up.
            switch (mode)
            {
                case "playing":
                    if (_frame == 10) ui.HideStartScreen();
                    // Points in quick succession after the first 2.1 s, so a combo is praised.
                    if (_frame is 150 or 160 or 172 or 184) l.AddPoints(2);
                    break;
                case "pause":
                    if (_frame == 10) { ui.HideStartScreen(); ui.HandleHomeClick(); }
                    break;
                case "finished":
                    if (_frame == 10)
                    {
                        ui.HideStartScreen();
                        // Gems and points are set before the finished screen is shown, so that
                        // they are there for it to read. The other finished modes keep this order.
                        l.gemsThisLevel = 7;
                        l.AddPoints(12);
                        ui.ShowLevelFinishedUI(l.currentLevelNumber, "");
                    }
                    break;
                case "finished-item":
                    if (_frame == 10)
                    {
                        ui.HideStartScreen();
                        l.gemsThisLevel = 4;
                        l.AddPoints(9);
                        ui.ShowLevelFinishedUI(l.currentLevelNumber, "cat");
                    }
                    break;
                // Differs from "finished" only in leaving gemsThisLevel untouched.
                case "finished-no-gems":
                    if (_frame == 10)
                    {
                        ui.HideStartScreen();
                        l.AddPoints(12);
                        ui.ShowLevelFinishedUI(l.currentLevelNumber, "");
                    }
                    break;
                case "finished-badge":
                    // The NEW marker's press: the collection opens on the set that holds the cat.
                    if (_frame == 10)
                    {
                        ui.HideStartScreen();
                        l.gemsThisLevel = 4;
                        ui.ShowLevelFinishedUI(l.currentLevelNumber, "cat");
                    }
                    // Thirty frames after the finished screen is requested, so it is already up
                    // when its button is clicked.
                    if (_frame == 40) screens.Buttons.FinishedCollection.Click();
                    break;
                case "video":
                    if (_frame == 10) ui.HideStartScreen();
                    // The stand-in's placements are ready a moment after start-up.
                    if (_frame == 120) AdManager.Instance?.ShowRewardedAd();
                    break;
                case "landscape":
                    if (_frame == 10) ui.HideStartScreen();
                    if (_frame is 60 or 70 or 80) l.AddPoints(1);
                    break;
                case "failed":
                    if (_frame == 10) { ui.HideStartScreen(); ui.ShowLevelFailedUI(l.currentLevelNumber); }
                    break;
                case "settings":
                    // In play, so the column hangs beside the level badges it must stay clear of.
                    if (_frame == 10) { ui.HideStartScreen(); l.AddPoints(3); }
                    if (_frame == 20) ui.HandleToggleSettingsClick();
                    break;
                case "tray-question":
                    if (_frame == 10) { ui.HideStartScreen(); l.AddPoints(3); }
                    if (_frame == 20) ui.HandleToggleSettingsClick();
                    // The settings are toggled at frame 20 and the tray switch is pressed 40
                    // frames later, since the question is raised from the settings.
                    if (_frame == 60) screens.Settings.OnSwitchTrayClick();
                    break;
                case "hint":
                    if (_frame == 10) ui.HideStartScreen();
                    break;
                case "goal-points":
                    if (_frame == 10) { ui.HideStartScreen(); l.AddPoints(5); }
                    break;
                case "goal-item":
                // Both goal modes add the level's whole target at once. They differ through Build:
                // "goal-item" runs on level 3, which holds an item, and "goal-waiting" on level 4.
                case "goal-waiting":
                    if (_frame == 10) { ui.HideStartScreen(); l.AddPoints(l.currentLevel.neededPoints); }
                    break;
                case "wipe":
                    if (_frame == 10) ui.HideStartScreen();
                    // Fifty frames of play pass before the restart, so the wipe starts from a
                    // level in view and not from the start screen.
                    if (_frame == 60) ui.HandleRestartClick();
                    break;
            }
        }
    }
}
