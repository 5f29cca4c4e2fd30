/*
 * Builds a headless scene around the real level generator and gives tests the means to control its
 * input and read its output. The constructor registers the store, random source and special
 * templates before GeneratorSetup.Build makes the generator, so they are in place when it is
 * wired. A test then narrows the content with UsePacing, Layout, PlainShape or Slab, sets the
 * player's items with FoundAndUnlocked and calls Generate. Describe turns the result into text, so
 * levels from separate scenes can be compared.
 */
using System.Numerics;
using Pindle.Content.Generation;
using Pindle.Content.Levels;
using Pindle.Content.Specials;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Random;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Levels;
using Tarnwick.Pindle.Managers;

namespace Pindle.Tests.Game;

/// <summary>
/// A scene with the generator wired to the real shapes, layouts, catalogue and special templates, a store,
/// a save manager, three trays and a camera. Tests replace content (layouts, names, pacing) where they need to.
/// </summary>
internal sealed class GeneratorFixture
{
    public HeadlessHost Host { get; } = new();
    public MemoryPreferenceStore Store { get; } = new();
    public GameRandom Random { get; } = new();
    public SaveManager Saves { get; }
    public RandomLevelGenerator Generator { get; }
    public PacingConfig Pacing { get; }
    public CollectibleManager Catalogue { get; }
    public SceneObject Container { get; }
    public MemoryLog Log => (MemoryLog)Host.Log;
    public Scene Scene => Host.Scene;

    public GeneratorFixture(string? save = null)
    {
        var scene = Host.Scene;
        PhysicsWorld.Of(scene).Deterministic = true;
        // The save text goes into the store before the SaveManager component is created, so it is
        // already there whenever the manager reads it.
        if (save != null) Store.SetString("save", save);
        scene.SetService<IPreferenceStore>(Store);
        scene.SetService(Random);
        SpecialTemplates.Register(scene.Resources);
        Saves = scene.CreateObject("Saves").AddComponent<SaveManager>();
        Container = scene.CreateObject("Level Container");
        var built = GeneratorSetup.Build(scene, new LevelMaterials(), Container);
        Generator = built.Generator;
        Pacing = built.Pacing;
        Catalogue = built.Catalogue;
    }

    /// <summary>Every difficulty the same setting and every row the same points target.</summary>
    public void UsePacing(int toCollect, string setting)
    {
        // The setting is pasted between the braces of each difficulty, so it must be bare JSON
        // members without braces of its own, as NoSpecials and Specials supply. A setting of
        // "maxGems":0 gives "easy":{"maxGems":0} and the same for the other six names.
        string all = string.Join(",", new[] { "very_easy", "easy", "medium", "hard", "boss", "pile", "gems" }.Select(n => $"\"{n}\":{{{setting}}}"));
        Pacing.config = $"{{\"pacing\":[{{\"difficulty\":\"easy\",\"toCollect\":{toCollect}}}],{all}}}";
    }

    /// <summary>
    /// The same text as Specials() with its defaults, kept as a constant for tests that want bare
    /// shapes.
    /// </summary>
    public const string NoSpecials = "\"minSpecials\":0,\"maxSpecials\":0,\"minBombs\":0,\"maxBombs\":0,\"minBads\":0,\"maxBads\":0,\"minClusters\":0,\"maxClusters\":0,\"minGems\":0,\"maxGems\":0";

    /// <summary>
    /// Arguments left out are written as zero and not omitted, so the kinds of special a test does
    /// not name are switched off. Minimum and maximum are passed on unchecked.
    /// </summary>
    public static string Specials(int minSpecials = 0, int maxSpecials = 0, int minBombs = 0, int maxBombs = 0, int minBads = 0, int maxBads = 0,
        int minClusters = 0, int maxClusters = 0, int minGems = 0, int maxGems = 0) =>
        $"\"minSpecials\":{minSpecials},\"maxSpecials\":{maxSpecials},\"minBombs\":{minBombs},\"maxBombs\":{maxBombs},\"minBads\":{minBads},\"maxBads\":{maxBads},\"minClusters\":{minClusters},\"maxClusters\":{maxClusters},\"minGems\":{minGems},\"maxGems\":{maxGems}";

    /// <summary>A layout template of spawn locations (size, x, z, yaw), registered nowhere.</summary>
    public LevelLayout Layout(string name, params (SpawnSize Size, float X, float Z, float Yaw)[] spawns)
    {
        var root = new SceneObject(name);
        var layout = root.AddComponent<LevelLayout>();
        layout.spawners = spawns.Select((s, i) =>
        {
            var o = new SceneObject("Spawn " + i);
            o.SetParent(root, false);
            // The height of 0.125 is half a cube's edge: the lowest cubes of a slab have their
            // centres at the shape's origin, so they stand on the floor at zero.
            o.Transform.LocalPosition = new Vector3(s.X, 0.125f, s.Z);
            o.Transform.LocalEulerAngles = new Vector3(0, s.Yaw, 0);
            var loc = o.AddComponent<SpawnLocation>();
            loc.size = s.Size;
            return loc;
        }).ToArray();
        return layout;
    }

