using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Content.Levels;

/// <summary>Builds the object template of a premade level: a <see cref="Level"/> root, one object per shape, one body per cube.</summary>
public static class LevelTemplateBuilder
{
    public static SceneObject Build(LevelFile file, LevelMaterials materials)
    {
        var root = new SceneObject(file.LevelId);
        var level = root.AddComponent<Level>();
        level.levelId = file.LevelId;
        level.neededPoints = file.NeededPoints;
        level.foreground = materials.Get(file.Foreground);
        level.background = materials.Get(file.Background);

        foreach (var shape in file.Shapes)
        {
            var shapeObject = new SceneObject(shape.Name);
            shapeObject.SetParent(root, false);
            shapeObject.Transform.LocalPosition = shape.Origin;
            var material = materials.ForColour(shape.Colour);
            var cubes = new List<StandardBlock>(shape.Cells.Count);
            foreach (var cell in shape.Cells)
            {
                var cube = new SceneObject("Cube") { Layer = Layers.Blocks };
                cube.SetParent(shapeObject, false);
                cube.Transform.LocalPosition = new Vector3(cell.X, cell.Y, cell.Z) * CubeVisual.Edge;
                cube.AddComponent<RigidBody>();
                cube.AddComponent<BoxCollider>().Size = new Vector3(CubeVisual.Edge);
                var block = cube.AddComponent<StandardBlock>();
                block.points = shape.Points;
                CubeVisual.Attach(cube, material);
                cubes.Add(block);
            }
            Wire(cubes, shape.Cells);
        }
        return root;
    }

    // The same links the shape-wiring pass gives a shape: every cube of the shape whose box touches this one's
    // (diagonals too), and a side flag cleared on each axis where such a neighbour lies.
    private static void Wire(List<StandardBlock> cubes, IReadOnlyList<(int X, int Y, int Z)> cells)
    {
        var at = new Dictionary<(int, int, int), StandardBlock>();
        for (int i = 0; i < cubes.Count; i++) at[cells[i]] = cubes[i];
        for (int i = 0; i < cubes.Count; i++)
        {
            var b = cubes[i];
            var c = cells[i];
            b.ResetNeighbours();
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx | dy | dz) == 0 || !at.TryGetValue((c.X + dx, c.Y + dy, c.Z + dz), out var n)) continue;
                        b.neighbours.Add(n);
                        if (dx > 0) b.rightSide = false;
                        if (dx < 0) b.leftSide = false;
                        if (dy > 0) b.top = false;
                        if (dy < 0) b.bottom = false;
                        if (dz > 0) b.front = false;
                        if (dz < 0) b.back = false;
                    }
        }
    }
}
