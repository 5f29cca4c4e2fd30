using System.Collections.Immutable;
using Pindle.Content;
using Pindle.Content.UI;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;

namespace Pindle.Demos;

/// <summary>
/// The game scene with its interface and the collection screen opened over the start screen, on a save with
/// locked, unlocked and found items; progress lives in memory only. <c>collection:refuse</c> presses a lock the
/// player cannot pay for and <c>collection:buy</c> buys one, a few frames before the last (<c>--frames</c>), so the
/// answer is in the screenshot.
/// </summary>
public static class CollectionDemo
{
    public static readonly ImmutableArray<string> Names = ["collection", "collection:refuse", "collection:buy"];

    public static void Build(Scene scene, string name = "collection", int lastFrame = 600)
    {
        var store = new MemoryPreferenceStore();
        int gems = name == "collection:refuse" ? 10 : 45;
        store.SetString("save", "{\"currentLevel\":7,\"gemCount\":" + gems + ",\"score\":0,\"highScore\":210,\"totalScore\":640,\"levels\":[],"
            + "\"collectiblesFound\":[\"Chest\",\"crown\",\"gold bar\"],"
            + "\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"crown\",\"goblet\",\"gold bar\"]}");
        var game = GameSceneBuilder.Build(scene, store);
        var ui = game.Screens.UI;
        // The scene assembly does not make the collection screen yet, so the demo adds and wires it.
        var collection = CollectionScreenBuilder.Build(scene, game.Screens.Canvas.SceneObject, ui.HandleCollectionsCloseClick,
            ui.SceneObject, game.Generation.Catalogue, game.Saves, game.Levels);
        ui.Collection = collection.Manager;
        var opener = scene.CreateObject("Collection Demo").AddComponent<Opener>();
        opener.ui = ui;
        opener.screen = collection.Manager;
        opener.pressAt = name switch { "collection:refuse" => lastFrame - 4, "collection:buy" => lastFrame - 2, _ => -1 };
    }

    private sealed class Opener : Component
    {
        public UIManager? ui;
        public Tarnwick.Pindle.UI.CollectionUIManager? screen;
        public int pressAt = -1;
        private int _frame;

        protected internal override void OnFrameTick()
        {
            if (++_frame == 10) ui!.ShowCollectionsUI();
            // The trophy: 20 gems, locked in this save.
            if (_frame == pressAt && screen!.GridItems.Count > 2) screen.HandleCollectionButtonClick(screen.GridItems[2]);
        }
    }
}
