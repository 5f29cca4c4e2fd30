using System.Numerics;
using System.Text;
using Pindle.Content.Levels;
using Pindle.Platform.Json;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;

namespace Pindle.Content.Shapes;

/// <summary>
/// A block shape's data file: its colour and points, the mask of its wiring pass, and its cubes as cells of
/// the 0.25 grid with the links, side flags and side lists the wiring pass stored. Cubes refer to each other
/// by their index in the file. An unwired file lists cells only.
/// </summary>
public static class ShapeFile
{
    public const string Extension = ".shape.json";

    private static readonly string[] Sides = { "topBlocks", "bottomBlocks", "leftBlocks", "rightBlocks", "frontBlocks", "backBlocks" };

    /// <summary>Builds the template of a shape file: a <see cref="ShapePrefab"/> root with one body per cube.</summary>
    public static SceneObject Build(string text, string fileName, LevelMaterials materials)
    {
        var doc = Read(text, fileName);
        string name = doc.TryGetValue("name", out var n) && n is string s ? s : Path.GetFileName(fileName).Replace(Extension, "");
        string colourText = Str(doc, "colour", fileName);
        if (!Color.TryFromHex(colourText, out var colour)) throw Fail(fileName, "colour", $"'{colourText}' is not a colour");
        int points = doc.ContainsKey("points") ? Int(doc["points"], fileName, "points") : 1;
        var material = materials.ForColour(colour);

        var root = new SceneObject(name);
        var shape = root.AddComponent<ShapePrefab>();
        shape.mask = 0;
        foreach (var layer in List(doc, "mask", fileName))
        {
            int l = layer is string ln ? Layers.NameToLayer(ln) : -1;
            if (l < 0) throw Fail(fileName, "mask", $"unknown layer {layer}");
            shape.mask |= 1 << l;
        }

        var cubeDocs = List(doc, "cubes", fileName);
        if (cubeDocs.Count == 0) throw Fail(fileName, "cubes", "a shape needs at least one cube");
        var blocks = new StandardBlock[cubeDocs.Count];
        var taken = new HashSet<(int, int, int)>();
        for (int i = 0; i < cubeDocs.Count; i++)
        {
            string at = $"cubes[{i}]";
            if (cubeDocs[i] is not IDictionary<string, object?> c) throw Fail(fileName, at, "must be an object");
            var cell = Cell(c, fileName, at);
            if (!taken.Add(cell)) throw Fail(fileName, at, $"cell {cell} is taken by an earlier cube");
            var cube = new SceneObject("Cube") { Layer = Layers.Blocks };
            cube.SetParent(root, false);
            cube.Transform.LocalPosition = new Vector3(cell.Item1, cell.Item2, cell.Item3) * CubeVisual.Edge;
            cube.AddComponent<RigidBody>();
            cube.AddComponent<BoxCollider>().Size = new Vector3(CubeVisual.Edge);
            var block = cube.AddComponent<StandardBlock>();
            block.points = points;
            block.top = Flag(c, "top", fileName, at);
            block.bottom = Flag(c, "bottom", fileName, at);
            block.leftSide = Flag(c, "leftSide", fileName, at);
            block.rightSide = Flag(c, "rightSide", fileName, at);
            block.front = Flag(c, "front", fileName, at);
            block.back = Flag(c, "back", fileName, at);
            CubeVisual.Attach(cube, material);
            blocks[i] = block;
        }
        for (int i = 0; i < cubeDocs.Count; i++)
        {
            var c = (IDictionary<string, object?>)cubeDocs[i]!;
            if (c.ContainsKey("neighbours")) blocks[i].neighbours = Refs(c["neighbours"], blocks, fileName, $"cubes[{i}].neighbours");
        }

        bool wired = doc.ContainsKey(Sides[0]);
        shape.doUpdate = !wired;
        if (wired)
        {
            shape.topBlocks = Refs(doc["topBlocks"], blocks, fileName, "topBlocks").ToArray();
            shape.bottomBlocks = Refs(Member(doc, "bottomBlocks", fileName), blocks, fileName, "bottomBlocks").ToArray();
            shape.leftBlocks = Refs(Member(doc, "leftBlocks", fileName), blocks, fileName, "leftBlocks").ToArray();
            shape.rightBlocks = Refs(Member(doc, "rightBlocks", fileName), blocks, fileName, "rightBlocks").ToArray();
            shape.frontBlocks = Refs(Member(doc, "frontBlocks", fileName), blocks, fileName, "frontBlocks").ToArray();
            shape.backBlocks = Refs(Member(doc, "backBlocks", fileName), blocks, fileName, "backBlocks").ToArray();
        }
        return root;
    }

