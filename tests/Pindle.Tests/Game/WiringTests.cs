/*
 * Checks the wiring pass of ShapePrefab, which finds the cubes around each cube, clears the flag
 * of every side a neighbour covers, snaps positions to a quarter grid and fills six lists with the
 * cubes free on each side. Authoring builds a shape by hand in a scene that is not playing; tests
 * then call RunWiringPass directly or set doUpdate and step a frame. The last two tests turn to
 * stored shapes: rewiring a file must reproduce its text, and a loaded copy must link to its own
 * cubes.
 */
using System.Numerics;
using Pindle.Content.Shapes;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Tarnwick.Pindle.Blocks;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Game;

public class WiringTests
{
    private static readonly int BlocksMask = GameLayers.GetMask("Blocks");

    private sealed class Authoring
    {
        public HeadlessHost Host { get; } = new();
        public ShapePrefab Shape { get; }
        /// <summary>
        /// The headless host logs to memory, which lets a test read back the errors of a failed
        /// pass.
        /// </summary>
        public MemoryLog Log => (MemoryLog)Host.Log;

        public Authoring(int mask)
        {
            // During play the frame tick ignores doUpdate, so a requested pass needs this off.
            Host.Scene.IsPlaying = false;
            PhysicsWorld.Of(Host.Scene).Deterministic = true;
            Shape = Host.Scene.CreateObject("Shape").AddComponent<ShapePrefab>();
            Shape.mask = mask;
        }

        /// <summary>
        /// The position is local to the shape. The side of 0.25 equals the grid step, so cubes one
        /// step apart touch.
        /// </summary>
        public StandardBlock Cube(Vector3 p)
        {
            var cube = Host.Scene.CreateObject("Cube", Shape.SceneObject);
            cube.Layer = GameLayers.Blocks;
            cube.Transform.LocalPosition = p;
            cube.AddComponent<RigidBody>();
            cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
            return cube.AddComponent<StandardBlock>();
        }

        /// <summary>
        /// Built anew on each read, because a pass may replace the arrays. The order is the same as
        /// in Flags.
        /// </summary>
        public StandardBlock[][] Lists => new[]
        {
            Shape.topBlocks, Shape.bottomBlocks, Shape.leftBlocks, Shape.rightBlocks, Shape.frontBlocks, Shape.backBlocks,
        };
    }

    /// <summary>
    /// True means the side is free. The expected arrays below rely on this order: top, bottom,
    /// left, right, front, back.
    /// </summary>
    private static bool[] Flags(StandardBlock b) => new[] { b.top, b.bottom, b.leftSide, b.rightSide, b.front, b.back };

    [Theory]
    [InlineData(true, 1)]   // a lone cube, blocks masked
    [InlineData(false, 3)]  // a row of touching cubes, but the mask sees nothing
    public void CubesWithNothingFoundHaveEverySideFreeAndAreInEveryList(bool masked, int cubes)
    {
        var a = new Authoring(masked ? BlocksMask : 0);
        var made = Enumerable.Range(0, cubes).Select(i => a.Cube(new Vector3(i * 0.25f, 0, 0))).ToArray();
        // Plants a stale link, which the pass has to clear. With a single cube, made[^1] is the
        // cube itself.
        made[0].neighbours.Add(made[^1]);

        Assert.True(a.Shape.RunWiringPass());

        foreach (var b in made)
        {
            Assert.Empty(b.neighbours);
            Assert.All(Flags(b), Assert.True);
        }
        Assert.All(a.Lists, list => Assert.Equal(made, list));
    }

