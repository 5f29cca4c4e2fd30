using System.Numerics;
using Pindle.Content.Levels;
using Pindle.Content.Shapes;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class ShapeTemplateTests
{
    public static TheoryData<string> Folders => new() { ShapeLoader.SmallFolder, ShapeLoader.MediumFolder, ShapeLoader.LargeFolder };

    // Cubes are separate bodies: a span or an overhang with nothing under it drops on the first steps and lands
    // on whatever the generator placed beside the shape, breaking items and clusters open before any input.
    [Theory]
    [MemberData(nameof(Folders))]
    public void EveryStoredShapeStandsOnTheFloor(string folder)
    {
        var host = new HeadlessHost();
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Scene.Resources.AddLoader(new ShapeLoader(new LevelMaterials()));
        var floor = host.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 0.5f, 10f);

        var names = ShapeLoader.Names(host.Scene.Resources, folder);
        Assert.NotEmpty(names);
        var cubes = new List<(string Shape, StandardBlock Cube, Vector3 Start)>();
        for (int i = 0; i < names.Length; i++)
        {
            var template = host.Scene.Resources.Load(folder + "/" + names[i])!;
            // Spawns stand a half cube up, so a shape's lowest cubes rest on the floor; shapes are laid out apart.
            var shape = host.Scene.Instantiate(template, new Vector3(i * 3f - 30f, 0.125f, 0f), Quaternion.Identity, null);
            foreach (var cube in shape.GetComponentsInChildren<StandardBlock>())
                cubes.Add((names[i], cube, cube.Transform.Position));
        }

        host.Frames(120);

        var worst = cubes.Select(c => (c.Shape, d: Vector3.Distance(c.Start, c.Cube.Transform.Position))).MaxBy(c => c.d);
        Assert.True(worst.d < 0.05f, $"a cube of {worst.Shape} moved {worst.d:F3}");
    }
}
