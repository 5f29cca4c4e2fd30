/*
 * Starts the whole game from a prepared save at several levels and window sizes and checks that
 * the start screen's parts overlap neither each other nor the pile. StartAt writes the save,
 * builds the scene and steps until the blocks rest. The parts' rectangles and PileBox's projection
 * of the blocks are both in screen pixels with y up, so they can be compared directly.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Integration;

/// <summary>The whole game's start screen as a new player sees it: its parts clear of each other and of the pile.</summary>
public class StartScreenLayoutTests
{
    private static (HeadlessHost Host, GameSceneBuilder.Built Game) StartAt(int level, int width, int height)
    {
        var store = new MemoryPreferenceStore();
        // The save has to be in the store before Build, which gets the store to read from. Doubled
        // braces are literal ones in an interpolated string; only the level varies.
        store.SetString("save", $"{{\"currentLevel\":{level},\"gemCount\":20,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[],\"collectiblesUnlocked\":[\"Chest\",\"gold coin bag1\",\"helmet\",\"cat\",\"trophy\"]}}");
        var host = new HeadlessHost(width, height);
        var game = GameSceneBuilder.Build(host.Scene, store);
        // Four seconds: what the level's build drops has landed and the pile is at rest.
        host.Frames(240);
        return (host, game);
    }

    /// <summary>
    /// A path that is not found ends in a null reference, so a renamed part fails the test instead
    /// of being skipped.
    /// </summary>
    private static Rect RectOf(SceneObject root, string path) => root.FindPath(path)!.GetComponent<RectTransform>()!.Rect;

    // Screen pixels, y up: the box round the level's blocks as the camera shows them.
    private static Rect PileBox(GameSceneBuilder.Built game)
    {
        // Starting from the opposite extremes, the first projected corner replaces both values. At
        // least one renderer is needed for a meaningful box.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in game.LevelContainer.GetComponentsInChildren<MeshRenderer>())
        {
            var b = renderer.Bounds;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the side on each axis: i = 5 is binary 101 and
                // gives Max.X, Min.Y, Max.Z. All eight are projected because any of them may be
                // outermost on screen.
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = game.Camera.WorldToScreenPoint(corner);
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Names the block whose upper bounds corner is highest on screen, for the failure message. As
    /// part of an argument it also runs when the check passes.
    /// </summary>
    private static string Tallest(GameSceneBuilder.Built game)
    {
        var r = game.LevelContainer.GetComponentsInChildren<MeshRenderer>().OrderByDescending(x => game.Camera.WorldToScreenPoint(x.Bounds.Max).Y).First();
        return $"{r.SceneObject.Name} (parent {r.SceneObject.Parent?.Name}) bounds {r.Bounds.Min}..{r.Bounds.Max} active {r.SceneObject.ActiveInHierarchy} enabled {r.Enabled}";
    }

    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(3, 540, 960)]
    [InlineData(11, 540, 960)]
    [InlineData(20, 540, 960)]
    [InlineData(60, 540, 960)]
    [InlineData(11, 1280, 720)]
    [InlineData(60, 800, 600)]
    public void TheTitleLevelAndLineSitClearOfEachOtherTheItemsAndThePile(int level, int width, int height)
    {
        var (_, game) = StartAt(level, width, height);
        var start = game.Screens.StartScreen;
        Assert.True(start.ActiveSelf);
        var parts = new (string Name, Rect Rect)[]
        {
            ("collection", RectOf(start, "Collection Button")),
            ("gems", RectOf(start, "Start Gems")),
            ("title", RectOf(start, "Title")),
            ("level", RectOf(start, "Level Pill")),
            ("line", RectOf(start, "Hint")),
            ("items", game.Screens.LevelItemsSlot.Rect),
        };
        // The ordinal comparison takes each pair once and no part against itself, 15 pairs for six
        // parts. Names must differ, or that pair would be skipped.
        foreach (var a in parts)
            foreach (var b in parts)
                if (string.CompareOrdinal(a.Name, b.Name) < 0)
                    Assert.False(a.Rect.Overlaps(b.Rect), $"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");

        // In portrait the title and the level stand above the pile; in landscape they stand beside it.
        var levelPill = RectOf(start, "Level Pill");
        var pile = PileBox(game);
        // In landscape every part must miss the pile's box. In portrait only heights count: the
        // pile's top must stay below the pill's Y, its lower edge.
        if (ScreenShape.IsLandscape(width, height))
            foreach (var (name, rect) in parts)
                Assert.False(rect.Overlaps(pile), $"level {level} at {width}x{height}: the {name} {rect} covers the pile {pile}");
        else
            Assert.True(pile.YMax < levelPill.Y, $"level {level} at {width}x{height}: the pile reaches {pile.YMax}, the level pill starts at {levelPill.Y}; " + Tallest(game));
    }
}