    /// <summary>Registers a shape of plain children (no bodies) so budgets can be tried cheaply.</summary>
    public string PlainShape(string folder, string name, int children)
    {
        // Registered under folder plus name, but only the name is returned, because that is what
        // the generator's prefab name arrays hold. The children carry no block component, so
        // Describe calls them "other", yet each one counts as an entry of the level.
        Scene.Resources.Register(folder + name, () =>
        {
            var root = new SceneObject(name);
            for (int i = 0; i < children; i++) new SceneObject("Part").SetParent(root, false);
            return root;
        });
        return name;
    }

    /// <summary>Registers a wired slab of cubes, w × d on the floor and h high, all on the blocks layer.</summary>
    public string Slab(string folder, string name, int w, int h, int d)
    {
        Scene.Resources.Register(folder + name, () =>
        {
            var root = new SceneObject(name);
            var shape = root.AddComponent<ShapePrefab>();
            shape.mask = GameLayers.GetMask("Blocks");
            var cells = new Dictionary<(int, int, int), StandardBlock>();
            for (int y = 0; y < h; y++)
                for (int z = 0; z < d; z++)
                    for (int x = 0; x < w; x++)
                    {
                        var cube = new SceneObject("Cube") { Layer = GameLayers.Blocks };
                        cube.SetParent(root, false);
                        // Centres are 0.25 apart, the same as the edge of the box below, so
                        // neighbouring cubes touch without overlapping.
                        cube.Transform.LocalPosition = new Vector3(x, y, z) * 0.25f;
                        cube.AddComponent<RigidBody>();
                        cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
                        cells[(x, y, z)] = cube.AddComponent<StandardBlock>();
                    }
            // Wiring comes after the loops because it works from the cell dictionary, which must
            // hold the whole slab before neighbours and outer sides can be told.
            GridWiring.Wire(cells);
            return root;
        });
        return name;
    }

    public void FoundAndUnlocked(string[] found, string[] unlocked)
    {
        // Both collections are emptied first, so ids from a loaded save or the starting state
        // cannot join the generator's draw.
        Saves.collectiblesFound.Clear();
        foreach (var id in found) Saves.collectiblesFound.Add(id);
        Saves.collectiblesUnlocked.Clear();
        foreach (var id in unlocked) Saves.collectiblesUnlocked.Add(id);
    }

    /// <summary>Generates a level the way the level manager does: into an emptied container.</summary>
    public Level Generate(int levelNumber)
    {
        // The children are copied to a list first because destroying them changes the collection
        // being walked. The level number is then passed twice, as the number and as the seed.
        foreach (var child in Container.Children.ToList()) Scene.DestroyImmediate(child);
        return Generator.LoadRandomLevel(levelNumber, levelNumber);
    }

    /// <summary>Everything about a level that a player could tell apart, as text lines.</summary>
    public static List<string> Describe(Level level)
    {
        var lines = new List<string>
        {
            $"{level.levelId} {level.SceneObject.Name} {level.neededPoints} {level.foreground?.Name} {level.background?.Name}",
        };
        // Lines follow the order of the block list, so two levels with the same blocks in another
        // order do not compare equal. The kind is the third word when the object's name has no
        // space, and a test reads it there.
        foreach (var o in level.blocks)
            lines.Add($"block {o.Name} {Kind(o)} {Fmt(o.Transform.Position)} {Fmt(o.Transform.EulerAngles)} {o.Parent?.Name}");
        foreach (var c in level.collectibles)
            lines.Add($"item {c.collectibleId} {Fmt(c.Transform.Position)} {Fmt(c.Transform.EulerAngles)}");
        return lines;
    }

    private static string Kind(SceneObject o) =>
        o.GetComponent<StandardBlock>() != null ? "standard" : o.GetComponent<BombBlock>() != null ? "bomb"
        : o.GetComponent<BadBlock>() != null ? "bad" : o.GetComponent<GemBlock>() != null ? "gem"
        : o.GetComponent<GemCluster>() != null ? "cluster" : "other";

    /// <summary>
    /// Three decimals at most, so position differences well below a thousandth of a unit do not
    /// make two descriptions differ.
    /// </summary>
    private static string Fmt(Vector3 v) => $"({v.X:0.###},{v.Y:0.###},{v.Z:0.###})";
}