    [Fact]
    public void BoxedInCubeStopsScanningAtTheNeighbourThatClearsItsLastFlag()
    {
        var a = new Authoring(BlocksMask);
        // The loops give cube (x, y, z) the index 9y + 3z + x, so the centre is 13 and the top
        // layer runs from 18 to 26.
        var cubes = new List<StandardBlock>();
        for (int y = 0; y < 3; y++)
            for (int z = 0; z < 3; z++)
                for (int x = 0; x < 3; x++)
                    cubes.Add(a.Cube(new Vector3(x, y, z) * 0.25f));

        Assert.True(a.Shape.RunWiringPass());

        // The query returns colliders in creation order; the first cube of the top layer (18) clears `top`, the last flag.
        var centre = cubes[13];
        // Cube 0 clears bottom, left and back, cube 2 right, cube 6 front, and cube 18 top. The
        // scan then ends, so the list holds 0 to 12 and 14 to 18: 18 of the 26 surrounding cubes.
        var expected = cubes.Take(13).Concat(cubes.Skip(14).Take(5)).ToList();
        Assert.Equal(expected, centre.neighbours);
        Assert.All(Flags(centre), Assert.False);
        Assert.All(a.Lists, list => Assert.DoesNotContain(centre, list));
        // A corner cube sees its seven cubes, diagonals included.
        Assert.Equal(7, cubes[0].neighbours.Count);
        // The corner's neighbours all lie towards larger x, y and z, which covers right, top and
        // front and leaves bottom, left and back free.
        Assert.Equal(new[] { false, true, true, false, false, true }, Flags(cubes[0]));
        // Side lists follow the cubes' order.
        Assert.Equal(cubes.Skip(18).ToArray(), a.Shape.topBlocks);
        // An index divisible by 3 means x = 0, the left face.
        Assert.Equal(cubes.Where((_, i) => i % 3 == 0).ToArray(), a.Shape.leftBlocks);
    }

    [Fact]
    public void TestsUseUnsnappedPositionsAndATenthOfTolerance()
    {
        var a = new Authoring(BlocksMask);
        var origin = a.Cube(Vector3.Zero);
        // The y and z offsets sit right at the tolerance of 0.1, so this cube may cover only the
        // origin's right side.
        var right = a.Cube(new Vector3(0.25f, 0.1f, -0.1f));
        var upLeft = a.Cube(new Vector3(-0.25f, 0.2f, 0f));

        Assert.True(a.Shape.RunWiringPass());

        // Offsets of 0.1 or less along an axis clear nothing on that axis; a diagonal clears each axis it leans on.
        Assert.Equal(new[] { false, true, false, false, true, true }, Flags(origin));
        Assert.Equal(new[] { right, upLeft }, origin.neighbours);
        Assert.Equal(new[] { true, true, false, true, true, true }, Flags(right));
        Assert.Equal(new[] { true, false, true, false, true, true }, Flags(upLeft));
        // In quarter steps 0.1 is 0.4 and snaps to 0, while the 0.2 of the other cube is 0.8 and
        // snaps up to 0.25.
        Assert.Equal(new Vector3(0.25f, 0f, 0f), right.Transform.LocalPosition);
        Assert.Equal(new Vector3(-0.25f, 0.25f, 0f), upLeft.Transform.LocalPosition);
    }

