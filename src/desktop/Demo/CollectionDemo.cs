using Pindle.Content;
using Pindle.Content.UI;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;

namespace Pindle.Desktop.Demo;

/// <summary>
/// The game scene with its interface and the collection screen opened over the start screen, on a save with
/// locked, unlocked and found items; progress lives in memory only.
/// </summary>
public static class CollectionDemo
{
    public static void Build(Scene scene)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("save", "{\"currentLevel\":7,\"gemCount\":45,\"score\":0,\"highScore\":210,\"totalScore\":640,\"levels\":[],"
            + "\"collectiblesFound\":[\"Chest\",\"crown\",\"gold bar\"],"
            + "\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"crown\",\"goblet\",\"gold bar\"]}");
        var game = GameSceneBuilder.Build(scene, store);
        var ui = game.Screens.UI;
        // The scene assembly does not make the collection screen yet, so the demo adds and wires it.
        var collection = CollectionScreenBuilder.Build(scene, game.Screens.Canvas.SceneObject, ui.HandleCollectionsCloseClick,
            ui.SceneObject, game.Generation.Catalogue, game.Saves, game.Levels);
        ui.Collection = collection.Manager;
        scene.CreateObject("Collection Demo").AddComponent<Opener>().ui = ui;
    }

    private sealed class Opener : Component
    {
        public UIManager? ui;
        private int _frame;

        protected internal override void OnFrameTick()
        {
            if (++_frame == 10) ui!.ShowCollectionsUI();
        }
    }
}
