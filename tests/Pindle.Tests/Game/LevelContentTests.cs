using System.Numerics;
using Pindle.Content.Levels;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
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
        PremadeLevels.Register(host.Scene.Resources, new LevelMaterials());

        var levels = PremadeLevels.LoadTemplates(host.Scene.Resources);

        Assert.Empty(((MemoryLog)host.Log).Errors);
        Assert.Equal(11, levels.Length);
        Assert.Same(levels[0], host.Scene.Resources.Load<Level>("Levels/level01"));
        Assert.Equal(11, levels.Select(l => l.levelId).Distinct().Count());
        var counts = levels.Select(l => l.GetComponentsInChildren<StandardBlock>().Count).ToArray();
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
            Assert.InRange(level.neededPoints, 1, blocks.Sum(b => b.points));
            foreach (var b in blocks)
            {
                var cube = b.SceneObject;
                Assert.Equal(Layers.Blocks, cube.Layer);
                Assert.NotNull(cube.GetComponent<RigidBody>());
                Assert.Equal(new Vector3(0.25f), cube.GetComponent<BoxCollider>()!.Size);
                var renderer = cube.GetComponent<MeshRenderer>()!;
                shared ??= renderer.Mesh;
                Assert.Same(shared, renderer.Mesh);
                var p = cube.Transform.Position;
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
        Assert.Equal(3, corner.neighbours.Count);
        Assert.False(corner.rightSide || corner.front);
        Assert.True(corner.leftSide && corner.back && corner.top && corner.bottom);
        Assert.Equal(new Vector3(0.125f, 0.125f, 0.125f), corner.Transform.Position);

        var single = root.Find("Single")!.GetComponentInChildren<StandardBlock>()!;
        Assert.Empty(single.neighbours);
        Assert.Equal(2, single.points);
        Assert.Same(slab[0].GetComponent<MeshRenderer>()!.SharedMaterial, single.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Theory]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[2,1,1],\"colour\":\"#ffffff\"},{\"name\":\"B\",\"cell\":[1,0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}", "shapes[1]: cell (0, 0, 0) overlaps")]
    [InlineData("{\"name\":\"A\",\"cell\":[7,0,0],\"box\":[2,1,1],\"colour\":\"#ffffff\"}", "shapes[0]: cell (1, 0, 0) lies outside the pile area")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,-1,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}", "shapes[0].cell: puts cubes below the floor")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"cells\":[[0,0,0]],\"colour\":\"#ffffff\"}", "shapes[0]: needs exactly one of")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"colour\":\"teal\"}", "shapes[0].colour: 'teal' is not a colour")]
    [InlineData("{\"name\":\"A\",\"cell\":[0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}", "shapes[0].cell: must be an array of three integers")]
    public void ABadLevelFileIsRefusedNamingTheFileAndField(string shapes, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(Text(shapes), "bad.level.json"));
        Assert.StartsWith("bad.level.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AnUnknownMaterialIsRefused()
    {
        var text = Text("{\"name\":\"A\",\"cell\":[0,0,0],\"box\":[1,1,1],\"colour\":\"#ffffff\"}").Replace("sky-dawn", "sky-mars");
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(text, "bad.level.json"));
        Assert.Contains("background: unknown material 'sky-mars'", e.Message);
    }

    private static string Text(string shapes) =>
        "{\"levelId\":\"t\",\"neededPoints\":3,\"foreground\":\"floor-sand\",\"background\":\"sky-dawn\",\"shapes\":[" + shapes + "]}";
}
