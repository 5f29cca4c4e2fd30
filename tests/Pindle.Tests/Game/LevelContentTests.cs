/*
 * Checks level content at three depths: the JSON text of a level, the object tree built from it,
 * and the level running under physics. Small cases wrap JSON fragments with Text, pass them to
 * LevelFile.Parse and, where cubes or specials matter, on to LevelTemplateBuilder.Build. Cases on
 * the eleven premade levels first register levels and special templates in a scene's resource
 * store, then load from there. The two InTheGame theories build the full game scene, load a level
 * by number, record positions, run frames and compare.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Content.Levels;
using Pindle.Content.Specials;
using Pindle.Platform.Hosting;
using Pindle.Platform.Json;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class LevelContentTests
{
    [Fact]
    public void TheElevenPremadeLevelsLoadGrowAndStandInThePileArea()
    {
        var host = new HeadlessHost();
        // Both registrations come before LoadTemplates, because a level names its specials by
        // template path and those are looked up in the resource store when its tree is built.
        PremadeLevels.Register(host.Scene.Resources, new LevelMaterials());
        SpecialTemplates.Register(host.Scene.Resources);

        var levels = PremadeLevels.LoadTemplates(host.Scene.Resources);

        Assert.Empty(((MemoryLog)host.Log).Errors);
        Assert.Equal(11, levels.Length);
        Assert.Same(levels[0], host.Scene.Resources.Load<Level>("Levels/level01"));
        Assert.Equal(11, levels.Select(l => l.levelId).Distinct().Count());
        var counts = levels.Select(l => l.GetComponentsInChildren<StandardBlock>().Count).ToArray();
        // Zipping the list with itself shifted by one pairs each level with the next, so the cube
        // counts must rise strictly; two equal counts in a row fail too.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First < p.Second), string.Join(",", counts));
        Assert.InRange(counts[0], 20, 50);
        Assert.InRange(counts[10], 300, 800);
        Assert.InRange(levels[0].neededPoints, 1, 10);

        Mesh? shared = null;
        foreach (var level in levels)
        {
            Assert.NotNull(level.foreground);
            Assert.NotNull(level.background);
            var blocks = level.GetComponentsInChildren<StandardBlock>();
            // The target may not exceed what the cubes alone are worth, so a level can be met
            // without its specials.
            Assert.InRange(level.neededPoints, 1, blocks.Sum(b => b.points));
            foreach (var b in blocks)
            {
                var cube = b.SceneObject;
                Assert.Equal(GameLayers.Blocks, cube.Layer);
                Assert.NotNull(cube.GetComponent<RigidBody>());
                Assert.Equal(new Vector3(0.25f), cube.GetComponent<BoxCollider>()!.Size);
                var renderer = cube.GetComponent<MeshRenderer>()!;
                // The first cube of the first level supplies the reference; shared lives outside
                // the loop, so the cubes of all eleven levels must use that one mesh object.
                shared ??= renderer.Mesh;
                Assert.Same(shared, renderer.Mesh);
                var p = cube.Transform.Position;
                // These are limits for cube centres on a 0.25 grid, where cell n has its centre at
                // (n + 0.5) * 0.25. X from -1.875 to 1.875 is cells -8 to 7, Z from -0.875 to
                // 2.375 is cells -4 to 9, and Y 0.125 is the layer resting on the floor. Height
                // has no upper limit.
                Assert.True(p.X >= -1.875f && p.X <= 1.875f && p.Z >= -0.875f && p.Z <= 2.375f && p.Y >= 0.125f, $"{level.levelId}: {p}");
            }
        }
    }

    [Fact]
    public void CubesOfAShapeAreLinkedToEveryCubeTheyTouch()
    {
        var file = LevelFile.Parse(Text("{\"name\":\"Slab\",\"cell\":[0,0,0],\"box\":[2,1,2],\"colour\":\"#336699\"},"
                                       + "{\"name\":\"Single\",\"cell\":[2,0,0],\"cells\":[[0,0,0]],\"colour\":\"#336699\",\"points\":2}"), "test.level.json");
        var root = LevelTemplateBuilder.Build(file, new LevelMaterials());

        var slab = root.Find("Slab")!.GetComponentsInChildren<StandardBlock>();
        var corner = slab[0];
        // In a 2 x 1 x 2 slab the corner cube links to all three others, so the diagonal one
        // counts as touching. A side flag is true where no cube adjoins: the cubes next along X
        // and Z close the right and the front, and the other four sides stay open.
        Assert.Equal(3, corner.neighbours.Count);
        Assert.False(corner.rightSide || corner.front);
        Assert.True(corner.leftSide && corner.back && corner.top && corner.bottom);
        Assert.Equal(new Vector3(0.125f, 0.125f, 0.125f), corner.Transform.Position);

        var single = root.Find("Single")!.GetComponentInChildren<StandardBlock>()!;
        // Single sits in cell 2, right beside the slab's cube in cell 1, yet has no neighbours:
        // links stop at the edge of a shape.
        Assert.Empty(single.neighbours);
        Assert.Equal(2, single.points);
        Assert.Same(slab[0].GetComponent<MeshRenderer>()!.SharedMaterial, single.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Each row breaks one rule and gives the part of the message that names the spot. The cells in
    /// the first two messages are offsets within the shape, not pile cells: the shape at 7 with
    /// width 2 fails at offset 1, which is pile cell 8, one past the last allowed cell.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[2,1,1],\"colour\":\"#ffffff\"},{\"name\":\"B\",\"cell\":[1,0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}", "shapes[1]: cell (0, 0, 0) overlaps")]
    [InlineData("{\"name\":\"A\",\"cell\":[7,0,0],\"box\":[2,1,1],\"colour\":\"#ffffff\"}", "shapes[0]: cell (1, 0, 0) lies outside the pile area")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,-1,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}", "shapes[0].cell: puts cubes below the floor")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"cells\":[[0,0,0]],\"colour\":\"#ffffff\"}", "shapes[0]: needs exactly one of")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"colour\":\"teal\"}", "shapes[0].colour: 'teal' is not a colour")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}", "shapes[0].cell: must be an array of three integers")]
    public void ABadLevelFileIsRefusedNamingTheFileAndField(string shapes, string expected)
    {
        var e = Assert.Throws<JsonFormatException>(() => LevelFile.Parse(Text(shapes), "bad.level.json"));
        Assert.StartsWith("bad.level.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AnUnknownMaterialIsRefused()
    {
        // Replace relies on the background name written in Text. If that name changes there,
        // nothing is replaced, the file stays valid and this test fails for want of an exception.
        var text = Text("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}").Replace("sky-dawn", "sky-mars");
        var e = Assert.Throws<JsonFormatException>(() => LevelFile.Parse(text, "bad.level.json"));
        Assert.Contains("background: unknown material 'sky-mars'", e.Message);
    }

    [Fact]
    public void SpecialsArriveOneKindAtATimeAndNewPlayersFindItemsBeforeTheGeneratedLevels()
    {
        var host = new HeadlessHost();
        PremadeLevels.Register(host.Scene.Resources, new LevelMaterials());
        SpecialTemplates.Register(host.Scene.Resources);
        var levels = PremadeLevels.LoadTemplates(host.Scene.Resources);
        Assert.Equal(11, levels.Length);

        int Count<T>(Level l) where T : class => l.SceneObject.Children.Count(c => c.GetComponent<T>() != null);
        for (int n = 1; n <= 11; n++)
        {
            var l = levels[n - 1];
            // Relational operators bind tighter than ==, so this reads (count > 0) == (n >= 2) and
            // checks both directions: gems must be present from level 2 on and absent before it.
            // The next two lines do the same for levels 4 and 5.
            Assert.True(Count<GemBlock>(l) > 0 == n >= 2, $"level {n} gems");
            Assert.True(Count<BombBlock>(l) > 0 == n >= 4, $"level {n} bombs");
            Assert.True(Count<BadBlock>(l) > 0 == n >= 5, $"level {n} bad blocks");
        }
        var items = levels.Select(l => l.SceneObject.Children.Select(c => c.GetComponent<Collectible>()).OfType<Collectible>().ToList()).ToArray();
        Assert.Equal(new[] { 3, 8 }, Enumerable.Range(1, 11).Where(n => items[n - 1].Count > 0));
        foreach (var item in items.SelectMany(i => i))
        {
            Assert.Contains(item.collectibleId, SpecialTemplates.StarterCollectibleIds);
            Assert.True(item.IsInCoffin);
            Assert.False(item.GetComponent<MeshCollider>()!.Enabled);
            // The enclosing box is one unit in the world, whatever the item's own scale.
            Assert.Equal(Vector3.One, item.GetComponent<BoxCollider>()!.Size * item.Transform.LossyScale.Y);
        }
        Assert.Equal(2, items.SelectMany(i => i).Select(i => i.collectibleId).Distinct().Count());

        // No cube may start inside a special: the pile would burst apart on the first physics step.
        foreach (var level in levels)
            foreach (var special in level.SceneObject.Children.Where(c => c.GetComponent<Level>() == null && c.GetComponent<BoxCollider>() is { Enabled: true } && c.GetComponentInChildren<StandardBlock>() == null))
            {
                var box = special.GetComponent<BoxCollider>()!;
                var half = box.Size * special.Transform.LocalScale / 2f;
                var c = special.Transform.Position;
                foreach (var cube in level.GetComponentsInChildren<StandardBlock>())
                {
                    // Per axis, this is the gap between the two boxes: centre distance less the
                    // special's half size and the cube's 0.125. One axis without overlap keeps
                    // boxes apart, hence the "or" below. A cube beside a unit box is 0.625 away,
                    // so its gap is 0.625 - 0.5 - 0.125 = 0; the 0.001 allowance lets such
                    // touching faces pass despite rounding.
                    var d = Vector3.Abs(cube.Transform.Position - c) - half - new Vector3(0.125f);
                    Assert.True(d.X > -1e-3f || d.Y > -1e-3f || d.Z > -1e-3f, $"{level.levelId}: cube at {cube.Transform.Position} inside {special.Name} at {c}");
                }
            }
    }

    [Fact]
    public void AnEnclosedItemHollowsThePileWhereItsBoxLiesAndStaysADirectChild()
    {
        // An enclosed item spans four cells each way, counted up from its own cell: the cat at (1,
        // 0, 1) fills cells 1 to 4 on X and Z, and its centre there is 1 * 0.25 + 0.5 = 0.75. The
        // slab is two layers high, so the item stands out above it. The bad block replaces one
        // cube, and the gem lies on top in layer 2, where there is no cube to remove.
        var file = LevelFile.Parse(Text("{\"name\":\"Slab\",\"cell\":[0,0,0],\"box\":[6,2,6],\"colour\":\"#336699\"}",
            "{\"template\":\"Collectibles/cat\",\"cell\":[1,0,1]},{\"template\":\"Specials/BadBlock\",\"cell\":[5,1,5]},{\"template\":\"Specials/Gem\",\"cell\":[0,2,0]}"), "t.level.json");
        var store = new HeadlessHost().Scene.Resources;
        SpecialTemplates.Register(store);
        var root = LevelTemplateBuilder.Build(file, new LevelMaterials(), store);

        var item = root.Children.Select(c => c.GetComponent<Collectible>()).OfType<Collectible>().Single();
        // The level must receive its own copy, so that changes to it leave the stored template
        // alone.
        Assert.NotSame(store.Load("Collectibles/cat"), item.SceneObject);
        Assert.Equal(new Vector3(0.75f, 0.5f, 0.75f), item.Transform.Position);
        var cubes = root.GetComponentsInChildren<StandardBlock>();
        // 72 cells, less 4 x 2 x 4 under the item and the one the bad block took.
        Assert.Equal(72 - 32 - 1, cubes.Count);
        Assert.DoesNotContain(cubes, b => b.Transform.Position is { X: > 0.25f and < 1.25f, Z: > 0.25f and < 1.25f });
        var bad = root.Find("BadBlock")!;
        Assert.Equal(LevelFile.CellCentre(5, 1, 5), bad.Transform.Position);
        Assert.DoesNotContain(cubes, b => Vector3.Distance(b.Transform.Position, bad.Transform.Position) < 0.01f);
        Assert.Equal(LevelFile.CellCentre(0, 2, 0), root.Find("Gem")!.Transform.Position);

        // A cube beside the hole lost its neighbours there, so it counts as exposed on that side.
        var wall = cubes.Single(b => b.Transform.Position == LevelFile.CellCentre(0, 0, 2));
        Assert.True(wall.rightSide);
        Assert.DoesNotContain(wall.neighbours, n => n.Transform.Position.X > 0.25f && n.Transform.Position.Z is > 0.25f and < 1.25f);
    }

    [Fact]
    public void AClusterIsEnclosedAsTheGeneratorEnclosesIt()
    {
        // The slab is one layer of 8 x 8 = 64 cells. The cluster's unit box starts at cell (-2, 0,
        // 2), which puts its centre at (-0.5 + 0.5, 0.5, 0.5 + 0.5) = (0, 0.5, 1), and it clears 4
        // x 4 = 16 cubes of that layer.
        var file = LevelFile.Parse(Text("{\"name\":\"Slab\",\"cell\":[-4,0,0],\"box\":[8,1,8],\"colour\":\"#336699\"}",
            "{\"template\":\"Specials/GemCluster\",\"cell\":[-2,0,2]}"), "t.level.json");
        var store = new HeadlessHost().Scene.Resources;
        SpecialTemplates.Register(store);
        var root = LevelTemplateBuilder.Build(file, new LevelMaterials(), store);

        var cluster = root.Find("GemCluster")!;
        Assert.Equal(new Vector3(0f, 0.5f, 1f), cluster.Transform.Position);
        Assert.Equal(Vector3.One, cluster.GetComponent<BoxCollider>()!.Size);
        // With their colliders off the gems have nothing to rest on, so their bodies must be
        // kinematic or they would fall out of the cluster.
        Assert.All(cluster.Children, g =>
        {
            Assert.False(g.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(g.GetComponent<RigidBody>()!.IsKinematic);
        });
        Assert.Equal(64 - 16, root.GetComponentsInChildren<StandardBlock>().Count);
    }

    /// <summary>
    /// These faults show in the file's own text, so Parse refuses them without a resource store.
    /// OneCube keeps the shapes valid, leaving the special as the only cause.
    /// </summary>
    [Theory]
    [InlineData("{\"template\":\"Shapes/Gem\",\"cell\":[0,1,0]}", "specials[0].template: 'Shapes/Gem' is neither")]
    [InlineData("{\"template\":\"Specials/Gem\",\"cell\":[0,-1,0]}", "specials[0].cell: is below the floor")]
    [InlineData("{\"template\":\"Specials/Gem\",\"cell\":[0,1]}", "specials[0].cell: must be an array of three integers")]
    public void ABadSpecialIsRefusedWhenTheFileIsRead(string specials, string expected)
    {
        var e = Assert.Throws<JsonFormatException>(() => LevelFile.Parse(Text(OneCube, specials), "bad.level.json"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// These faults depend on the template, on whether it exists and how many cells it covers, so
    /// Parse accepts the file and Build refuses it. From cell 5 the cat reaches cell 8, past the
    /// last cell 7. The cluster covers -2 to 1 on X and Z and layers 0 to 3, which takes in the gem
    /// at (0, 1, 0).
    /// </summary>
    [Theory]
    [InlineData("{\"template\":\"Specials/Nothing\",\"cell\":[0,1,0]}", "specials[0].template: no template at 'Specials/Nothing'")]
    [InlineData("{\"template\":\"Collectibles/cat\",\"cell\":[5,0,0]}", "specials[0]: 'Collectibles/cat' reaches outside the pile area")]
    [InlineData("{\"template\":\"Specials/Gem\",\"cell\":[0,1,0]},{\"template\":\"Specials/GemCluster\",\"cell\":[-2,0,-2]}", "specials[1]: 'Specials/GemCluster' overlaps $.specials[0]")]
    public void ABadSpecialIsRefusedWhenTheTemplateIsBuilt(string specials, string expected)
    {
        var store = new HeadlessHost().Scene.Resources;
        SpecialTemplates.Register(store);
        var file = LevelFile.Parse(Text(OneCube, specials), "bad.level.json");
        var e = Assert.Throws<JsonFormatException>(() => LevelTemplateBuilder.Build(file, new LevelMaterials(), store));
        Assert.StartsWith("bad.level.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "")]
    [InlineData(3, "Chest")]
    [InlineData(4, "")]
    [InlineData(5, "")]
    [InlineData(6, "")]
    [InlineData(7, "")]
    [InlineData(8, "helmet")]
    [InlineData(9, "")]
    [InlineData(10, "")]
    [InlineData(11, "")]
    public void InTheGameAPremadeLevelsSpecialsRestUntilTouched(int levelNumber, string itemId)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        host.Frames(3);
        built.Levels.LoadLevel(levelNumber);
        var level = built.LevelContainer.GetChild(0);
        var specials = level.Children.Where(c => c.GetComponentInChildren<StandardBlock>() == null).ToList();
        // ToList copies the positions now; a lazy Select would read them after the frames have
        // run, and everything would seem unmoved. The index pairs each object with its start, so
        // neither list may be reordered.
        var start = specials.Select(s => s.Transform.Position).ToList();
        var cubes = level.GetComponentsInChildren<StandardBlock>();
        var cubeStart = cubes.Select(c => c.Transform.Position).ToList();
        // Twelve seconds of settling in coarse frames: a slow sag shows as well as a burst.
        host.FrameDelta = 0.1f;
        host.Frames(120);

        Assert.Empty(log.Errors);
        // The ids still to be delivered are joined into one string, so a missing, extra or
        // different item fails.
        Assert.Equal(itemId, string.Join(",", built.Levels.collectiblesRemaining.Select(c => c.collectibleId)));
        for (int i = 0; i < specials.Count; i++)
            Assert.True(Vector3.Distance(start[i], specials[i].Transform.Position) < 0.1f, $"{specials[i].Name} moved from {start[i]} to {specials[i].Transform.Position}");
        var worst = cubes.Select((c, i) => (c, d: Vector3.Distance(cubeStart[i], c.Transform.Position))).MaxBy(p => p.d);
        Assert.True(worst.d < 0.1f, $"a cube moved {worst.d} from {cubeStart[cubes.IndexOf(worst.c)]}");
        Assert.All(level.GetComponentsInChildren<BombBlock>(), b => Assert.False(b._timerActive));
        Assert.All(level.GetComponentsInChildren<GemCluster>(), c => Assert.True(c.IsInCoffin));
        Assert.All(built.Levels.collectiblesRemaining, c => Assert.True(c.IsInCoffin));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(23)]
    [InlineData(30)]
    [InlineData(33)]
    [InlineData(40)]
    public void InTheGameAGeneratedLevelStartsCalmWithoutInput(int levelNumber)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(3);
        built.Levels.LoadLevel(levelNumber);
        var level = built.LevelContainer.GetChild(0);
        // Cubes marked for destruction can still be found under the level, so they are left out
        // here, before positions are recorded; filtering later would break the index that pairs
        // cubes with cubeStart.
        var cubes = level.GetComponentsInChildren<StandardBlock>().Where(b => !b.SceneObject.IsDestroyPending).ToList();
        var cubeStart = cubes.Select(c => c.Transform.Position).ToList();
        var bombs = level.GetComponentsInChildren<BombBlock>();
        var clusters = level.GetComponentsInChildren<GemCluster>();
        var items = built.Levels.collectiblesRemaining.ToList();
        // The sample must hold what used to go off: bombs, clusters and gems dropped from above.
        Assert.NotEmpty(bombs.Concat<Component>(clusters));
        Assert.Contains(level.Children, c => c.GetComponent<GemBlock>() != null);
        // Twelve seconds at the game's own frame rate: the gems fall in and the bombs take their rest position.
        host.Frames(720);

        Assert.Empty(log.Errors);
        // The lists were taken before the frames ran, so a bomb that has since exploded is still
        // in this one and shows up as not alive; a fresh search would miss it.
        Assert.All(bombs, b => Assert.True(b.SceneObject.IsAlive() && !b._timerActive, $"bomb at {b.Transform.Position} went off or armed"));
        Assert.All(clusters, c => Assert.True(c.IsInCoffin, $"cluster at {c.Transform.Position} broke open"));
        Assert.All(items, c => Assert.True(c.SceneObject.IsAlive() && c.IsInCoffin, $"{c.collectibleId} broke out"));
        // Half a unit is two cells. The allowance below is a twentieth of the cubes in
        // whole-number division: 419 cubes allow 20 to move, and fewer than 20 cubes allow none.
        var moved = cubes.Where((c, i) => Vector3.Distance(cubeStart[i], c.Transform.Position) > 0.5f).ToList();
        // A loose cube or two may settle off an overhang; a burst moves dozens.
        Assert.True(moved.Count <= cubes.Count / 20, $"{moved.Count} of {cubes.Count} cubes moved more than 0.5");
        // The pile area ends half a cube beyond its outermost centres, at -2 and 2 on X and -1 and
        // 2.5 on Z. These limits let a centre stray one cell, 0.25, past that. They hold even for
        // the few cubes allowed to move above.
        Assert.DoesNotContain(cubes, c => c.Transform.Position is { X: < -2.25f or > 2.25f } or { Z: < -1.25f or > 2.75f });
    }

    private const string OneCube = "{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}";

    /// <summary>
    /// Both arguments go into their arrays as raw JSON, so several entries are passed as one
    /// comma-separated string. The fields around them are valid, which leaves the fragment as the
    /// cause of any refusal.
    /// </summary>
    private static string Text(string shapes, string specials) =>
        "{\"levelId\":\"t\",\"neededPoints\":3,\"foreground\":\"floor-sand\",\"background\":\"sky-dawn\",\"shapes\":[" + shapes + "],\"specials\":[" + specials + "]}";

    /// <summary>
    /// Leaves the specials key out altogether, which Parse must accept.
    /// </summary>
    private static string Text(string shapes) =>
        "{\"levelId\":\"t\",\"neededPoints\":3,\"foreground\":\"floor-sand\",\"background\":\"sky-dawn\",\"shapes\":[" + shapes + "]}";
}
