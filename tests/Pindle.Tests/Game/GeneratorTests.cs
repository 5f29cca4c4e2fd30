/*
 * Checks that level generation is repeatable, keeps to its block budget and places specials, gems
 * and items where they belong. Many tests shrink the content to one layout and one or two shapes
 * through GeneratorFixture, so that the expected counts can be worked out by hand. Others run the
 * shipped content, through the fixture or a full game scene, to check specific level numbers, the
 * level describer, template warming and the release of old blocks. Repeatability rests on the
 * level number seeding the random source, so the number and order of draws is part of what is
 * tested.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Content.Catalogue;
using Pindle.Platform.Random;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.Levels;
using Xunit;
using static Pindle.Tests.Game.GeneratorFixture;

namespace Pindle.Tests.Game;

public class GeneratorTests
{
    /// <summary>
    /// These folder strings are joined to a shape's name with nothing in between, both when a test
    /// registers a shape and when one is loaded.
    /// </summary>
    private const string Small = RandomLevelGenerator.SmallFolder;
    private const string Medium = RandomLevelGenerator.MediumFolder;
    private const string Large = RandomLevelGenerator.LargeFolder;

    // A player who has found two items and has two more unlocked.
    private static GeneratorFixture Player()
    {
        var f = new GeneratorFixture();
        f.FoundAndUnlocked(found: new[] { "cat", "crown" }, unlocked: new[] { "helmet", "trophy" });
        return f;
    }

    [Theory]
    [InlineData(12)]
    [InlineData(15)]
    [InlineData(23)]
    public void TheSameNumberBuildsTheSameLevelInTwoScenes(int levelNumber)
    {
        // The two levels come from separate fixtures with separate stores, so an item pinned in
        // the store by the first build cannot influence the second.
        var a = Player().Generate(levelNumber);
        var b = Player().Generate(levelNumber);

        var described = Describe(a);
        Assert.Equal(described, Describe(b));
        Assert.Equal("level" + levelNumber, a.levelId);
        Assert.True(a.blocks.Count > 50);
        Assert.Contains(a.SceneObject.Name, new[] { "Twin Peaks", "Market", "Fortress", "Crossroads", "Quarry", "Hillside" });
    }

    [Fact]
    public void RealContentBuildsLevels12To40WithoutErrors()
    {
        // One fixture serves all 29 levels, so leftovers of one generation, in the store or in the
        // generator's lists, would show up in the next.
        var f = Player();
        var kinds = new HashSet<string>();
        for (int n = 12; n <= 40; n++)
        {
            var level = f.Generate(n);
            // At least one point is needed, and never more than half the entries, rounded down.
            Assert.InRange(level.neededPoints, 1, level.blocks.Count / 2);
            Assert.All(level.blocks, b => Assert.False(b.IsDestroyPending));
            Assert.Equal(level.blocks.Count, level.blocks.Distinct().Count());
            Assert.All(level.collectibles, c => Assert.Contains(c.collectibleId, CatalogueContent.Sets().SelectMany(s => s.collectibles)));
            // Kinds are gathered over the whole run because a single level need not contain each
            // of them. Item lines add their positions to the set too, which the superset check
            // allows.
            foreach (var line in Describe(level).Skip(1)) kinds.Add(line.Split(' ')[2]);
        }
        Assert.Empty(f.Log.Errors);
        Assert.Superset(new HashSet<string> { "standard", "bomb", "bad", "gem", "cluster" }, kinds);
    }

    [Fact]
    public void ALevelToSkipIsBuiltFromItsSeedPlusTenThousandUnderItsOwnId()
    {
        var skipping = Player();
        skipping.Generator.levelsToSkip = new[] { 14 };
        var skipped = skipping.Generate(14);

        var plain = Player();
        // The second argument is the seed. Passing 14 + 10000 by hand must give what levelsToSkip
        // gives, while the id keeps the plain number 14.
        var reference = plain.Generator.LoadRandomLevel(14, 10014);

        Assert.True(skipping.Generator.LevelIsUnwinnable(14));
        Assert.False(skipping.Generator.LevelIsUnwinnable(15));
        Assert.Equal("level14", skipped.levelId);
        Assert.Equal(Describe(reference), Describe(skipped));
        // Guards against a skip list that is ignored: the level built from seed 14 itself must
        // look different.
        Assert.NotEqual(Describe(Player().Generate(14)), Describe(skipped));
    }

    [Fact]
    public void TheDrawsOfALevelComeInTheirOrderAndTheBudgetRefusesBigShapes()
    {
        var f = new GeneratorFixture();
        f.UsePacing(1000, NoSpecials);
        // The spawns are filled in this order, and the budget depends on it: the large shape uses
        // up 4990 entries first and leaves room for the small shape of 30, but not for a medium
        // one of 31 or 40.
        f.Generator.smallLayouts = new[] { f.Layout("Budget", (SpawnSize.Large, 0, 0, 0), (SpawnSize.Medium, 1, 0, 0), (SpawnSize.Small, 2, 0, 0), (SpawnSize.Small, 3, 0, 0)) };
        f.Generator.largePrefabNames = new[] { f.PlainShape(Large, "Big", 4990) };
        f.Generator.mediumPrefabNames = new[] { f.PlainShape(Medium, "Over", 31), f.PlainShape(Medium, "Over2", 40) };
        f.Generator.smallPrefabNames = new[] { f.PlainShape(Small, "Fits", 30) };

        var level = f.Generate(17);

        // 4990 + 30 = 5020; the medium spot stays empty after three refusals, the last small spot too.
        Assert.Equal(5020, level.blocks.Count);
        Assert.Equal(new[] { "Big", "Fits" }, level.SceneObject.Children.Select(c => c.Name).ToArray());
        // Half of 5020 entries is 2510, so the target of 1000 is the smaller and applies.
        Assert.Equal(1000, level.neededPoints);

        // A second random source with the same seed repeats the draws one by one. If the generator
        // made one draw more, one fewer or one with another range in between, the next raw numbers
        // would be expected to differ. Draws with a single possible result are repeated too,
        // because they are part of the sequence.
        var expected = new GameRandom();
        expected.InitState(17);
        expected.Range(0, 3);                      // the tray draw
        expected.Range(0, 1);                      // the layout
        expected.Range(0, 1);                      // the large name
        for (int i = 0; i < 3; i++) expected.Range(0, 2); // three refused medium names
        expected.Range(0, 1);                      // the small name
        for (int i = 0; i < 3; i++) expected.Range(0, 1); // three refused small names
        expected.Range(0, 4);                      // floor
        expected.Range(0, 4);                      // background
        expected.Range(0, 1);                      // item count, drawn although 0 … 0
        Assert.Equal(expected.NextUInt(), f.Random.NextUInt());
    }

    [Theory]
    [InlineData(9, 20, 4)]
    [InlineData(75, 40, 37)]
    [InlineData(100, 40, 40)]
    public void NeededPointsAreTheSmallerOfTheTargetAndHalfTheEntries(int entries, int toCollect, int needed)
    {
        var f = new GeneratorFixture();
        f.UsePacing(toCollect, NoSpecials);
        f.Generator.smallLayouts = new[] { f.Layout("One", (SpawnSize.Small, 0, 0, 0)) };
        f.Generator.smallPrefabNames = new[] { f.PlainShape(Small, "N" + entries, entries) };

        // Half the entries is rounded down: 9 gives 4 and 75 gives 37, both under their targets,
        // while 100 gives 50, so the target of 40 wins.
        Assert.Equal(needed, f.Generate(13).neededPoints);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    public void TheShapesYawPicksTheSideThatFacesTheCamera(float yaw, float stored)
    {
        var f = new GeneratorFixture();
        f.UsePacing(10, NoSpecials);
        f.Generator.smallLayouts = new[] { f.Layout("Turned", (SpawnSize.Small, 0, 0, yaw)) };
        // Three cubes wide and two deep, so the side facing the camera has two cubes at 90 or 270
        // degrees and three at 0 or 180, and a wrong side cannot pass by symmetry.
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Slab", 3, 1, 2) };

        var level = f.Generate(13);

        var cubes = level.blocks.Select(b => b.GetComponent<StandardBlock>()!).ToList();
        Assert.All(cubes, c => Assert.Equal(stored, c.spawnersRotation));
        // Turning the shape changes which of its own sides points to world −z, so each stored yaw
        // is matched with the flag of that side. A yaw of -90 is stored as 270.
        Func<StandardBlock, bool> side = stored switch
        {
            270f => c => c.leftSide,
            90f => c => c.rightSide,
            180f => c => c.front,
            _ => c => c.back,
        };
        Assert.Equal(cubes.Where(side).ToList(), f.Generator.FrontBlocks);
        // Those cubes really are the ones at the world −z edge of the shape.
        float minZ = cubes.Min(c => c.Transform.Position.Z);
        Assert.All(f.Generator.FrontBlocks, c => Assert.Equal(minZ, c.Transform.Position.Z, 3));
        Assert.Equal(cubes.Count(c => c.top), f.Generator.TopBlocks.Count);
    }

    [Fact]
    public void TheItemOfferedAsNewIsStoredOnceAndLaterGenerationsDrawOneLess()
    {
        var f = new GeneratorFixture();
        // Level 15 is a multiple of three and both unlocked items are still unfound, so the
        // generator has a real choice to draw and to store.
        f.FoundAndUnlocked(found: new[] { "cat" }, unlocked: new[] { "helmet", "trophy" });
        f.UsePacing(10, Specials(minSpecials: 1, maxSpecials: 1));
        f.Generator.smallLayouts = new[] { f.Layout("Slab", (SpawnSize.Small, 0, 0, 0)) };
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Slab", 6, 2, 6) };

        var first = f.Generate(15);
        // Taken straight after the generation, this number marks how far the sequence had
        // advanced.
        uint afterFirst = f.Random.NextUInt();
        string stored = f.Store.GetString("collectibleL15")!;

        Assert.Contains(stored, new[] { "helmet", "trophy" });
        Assert.Equal(new[] { stored }, first.collectibles.Select(c => c.collectibleId));

        f.FoundAndUnlocked(found: new[] { "cat", stored }, unlocked: new[] { "helmet", "trophy" });
        var again = f.Generate(15);
        // The second generation finds the item in the store and skips the draw that chose it.
        // Throwing one number away makes up for that, and the sequence then meets the earlier
        // mark.
        f.Random.NextUInt();
        Assert.Equal(afterFirst, f.Random.NextUInt());
        // The stored item is offered again although it now counts as found, so replaying a level
        // does not change what it holds.
        Assert.Equal(new[] { stored }, again.collectibles.Select(c => c.collectibleId));
        Assert.Equal(stored, f.Store.GetString("collectibleL15"));

        // Level 16 is not a multiple of three: its item is a found one and nothing is stored.
        var known = f.Generate(16);
        Assert.Single(known.collectibles);
        Assert.False(f.Store.HasKey("collectibleL16"));
    }

    [Fact]
    public void WithNothingUnlockedLeftTheFirstItemIsAKnownOneAndNothingIsStored()
    {
        var f = new GeneratorFixture();
        // The only unlocked item is also found, so there is nothing new to offer even though level
        // 15 would call for it.
        f.FoundAndUnlocked(found: new[] { "cat" }, unlocked: new[] { "cat" });
        f.UsePacing(10, Specials(minSpecials: 1, maxSpecials: 1));
        f.Generator.smallLayouts = new[] { f.Layout("Slab", (SpawnSize.Small, 0, 0, 0)) };
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Slab", 6, 2, 6) };

        var level = f.Generate(15);

        Assert.Equal(new[] { "cat" }, level.collectibles.Select(c => c.collectibleId));
        Assert.False(f.Store.HasKey("collectibleL15"));
        var box = level.collectibles[0].GetComponent<Pindle.Platform.Physics.BoxCollider>()!;
        // The collider's size is in the item's local units, so dividing by the scale gives a box
        // one unit high in the world, whatever the size of the model.
        Assert.Equal(new Vector3(1f / level.collectibles[0].Transform.LocalScale.Y), box.Size);
        Assert.False(level.collectibles[0].GetComponent<Pindle.Platform.Physics.MeshCollider>()!.Enabled);
        Assert.DoesNotContain(level.collectibles[0].SceneObject, level.blocks);
    }

    [Theory]
    [InlineData("../../save", true)]   // outside input naming no catalogue item
    [InlineData("dragon", true)]
    [InlineData(null, false)]          // a player who has found nothing: the known item is left out
    public void AnItemThatCannotBeOfferedLeavesTheLevelPlayable(string? storedId, bool levelOfThree)
    {
        var f = new GeneratorFixture();
        f.FoundAndUnlocked(found: Array.Empty<string>(), unlocked: new[] { "helmet" });
        f.UsePacing(10, Specials(minSpecials: 1, maxSpecials: 1));
        f.Generator.smallLayouts = new[] { f.Layout("Slab", (SpawnSize.Small, 0, 0, 0)) };
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Slab", 6, 2, 6) };
        // 15 is a multiple of three and takes the path for new items, where the stored id is read.
        // 16 is not, and takes the path for items already found, of which there are none here.
        int n = levelOfThree ? 15 : 16;
        if (storedId != null) f.Store.SetString("collectibleL15", storedId);

        var level = f.Generate(n);

        if (levelOfThree)
        {
            // The bad key is replaced by a fresh draw from the unlocked items.
            Assert.Equal(new[] { "helmet" }, level.collectibles.Select(c => c.collectibleId));
            Assert.Equal("helmet", f.Store.GetString("collectibleL15"));
        }
        else
        {
            Assert.Empty(level.collectibles);
            // 6 × 2 × 6 = 72: with no item to place, no cube was cleared to make room for one.
            Assert.Equal(72, level.blocks.Count);
        }
        // The same bad input in a fresh scene must lead to the same level, so the recovery is
        // repeatable as well.
        Assert.Equal(Describe(level), Describe(Rebuilt(storedId, n)));
    }

    /// <summary>
    /// Repeats the setup of the test above step by step; the two must stay alike, or the comparison
    /// fails for reasons that have nothing to do with the generator.
    /// </summary>
    private static Level Rebuilt(string? storedId, int n)
    {
        var f = new GeneratorFixture();
        f.FoundAndUnlocked(found: Array.Empty<string>(), unlocked: new[] { "helmet" });
        f.UsePacing(10, Specials(minSpecials: 1, maxSpecials: 1));
        f.Generator.smallLayouts = new[] { f.Layout("Slab", (SpawnSize.Small, 0, 0, 0)) };
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Slab", 6, 2, 6) };
        if (storedId != null) f.Store.SetString("collectibleL15", storedId);
        return f.Generate(n);
    }

    [Fact]
    public void ABadBlockClusterGrowsToOneMoreThanMaxBads()
    {
        var f = new GeneratorFixture();
        // A maximum of 3 gives a cluster of 4, so of the 4 × 4 = 16 cubes 12 remain.
        f.UsePacing(10, Specials(minBads: 2, maxBads: 3));
        f.Generator.smallLayouts = new[] { f.Layout("Slab", (SpawnSize.Small, 0, 0, 0)) };
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Slab", 4, 1, 4) };

        var level = f.Generate(13);

        var bads = level.blocks.Where(b => b.GetComponent<BadBlock>() != null).ToList();
        Assert.Equal(4, bads.Count);
        Assert.Equal(12, level.blocks.Count(b => b.GetComponent<StandardBlock>() != null));
        Assert.All(bads, b => Assert.Equal("Slab", b.Parent!.Name));
        // Each bad block took the place of a cube that is gone.
        var removed = level.SceneObject.GetComponentsInChildren<StandardBlock>(includeInactive: true).Where(b => b.SceneObject.IsDestroyPending).ToList();
        Assert.Equal(4, removed.Count);
        // Both lists are sorted by x and then z because the blocks may be listed in different
        // orders. The slab is one layer high, so these two coordinates identify a cell.
        Assert.Equal(removed.Select(r => r.Transform.Position).OrderBy(p => p.X).ThenBy(p => p.Z),
            bads.Select(b => b.Transform.Position).OrderBy(p => p.X).ThenBy(p => p.Z));
        // The top list must let go of replaced cubes, so that a later step cannot choose a cube
        // that is about to be destroyed.
        Assert.All(removed, r => Assert.DoesNotContain(r, f.Generator.TopBlocks));
    }

    [Fact]
    public void GemsDropOverThePileNotOverTheWidenedLayoutRectangle()
    {
        var f = new GeneratorFixture();
        // The upper bound is exclusive here: 40 to 41 must give exactly 40 gems.
        f.UsePacing(10, Specials(minGems: 40, maxGems: 41));
        // Two single cubes far apart: the rectangle round the spawn points reaches 2 units past both.
        f.Generator.smallLayouts = new[] { f.Layout("Spread", (SpawnSize.Small, -3, 1, 0), (SpawnSize.Small, 5, 4, 0)) };
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Dot", 1, 1, 1) };

        var level = f.Generate(13);

        var cubes = level.blocks.Where(b => b.GetComponent<StandardBlock>() != null)
            .Select(b => new Vector2(b.Transform.Position.X, b.Transform.Position.Z)).ToList();
        Assert.Equal(2, cubes.Count);
        // Positions are read before any frame is run, so the gems are still at the height they are
        // dropped from.
        var gems = level.blocks.Where(b => b.GetComponent<GemBlock>() != null).Select(b => b.Transform.Position).ToList();
        Assert.Equal(40, gems.Count);
        Assert.All(gems, p =>
        {
            Assert.Equal(10f, p.Y);
            // The limit is one cube edge, 0.25, with a little slack for rounding, measured on the
            // floor plane to the nearer of the two cubes.
            Assert.InRange(cubes.Min(c => Vector2.Distance(c, new Vector2(p.X, p.Z))), 0f, 0.2501f);
        });
        // Both cubes get some: the draws still spread the gems over the whole pile.
        Assert.All(cubes, c => Assert.Contains(gems, p => Vector2.Distance(c, new Vector2(p.X, p.Z)) < 0.2501f));
    }

    // Levels whose gems used to fall outside the glass (13) or into the tray (14), played without input.
    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    public void GemsOfAGeneratedLevelComeToRestOnOrBesideThePile(int levelNumber)
    {
        var host = new Pindle.Platform.Hosting.HeadlessHost();
        Pindle.Platform.Physics.PhysicsWorld.Of(host.Scene).Deterministic = true;
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        // The level number is set before the first frame, and the current level is read only after
        // three frames have run.
        game.Saves.currentLevel = levelNumber;
        host.Frames(3);
        var level = game.Levels.currentLevel!;
        var gems = level.blocks.Where(b => b.GetComponent<GemBlock>() != null).ToList();
        // Without this check a level that drew no gems would pass the checks below while proving
        // nothing.
        Assert.NotEmpty(gems);

        // Physics runs without input for 600 frames, so a gem that ends up collected or out of
        // bounds got there by falling alone.
        host.Frames(600);

        Assert.Equal(0, game.Levels.gemsThisLevel);
        var cubes = level.blocks.Where(b => b.IsAlive() && b.GetComponent<StandardBlock>() != null)
            .Select(b => new Vector2(b.Transform.Position.X, b.Transform.Position.Z)).ToList();
        Assert.All(gems, g =>
        {
            var p = g.Transform.Position;
            Assert.True(g.IsAlive() && p.Y > 0f, $"gem at {p}");
            Assert.InRange(p.X, -GameSceneBuilder.GlassSideX, GameSceneBuilder.GlassSideX);
            Assert.InRange(p.Z, GameSceneBuilder.GlassFrontZ, GameSceneBuilder.GlassBackZ);
            // The distance allows for rolling: a gem may come to rest up to 1.5 units from the
            // nearest living cube, but not away from the pile.
            Assert.InRange(cubes.Min(c => Vector2.Distance(c, new Vector2(p.X, p.Z))), 0f, 1.5f);
        });
    }

    [Fact]
    public void BombsAndClustersAvoidCubesNextToAnEarlierHole()
    {
        var f = new GeneratorFixture();
        f.FoundAndUnlocked(found: new[] { "cat" }, unlocked: Array.Empty<string>());
        f.UsePacing(10, Specials(minSpecials: 1, maxSpecials: 1, minBombs: 3, maxBombs: 4, minClusters: 1, maxClusters: 2));
        f.Generator.smallLayouts = new[] { f.Layout("Slab", (SpawnSize.Small, 0, 0, 0)) };
        f.Generator.smallPrefabNames = new[] { f.Slab(Small, "Slab", 10, 3, 10) };

        var level = f.Generate(13);

        var bombs = level.blocks.Where(b => b.GetComponent<BombBlock>() != null).ToList();
        var clusters = level.blocks.Where(b => b.GetComponent<GemCluster>() != null).ToList();
        // Only upper limits are firm: a bomb or cluster that finds no suitable place may be left
        // out, so zero is accepted, while the single item must be there.
        Assert.InRange(bombs.Count, 0, 3);
        Assert.InRange(clusters.Count, 0, 1);
        Assert.Single(level.collectibles);
        // Nothing placed overlaps a cube that is still in the level.
        var cubes = level.blocks.Select(b => b.GetComponent<StandardBlock>()).OfType<StandardBlock>().Select(b => b.Transform.Position).ToList();
        foreach (var special in bombs)
            Assert.All(cubes, c => Assert.True(Vector3.Distance(c, special.Transform.Position) > 0.2f));
        Assert.All(level.blocks, b => Assert.False(b.IsDestroyPending));
        // The gems inside a cluster must be kinematic, so that physics does not pull them out of
        // their formation.
        Assert.All(clusters, c => Assert.All(c.Children, g => Assert.True(g.GetComponent<Pindle.Platform.Physics.RigidBody>()!.IsKinematic)));
    }

    // Real levels that once put two specials into one cell: a bomb's cell beside its block cleared nothing and
    // the block was drawn again (200, 320); a bad block grew into a cube that a one-way link still listed after
    // it was cleared for a bomb or an item (74, 70); boxes of clusters and items overlapped one another or a bomb
    // (19, 38, 135, 320).
    [Theory]
    [InlineData(74, false)]
    [InlineData(200, false)]
    [InlineData(19, false)]
    [InlineData(38, false)]
    [InlineData(135, false)]
    [InlineData(70, true)]
    [InlineData(320, true)]
    public void NoTwoSpecialsShareACell(int levelNumber, bool startingItemsFound)
    {
        var game = GameSceneBuilder.Build(new Pindle.Platform.Hosting.HeadlessHost().Scene, new MemoryPreferenceStore());
        // Marking the unlocked items as found leaves no new item to offer, which changes the
        // draws, so the same level number gives a different arrangement.
        if (startingItemsFound)
            foreach (var id in game.Saves.collectiblesUnlocked.ToList()) game.Saves.collectiblesFound.Add(id);
        var level = game.Generation.Generator.LoadRandomLevel(levelNumber, levelNumber);

        // Items and clusters are treated as boxes one unit across, bombs and bad blocks as single
        // cubes of 0.25; the half sizes stored here are used for the overlap test below.
        var boxes = level.collectibles.Select(c => (What: "item", At: c.Transform.Position, Half: 0.5f)).ToList();
        foreach (var b in level.blocks)
        {
            if (b.GetComponent<GemCluster>() != null) boxes.Add(("cluster", b.Transform.Position, 0.5f));
            else if (b.GetComponent<BombBlock>() != null) boxes.Add(("bomb", b.Transform.Position, 0.125f));
            else if (b.GetComponent<BadBlock>() != null) boxes.Add(("bad block", b.Transform.Position, 0.125f));
        }
        // A level with nothing but bad blocks would not exercise the clearing of cells that these
        // numbers are meant to cover.
        Assert.Contains(boxes, b => b.What != "bad block");
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var d = Vector3.Abs(boxes[i].At - boxes[j].At);
                // Taking off 0.02 lets boxes touch: two bombs have a reach of 0.23, so neighbours
                // 0.25 apart pass, while a bomb must be at least 0.605 from a cluster on some
                // axis.
                float reach = boxes[i].Half + boxes[j].Half - 0.02f;
                // Boxes overlap only if they do so on all three axes at once, so enough distance
                // on any single axis is sufficient.
                Assert.False(d.X < reach && d.Y < reach && d.Z < reach, $"{boxes[i].What} at {boxes[i].At} and {boxes[j].What} at {boxes[j].At}");
            }
    }

    [Fact]
    public void DescribingALevelReadsTheStoreButNeverWritesIt()
    {
        var stored = new MemoryPreferenceStore();
        // The player has a found item and two unlocked ones, and 12 is a multiple of three.
        // Generating this level in play would therefore pin an item in the store, which the
        // describer must not do.
        stored.SetString("save", "{\"currentLevel\":15,\"gemCount\":0,\"score\":0,\"highScore\":0,\"totalScore\":0,\"levels\":[],\"collectiblesFound\":[\"cat\"],\"collectiblesUnlocked\":[\"helmet\",\"trophy\"]}");
        string save = stored.GetString("save")!;

        var text = LevelDescriber.Describe(12, stored);
        var again = LevelDescriber.Describe(12, stored);

        Assert.Equal(text, again);
        Assert.False(stored.HasKey("collectibleL12"));
        Assert.Equal(save, stored.GetString("save"));
        var doc = (IDictionary<string, object?>)Pindle.Platform.Json.JsonText.Read(text)!;
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(new[] { "levelId", "layout", "neededPoints", "blocks", "bombs", "badBlocks", "gems", "clusters", "collectibles" }, doc.Keys);
        Assert.Equal("level12", doc["levelId"]);
        Assert.True((long)doc["blocks"]! > 0);
        var drawn = (List<object?>)doc["collectibles"]!;
        Assert.Contains(drawn[0], new object?[] { "helmet", "trophy" });

        // An item pinned to the level number by an earlier play is what the level offers.
        stored.SetString("collectibleL12", "helmet");
        var pinned = (IDictionary<string, object?>)Pindle.Platform.Json.JsonText.Read(LevelDescriber.Describe(12, stored))!;
        Assert.Equal("helmet", ((List<object?>)pinned["collectibles"]!)[0]);
    }

    [Fact]
    public void DescribingAPremadeLevelDescribesTheHandMadeLevelTheGameLoads()
    {
        var stored = new MemoryPreferenceStore();
        // The templates come from a scene with a store of its own, so building it cannot change
        // the store given to the describer.
        var templates = GameSceneBuilder.Build(new Pindle.Platform.Hosting.HeadlessHost().Scene, new MemoryPreferenceStore()).Levels.levels;
        Assert.Equal(11, templates.Length);

        for (int n = 1; n <= templates.Length; n++)
        {
            var doc = (IDictionary<string, object?>)Pindle.Platform.Json.JsonText.Read(LevelDescriber.Describe(n, stored))!;
            // Level numbers start at 1 and the array at 0. With 11 templates, level 11 is the last
            // hand-made one and 12 the first that is generated.
            var template = templates[n - 1];
            Assert.Equal(template.levelId, doc["levelId"]);
            Assert.Equal(LevelDescriber.PremadeLayout, doc["layout"]);
            Assert.Equal((long)template.neededPoints, doc["neededPoints"]);
            var items = template.SceneObject.Children.Select(c => c.GetComponent<Collectible>()).OfType<Collectible>();
            Assert.Equal(items.Select(c => (object?)c.collectibleId), (List<object?>)doc["collectibles"]!);
            if (n == 1) Assert.Equal(30L, doc["blocks"]);
        }
        // The other side of the boundary: one level past the last template must report a layout
        // from the generator.
        var generated = (IDictionary<string, object?>)Pindle.Platform.Json.JsonText.Read(LevelDescriber.Describe(12, stored))!;
        Assert.NotEqual(LevelDescriber.PremadeLayout, generated["layout"]);
    }

    [Fact]
    public void EveryShapeAtEverySpawnStaysInThePileAndNoTwoSpawnsCanOverlap()
    {
        var f = new GeneratorFixture();
        Assert.True(f.Generator.smallLayouts.Length >= 5);
        foreach (var layout in f.Generator.smallLayouts)
        {
            Assert.Contains(layout.spawners, s => s.size == SpawnSize.Large || s.size == SpawnSize.Medium);
            var footprints = new List<HashSet<(int, int)>>();
            foreach (var spawn in layout.spawners)
            {
                var names = spawn.size switch
                {
                    SpawnSize.Large => f.Generator.largePrefabNames,
                    SpawnSize.Medium => f.Generator.mediumPrefabNames,
                    _ => f.Generator.smallPrefabNames,
                };
                var rotation = Euler.ToQuaternion(0, spawn.Yaw, 0);
                // Collects the floor cells of every shape that could be drawn for this spawn, not
                // just one, so that no combination of draws can make two spawns overlap.
                var cells = new HashSet<(int, int)>();
                foreach (var name in names)
                {
                    var folder = spawn.size == SpawnSize.Large ? Large : spawn.size == SpawnSize.Medium ? Medium : Small;
                    foreach (var cube in f.Scene.Resources.Load(folder + name)!.Children)
                    {
                        var p = spawn.PositionInLayout + Vector3.Transform(cube.Transform.LocalPosition, rotation);
                        // Limits apply to cube centres: 0.124 is half an edge less a thousandth
                        // for rounding, so x must stay within 1.876 of the middle and z between
                        // -0.876 and 2.376.
                        Assert.InRange(p.X, -2f + 0.124f, 2f - 0.124f);
                        Assert.InRange(p.Z, -1f + 0.124f, 2.5f - 0.124f);
                        // The centre must lie halfway up a layer of 0.25. For a height of 0.375
                        // the layer starts at 0.25 and the remainder is 0.125.
                        Assert.Equal(0.125f, p.Y - MathF.Floor(p.Y * 4f) / 4f, 3);
                        // Rounds down instead of casting, which would cut towards zero: x = -0.125
                        // belongs to cell -1, but a cast would put it in cell 0 together with
                        // 0.125. Height is ignored, so stacked cubes share one cell.
                        cells.Add(((int)MathF.Floor(p.X * 4f), (int)MathF.Floor(p.Z * 4f)));
                    }
                }
                Assert.All(footprints, other => Assert.Empty(other.Intersect(cells)));
                footprints.Add(cells);
            }
        }
    }

    // Templates loaded on first use made a long session's heap grow level after level; warmed a frame at a time
    // from the start, they are all in before the first generated level, which then loads none of its own.
    [Fact]
    public void ShapeTemplatesAreWarmedFrameByFrameAndLaterLoadsAddNone()
    {
        var host = new Pindle.Platform.Hosting.HeadlessHost();
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        var generator = built.Generation.Generator;
        // Read before the first frame, while the full number is still waiting.
        int templates = generator.TemplatesToWarm;
        Assert.True(templates > 10, $"only {templates} shape templates to warm");
        // One frame per template, with two to spare.
        host.Frames(templates + 2);
        Assert.Equal(0, generator.TemplatesToWarm);

        var shapes = ShapePaths(host.Scene);
        Assert.Equal(templates, shapes.Count);
        foreach (int level in new[] { 12, 40, 81 }) built.Levels.LoadLevel(level);
        // The first set is a copy taken before the three levels were loaded, so any shape path
        // they added would make the sets differ.
        Assert.Equal(shapes, ShapePaths(host.Scene));
    }

    [Fact]
    public void TheBlockListsLetGoOfALevelOnceItIsGone()
    {
        var host = new Pindle.Platform.Hosting.HeadlessHost();
        var built = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        var generator = built.Generation.Generator;
        built.Levels.LoadLevel(40);
        host.Frames(2);
        // Shows that level 40 really filled the lists; otherwise finding them empty later would
        // prove nothing.
        Assert.NotEmpty(generator.TopBlocks);
        Assert.NotEmpty(generator.BottomBlocks);

        // A premade level in its place: the generated one is destroyed, and its blocks must not stay reachable.
        built.Levels.LoadLevel(3);
        host.Frames(2);
        Assert.Empty(generator.TopBlocks);
        Assert.Empty(generator.BottomBlocks);
        Assert.Empty(generator.FrontBlocks);
    }

    /// <summary>
    /// Returns a fresh set each time, so a result that is kept does not grow when more paths are
    /// loaded. Only shape templates are counted, because levels may load other resources.
    /// </summary>
    private static HashSet<string> ShapePaths(Scene scene) =>
        scene.Resources.LoadedPaths.Where(p => p.StartsWith("ShapePrefabs/", StringComparison.Ordinal)).ToHashSet();
}