    /// <summary>
    /// The file text of a shape: one cube per line so that a change to the authored links shows as a small diff.
    /// Positions are written as grid cells, so a cube off the grid (not yet snapped) is refused.
    /// </summary>
    public static string Write(SceneObject root, string colourHex)
    {
        var shape = root.GetComponent<ShapePrefab>() ?? throw new ArgumentException($"'{root.Name}' has no ShapePrefab");
        var cubes = new List<StandardBlock>();
        foreach (var child in root.Children)
            cubes.Add(child.GetComponent<StandardBlock>() ?? throw new ArgumentException($"child '{child.Name}' of '{root.Name}' has no StandardBlock"));
        var index = new Dictionary<StandardBlock, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < cubes.Count; i++) index[cubes[i]] = i;

        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"name\": ").Append(JsonText.Write(root.Name)).Append(",\n");
        sb.Append("  \"colour\": ").Append(JsonText.Write(colourHex)).Append(",\n");
        sb.Append("  \"points\": ").Append(cubes.Count > 0 ? cubes[0].points : 1).Append(",\n");
        var maskNames = new List<object?>();
        for (int l = 0; l < 32; l++) if ((shape.mask & (1 << l)) != 0) maskNames.Add(Layers.LayerToName(l));
        sb.Append("  \"mask\": ").Append(JsonText.Write(maskNames)).Append(",\n");
        sb.Append("  \"cubes\": [\n");
        for (int i = 0; i < cubes.Count; i++)
        {
            var b = cubes[i];
            var cube = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
            {
                ["cell"] = CellOf(b.Transform.LocalPosition, root.Name, i),
                ["neighbours"] = b.neighbours.Select(n => (object?)IndexOf(index, n, root.Name)).ToList(),
                ["top"] = b.top,
                ["bottom"] = b.bottom,
                ["leftSide"] = b.leftSide,
                ["rightSide"] = b.rightSide,
                ["front"] = b.front,
                ["back"] = b.back,
            };
            sb.Append("    ").Append(JsonText.Write(cube)).Append(i + 1 < cubes.Count ? ",\n" : "\n");
        }
        sb.Append("  ]");
        if (!shape.doUpdate)
        {
            var lists = new[] { shape.topBlocks, shape.bottomBlocks, shape.leftBlocks, shape.rightBlocks, shape.frontBlocks, shape.backBlocks };
            for (int s = 0; s < Sides.Length; s++)
                sb.Append(",\n  \"").Append(Sides[s]).Append("\": ")
                  .Append(JsonText.Write(lists[s].Select(b => (object?)IndexOf(index, b, root.Name)).ToList()));
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>The colour a shape file names, for writing it back unchanged.</summary>
    public static string ColourOf(string text, string fileName) => Str(Read(text, fileName), "colour", fileName);

    private static List<object?> CellOf(Vector3 p, string shape, int i)
    {
        var k = p * 4f;
        var cell = new List<object?>();
        foreach (var c in new[] { k.X, k.Y, k.Z })
        {
            float r = MathX.RoundToEven(c);
            if (MathF.Abs(r - c) > 1e-4f) throw new ArgumentException($"cube {i} of '{shape}' at {p} is off the 0.25 grid");
            cell.Add((long)r);
        }
        return cell;
    }

    private static int IndexOf(Dictionary<StandardBlock, int> index, StandardBlock b, string shape) =>
        index.TryGetValue(b, out var i) ? i : throw new ArgumentException($"'{shape}' links a block outside the shape");

    private static IDictionary<string, object?> Read(string text, string fileName)
    {
        object? root;
        try { root = JsonText.Read(text); }
        catch (FormatException e) { throw new FormatException($"{fileName}: {e.Message}"); }
        return root as IDictionary<string, object?> ?? throw Fail(fileName, "(document)", "must be an object");
    }

    private static FormatException Fail(string file, string field, string problem) => new($"{file}: {field}: {problem}");

    private static object? Member(IDictionary<string, object?> o, string key, string file) =>
        o.TryGetValue(key, out var v) ? v : throw Fail(file, key, "is missing");

    private static string Str(IDictionary<string, object?> o, string key, string file) =>
        Member(o, key, file) as string ?? throw Fail(file, key, "must be a string");

    private static List<object?> List(IDictionary<string, object?> o, string key, string file) =>
        Member(o, key, file) as List<object?> ?? throw Fail(file, key, "must be an array");

    private static int Int(object? v, string file, string field) =>
        v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : throw Fail(file, field, "must be a 32-bit integer");

    private static bool Flag(IDictionary<string, object?> c, string key, string file, string at)
    {
        if (!c.TryGetValue(key, out var v)) return false;
        return v as bool? ?? throw Fail(file, $"{at}.{key}", "must be a boolean");
    }

    private static (int, int, int) Cell(IDictionary<string, object?> c, string file, string at)
    {
        if (c.TryGetValue("cell", out var v) && v is List<object?> { Count: 3 } l
            && l[0] is long x && l[1] is long y && l[2] is long z
            && Math.Abs(x) < 10_000 && Math.Abs(y) < 10_000 && Math.Abs(z) < 10_000)
            return ((int)x, (int)y, (int)z);
        throw Fail(file, $"{at}.cell", "must be an array of three integers");
    }

    private static List<StandardBlock> Refs(object? v, StandardBlock[] blocks, string file, string field)
    {
        if (v is not List<object?> list) throw Fail(file, field, "must be an array");
        var result = new List<StandardBlock>(list.Count);
        foreach (var item in list)
        {
            if (item is not long i || i < 0 || i >= blocks.Length) throw Fail(file, field, $"{item} is not a cube index");
            result.Add(blocks[i]);
        }
        return result;
    }
}
