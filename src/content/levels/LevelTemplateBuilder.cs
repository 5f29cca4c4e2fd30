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
            var cubes = new List<StandardBlock>(cells.Count);
            foreach (var cell in cells)
            {
                var cube = new SceneObject("Cube") { Layer = Layers.Blocks };
                cube.SetParent(shapeObject, false);
                cube.Transform.LocalPosition = Offset(cell);
                cube.AddComponent<RigidBody>();
                cube.AddComponent<BoxCollider>().Size = new Vector3(CubeVisual.Edge);
                var block = cube.AddComponent<StandardBlock>();
                block.points = shape.Points;
                CubeVisual.Attach(cube, material);
                cubes.Add(block);
            }
            Wire(cubes, cells);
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

    private sealed record Placed(SceneObject Object, Vector3 Min, Vector3 Max, string Field);

    private static List<Placed> PlaceSpecials(LevelFile file, ResourceStore? templates)
    {
        var placed = new List<Placed>();
        foreach (var spec in file.Specials)
        {
            if (templates == null) throw file.Fail(spec.Field, "specials need the resource store to copy their templates from");
            var template = templates.Load(spec.Template) ?? throw file.Fail($"{spec.Field}.template", $"no template at '{spec.Template}'");
            var obj = template.CopyAsTemplate();
            var item = obj.GetComponent<Collectible>();
            if (item != null)
            {
                obj.Transform.LocalRotation = Euler.ToQuaternion(item.rotationAdjustment);
                EncloseItem(obj);
            }
            else if (obj.GetComponent<GemCluster>() != null)
            {
                EncloseCluster(obj);
            }
            var box = obj.GetComponent<BoxCollider>();
            if (box == null || !box.Enabled) throw file.Fail($"{spec.Field}.template", $"'{spec.Template}' has no box collider on its root");

            // The footprint is the run of whole cells the box needs, starting at the entry's cell; the box is
            // centred in it, so a one-cell special sits where the cube it replaces stood.
            var scale = obj.Transform.LocalScale;
            var size = Vector3.Abs(box.Size * scale);
            var cells = new Vector3(Cells(size.X), Cells(size.Y), Cells(size.Z));
            var centre = (new Vector3(spec.Cell.X, spec.Cell.Y, spec.Cell.Z) + cells / 2f) * CubeVisual.Edge;
            var rotation = obj.Transform.LocalRotation;
            obj.Transform.LocalPosition = centre - Vector3.Transform(box.Center * scale, rotation);
            var (min, max) = RotatedBounds(centre, size / 2f, rotation);

            if (min.Y < -Touch) throw file.Fail($"{spec.Field}.cell", "puts it below the floor");
            if (min.X < LevelFile.MinX - Touch || max.X > LevelFile.MaxX + Touch || min.Z < LevelFile.MinZ - Touch || max.Z > LevelFile.MaxZ + Touch)
                throw file.Fail(spec.Field, $"'{spec.Template}' reaches outside the pile area x [{LevelFile.MinX}, {LevelFile.MaxX}], z [{LevelFile.MinZ}, {LevelFile.MaxZ}]");
            var other = placed.FirstOrDefault(p => Overlaps(min, max, p.Min, p.Max));
            if (other != null) throw file.Fail(spec.Field, $"'{spec.Template}' overlaps {other.Field}");
            placed.Add(new Placed(obj, min, max, spec.Field));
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

    // The enclosed state the generator gives an item: a box one unit across in the world on its origin, its
    // real shape switched off until something hits it hard enough.
    private static void EncloseItem(SceneObject item)
    {
        float s = item.Transform.LocalScale.Y;
        var box = item.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f / s);
        box.Center = Vector3.Zero;
        var mesh = item.GetComponent<MeshCollider>();
        if (mesh != null) mesh.Enabled = false;
    }

    // A cluster rides one box on its root's body until it breaks open.
    private static void EncloseCluster(SceneObject cluster)
    {
        var box = cluster.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.Center = Vector3.Zero;
        foreach (var gem in cluster.Children)
        {
            var gemBox = gem.GetComponent<BoxCollider>();
            if (gemBox != null) gemBox.Enabled = false;
            var body = gem.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = true;
        }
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