    /// <summary>
    /// Counted in quarter steps, 0.125 is 0.5 and goes to 0, 0.375 is 1.5 and goes to 2 (0.5), and
    /// 0.625 is 2.5 and also goes to 2. The last two rows are no ties and go to the nearest step.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0f)]
    [InlineData(0.375f, 0.5f)]
    [InlineData(-0.125f, 0f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(0.3f, 0.25f)]
    [InlineData(-0.4f, -0.5f)]
    public void SnapsToTheQuarterGridHalvesToEven(float coordinate, float snapped)
    {
        var a = new Authoring(BlocksMask);
        var cube = a.Cube(new Vector3(coordinate, coordinate, -coordinate));

        Assert.True(a.Shape.RunWiringPass());

        // Negating 0 would give negative zero, so the expected z is written as plain 0 in that
        // case.
        Assert.Equal(new Vector3(snapped, snapped, snapped == 0f ? 0f : -snapped), cube.Transform.LocalPosition);
    }

    [Fact]
    public void StopsAtAColliderWithoutABlockKeepingTheRequestAndTheOldLists()
    {
        var a = new Authoring(BlocksMask);
        var cube = a.Cube(Vector3.Zero);
        // The stray is on the Blocks layer and touches the cube, so the scan finds it, but it
        // carries no StandardBlock.
        var stray = a.Host.Scene.CreateObject("Stray", a.Shape.SceneObject);
        stray.Layer = GameLayers.Blocks;
        stray.Transform.LocalPosition = new Vector3(0.25f, 0, 0);
        stray.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var old = new[] { cube };
        a.Shape.topBlocks = old;
        a.Shape.doUpdate = true;

        a.Host.Frame();

        // A failed pass leaves the request standing, whereas a successful one clears it.
        Assert.True(a.Shape.doUpdate);
        // Compared by reference, because a rebuilt list could hold the same cube and look equal.
        Assert.Same(old, a.Shape.topBlocks);
        Assert.Empty(a.Shape.bottomBlocks);
        Assert.Contains(a.Log.Errors, e => e.Contains("Stray") && e.Contains("no StandardBlock"));
    }

    [Fact]
    public void RunsFromItsFrameTickOnlyWhenRequestedOutsidePlay()
    {
        var playing = new Authoring(BlocksMask);
        playing.Host.Scene.IsPlaying = true;
        playing.Cube(Vector3.Zero);
        playing.Shape.doUpdate = true;
        playing.Host.Frame();
        Assert.True(playing.Shape.doUpdate);
        Assert.Empty(playing.Shape.topBlocks);

        var authoring = new Authoring(BlocksMask);
        var cube = authoring.Cube(Vector3.Zero);
        // A frame without a request must leave the lists empty, even outside play.
        authoring.Host.Frame();
        Assert.Empty(authoring.Shape.topBlocks);
        authoring.Shape.doUpdate = true;
        authoring.Host.Frame();
        Assert.False(authoring.Shape.doUpdate);
        Assert.Equal(new[] { cube }, authoring.Shape.topBlocks);
    }

    [Fact]
    public void StoredShapeFilesAreTheWiringToolsOutput()
    {
        var dir = RepoShapesDir();
        var files = ShapeWiringRun.Files(dir).ToList();
        // Requiring at least six files per size keeps the loop below from passing over a missing
        // or empty folder.
        foreach (var size in new[] { "Small", "Medium", "Large" })
            Assert.True(files.Count(f => Path.GetFileName(Path.GetDirectoryName(f)) == size) >= 6, size);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            // The stored text must already be what the tool writes, so a hand edit, or a change to
            // the wiring rules or the output format, fails here until the files are written again.
            Assert.Equal(text, ShapeWiringRun.Rewire(text, file));
        }
    }

    [Fact]
    public void ALoadedShapeKeepsItsLinksInsideEachCopy()
    {
        var host = new HeadlessHost();
        host.Scene.Resources.AddLoader(new ShapeLoader(new Content.Levels.LevelMaterials()));
        var template = host.Scene.Resources.Load("ShapePrefabs/Small/Bar")!;
        var copy = host.Scene.Instantiate(template, null, true);

        var cubes = copy.Children.Select(c => c.GetComponent<StandardBlock>()!).ToList();
        Assert.Equal(30, cubes.Count);
        Assert.All(cubes, c => Assert.Equal(GameLayers.Blocks, c.SceneObject.Layer));
        // The bar is numbered in rows of 5 and layers of 15, so the corner cube's seven neighbours
        // are combinations of the steps 1, 5 and 15. The expected cubes come from the copy, so a
        // link back to the template would not match.
        Assert.Equal(new[] { 1, 5, 6, 15, 16, 20, 21 }.Select(i => cubes[i]), cubes[0].neighbours);
        Assert.Equal(new[] { 0, 5, 10, 15, 20, 25 }.Select(i => cubes[i]), copy.GetComponent<ShapePrefab>()!.leftBlocks);
        Assert.Equal(BlocksMask, copy.GetComponent<ShapePrefab>()!.mask);
        Assert.False(copy.GetComponent<ShapePrefab>()!.doUpdate);
    }

    internal static string RepoShapesDir()
    {
        // Climbs from the test output folder towards the drive root, since the depth of that
        // folder depends on the build. Parent is null at the root, which ends the loop and leads
        // to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "content", "data", "ShapePrefabs");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/content/data/ShapePrefabs");
    }
}
