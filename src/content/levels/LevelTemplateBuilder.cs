using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Resources;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Content.Levels;

/// <summary>
/// Builds the object template of a premade level: a <see cref="Level"/> root, one object per shape, one body per
/// cube, then the specials as direct children of the root.
/// </summary>
public static class LevelTemplateBuilder
{
    // Boxes that merely touch a cube's face do not overlap it.
    private const float Touch = 1e-4f;

    /// <summary>Builds the template; specials are copied from the store's templates, which must be registered by now.</summary>
    public static SceneObject Build(LevelFile file, LevelMaterials materials, ResourceStore? templates = null)
    {
        var root = new SceneObject(file.LevelId);
        var level = root.AddComponent<Level>();
        level.levelId = file.LevelId;
        level.neededPoints = file.NeededPoints;
        level.foreground = materials.Get(file.Foreground);
        level.background = materials.Get(file.Background);

        var specials = PlaceSpecials(file, templates);

        foreach (var shape in file.Shapes)
        {
            // Cubes a special would overlap make room for it, as the generator clears around what it places.
            var cells = shape.Cells.Where(c => !specials.Any(s => Overlaps(s.Min, s.Max, shape.Origin + Offset(c)))).ToList();
            if (cells.Count == 0) continue;
            var shapeObject = new SceneObject(shape.Name);
            shapeObject.SetParent(root, false);
            shapeObject.Transform.LocalPosition = shape.Origin;
            var material = materials.ForColour(shape.Colour);
            var cubes = new Dictionary<(int X, int Y, int Z), StandardBlock>(cells.Count);
            foreach (var cell in cells)
            {
                var cube = new SceneObject("Cube") { Layer = GameLayers.Blocks };
                cube.SetParent(shapeObject, false);
                cube.Transform.LocalPosition = Offset(cell);
                cube.AddComponent<RigidBody>();
                cube.AddComponent<BoxCollider>().Size = new Vector3(CubeVisual.Edge);
                var block = cube.AddComponent<StandardBlock>();
                block.points = shape.Points;
                CubeVisual.Attach(cube, materials.CubeMesh, material);
                cubes[cell] = block;
            }
            GridWiring.Wire(cubes);
        }

        // Items must be direct children: the level manager looks for a premade level's items only there.
        foreach (var s in specials) s.Object.SetParent(root, false);
        return root;
    }

    private static Vector3 Offset((int X, int Y, int Z) cell) => new Vector3(cell.X, cell.Y, cell.Z) * CubeVisual.Edge;

    private static bool Overlaps(Vector3 min, Vector3 max, Vector3 cubeCentre)
    {
        var h = new Vector3(CubeVisual.Edge / 2f);
        return Overlaps(min, max, cubeCentre - h, cubeCentre + h);
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X < bMax.X - Touch && bMin.X < aMax.X - Touch
        && aMin.Y < bMax.Y - Touch && bMin.Y < aMax.Y - Touch
        && aMin.Z < bMax.Z - Touch && bMin.Z < aMax.Z - Touch;

    private sealed record Placed(SceneObject Object, Vector3 Min, Vector3 Max, string Path);

    private static List<Placed> PlaceSpecials(LevelFile file, ResourceStore? templates)
    {
        var placed = new List<Placed>();
        foreach (var entry in file.Specials)
        {
            if (templates == null) throw file.Fail(entry.Path, "specials need the resource store to copy their templates from");
            var template = templates.Load(entry.Template) ?? throw file.Fail($"{entry.Path}.template", $"no template at '{entry.Template}'");
            var obj = template.CopyAsTemplate();
            var item = obj.GetComponent<Collectible>();
            if (item != null)
            {
                obj.Transform.LocalRotation = Euler.ToQuaternion(item.rotationAdjustment);
                Collectible.Enclose(obj, 1f);
            }
            else if (obj.GetComponent<GemCluster>() != null)
            {
                GemCluster.Enclose(obj, 1f);
            }
            var box = obj.GetComponent<BoxCollider>();
            if (box == null || !box.Enabled) throw file.Fail($"{entry.Path}.template", $"'{entry.Template}' has no box collider on its root");

            // The footprint is the run of whole cells the box needs, starting at the entry's cell; the box is
            // centred in it, so a one-cell special sits where the cube it replaces stood.
            var scale = obj.Transform.LocalScale;
            var size = Vector3.Abs(box.Size * scale);
            var cells = new Vector3(Cells(size.X), Cells(size.Y), Cells(size.Z));
            var centre = (new Vector3(entry.Cell.X, entry.Cell.Y, entry.Cell.Z) + cells / 2f) * CubeVisual.Edge;
            var rotation = obj.Transform.LocalRotation;
            obj.Transform.LocalPosition = centre - Vector3.Transform(box.Center * scale, rotation);
            var (min, max) = RotatedBounds(centre, size / 2f, rotation);

            if (min.Y < -Touch) throw file.Fail($"{entry.Path}.cell", "puts it below the floor");
            if (min.X < LevelFile.MinX - Touch || max.X > LevelFile.MaxX + Touch || min.Z < LevelFile.MinZ - Touch || max.Z > LevelFile.MaxZ + Touch)
                throw file.Fail(entry.Path, $"'{entry.Template}' reaches outside the pile area x [{LevelFile.MinX}, {LevelFile.MaxX}], z [{LevelFile.MinZ}, {LevelFile.MaxZ}]");
            var other = placed.FirstOrDefault(p => Overlaps(min, max, p.Min, p.Max));
            if (other != null) throw file.Fail(entry.Path, $"'{entry.Template}' overlaps {other.Path}");
            placed.Add(new Placed(obj, min, max, entry.Path));
        }
        return placed;
    }

    private static float Cells(float size) => MathF.Max(1f, MathF.Ceiling(size / CubeVisual.Edge - 1e-3f));

    private static (Vector3 Min, Vector3 Max) RotatedBounds(Vector3 centre, Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return (centre - extent, centre + extent);
    }
}
