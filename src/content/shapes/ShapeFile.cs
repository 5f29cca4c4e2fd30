/*
 * Turns the JSON text of a block shape into a scene object and back. Build makes the cubes first
 * and resolves their links in a second pass, since a link may name a cube further down the file.
 * Write numbers the root's children in order, the order Build attached them in, so indices survive
 * a round trip. ShapePrefab.doUpdate joins the two: Build sets it when the file has no side lists,
 * and Write omits those lists while it is set. ShapeWiringRun uses both, with the wiring pass run
 * in between.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Text;
using Pindle.Content.Levels;
using Pindle.Platform.Json;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle;

namespace Pindle.Content.Shapes;

/// <summary>
/// A block shape's data file: its colour and points, the mask of its wiring pass, and its cubes as cells of
/// the 0.25 grid with the links, side flags and side lists the wiring pass stored. Cubes refer to each other
/// by their index in the file. An unwired file lists cells only.
/// </summary>
public static class ShapeFile
{
    /// <summary>
    /// Holds two dots, so Path.GetFileNameWithoutExtension would leave ".shape" behind; Build and
    /// ShapeLoader.Names cut off the whole ending themselves.
    /// </summary>
    public const string Extension = ".shape.json";

    /// <summary>
    /// The JSON keys of the side lists. The order must match the array of lists in Write, and the
    /// first key is the one Build tests to tell a wired file from an unwired one.
    /// </summary>
    private static readonly ImmutableArray<string> Sides = ["topBlocks", "bottomBlocks", "leftBlocks", "rightBlocks", "frontBlocks", "backBlocks"];

    private const int CellLimit = 10_000;

    /// <summary>Builds the template of a shape file: a <see cref="ShapePrefab"/> root with one body per cube.</summary>
    public static SceneObject Build(string text, string fileName, LevelMaterials materials)
    {
        var doc = JsonObjectReader.Parse(text, fileName);
        // Without a name in the file, "Bar.shape.json" gives "Bar".
        string name = doc.OptionalString("name") ?? Path.GetFileName(fileName).Replace(Extension, "");
        string colourText = doc.String("colour");
        if (!Color.TryFromHex(colourText, out var colour)) throw doc.Fail("colour", $"'{colourText}' is not a colour");
        int points = doc.Int("points", absent: 1);
        var material = materials.ForColour(colour);

        var root = new SceneObject(name);
        var shape = root.AddComponent<ShapePrefab>();
        shape.mask = 0;
        var mask = doc.Array("mask");
        for (int i = 0; i < mask.Count; i++)
        {
            // An entry that is not a string gets -1, so it ends in the same error as a layer name
            // that is not known.
            int l = mask[i] is string ln ? GameLayers.NameToLayer(ln) : -1;
            if (l < 0) throw mask.Fail($"unknown layer {mask[i]}");
            // One bit per layer: layer 3 adds 8. Naming a layer twice changes nothing.
            shape.mask |= 1 << l;
        }

        var cubeDocs = doc.Array("cubes");
        if (cubeDocs.Count == 0) throw cubeDocs.Fail("a shape needs at least one cube");
        var blocks = new StandardBlock[cubeDocs.Count];
        var cubes = new JsonObjectReader[cubeDocs.Count];
        // Two cubes in one cell would be two bodies in the same place, so a repeated cell fails
        // the load.
        var taken = new HashSet<(int, int, int)>();
        for (int i = 0; i < cubeDocs.Count; i++)
        {
            var c = cubes[i] = cubeDocs.Object(i);
            var cell = c.Cell("cell", CellLimit);
            if (!taken.Add(cell)) throw c.Fail($"cell {cell} is taken by an earlier cube");
            var cube = new SceneObject("Cube") { Layer = GameLayers.Blocks };
            cube.SetParent(root, false);
            // Cell (2, 0, -1) lands at (0.5, 0, -0.25) with an edge of 0.25. CellOf undoes this
            // with a fixed factor of 4, so the edge and that factor must change together.
            cube.Transform.LocalPosition = new Vector3(cell.X, cell.Y, cell.Z) * CubeVisual.Edge;
            cube.AddComponent<RigidBody>();
            cube.AddComponent<BoxCollider>().Size = new Vector3(CubeVisual.Edge);
            var block = cube.AddComponent<StandardBlock>();
            block.points = points;
            block.top = c.Flag("top");
            block.bottom = c.Flag("bottom");
            block.leftSide = c.Flag("leftSide");
            block.rightSide = c.Flag("rightSide");
            block.front = c.Flag("front");
            block.back = c.Flag("back");
            CubeVisual.Attach(cube, materials.CubeMesh, material);
            blocks[i] = block;
        }
        // Runs only after the blocks array is full; resolving links in the loop above would store
        // null for any cube not yet made. A cube without the key keeps the list its component
        // started with.
        for (int i = 0; i < cubes.Length; i++)
            if (cubes[i].Has("neighbours")) blocks[i].neighbours = Refs(cubes[i].Array("neighbours"), blocks);

        // The first key alone decides; once it is present, the other five lists are read as well.
        bool wired = doc.Has(Sides[0]);
        // A wired shape must not ask for the pass again, as its links and lists come from the
        // file. ShapeWiringRun sets the flag by hand to force a pass and takes its clearing as the
        // sign of success.
        shape.doUpdate = !wired;
        if (wired)
        {
            shape.topBlocks = Refs(doc.Array("topBlocks"), blocks).ToArray();
            shape.bottomBlocks = Refs(doc.Array("bottomBlocks"), blocks).ToArray();
            shape.leftBlocks = Refs(doc.Array("leftBlocks"), blocks).ToArray();
            shape.rightBlocks = Refs(doc.Array("rightBlocks"), blocks).ToArray();
            shape.frontBlocks = Refs(doc.Array("frontBlocks"), blocks).ToArray();
            shape.backBlocks = Refs(doc.Array("backBlocks"), blocks).ToArray();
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
        // Every direct child must be a cube, because its position in this list becomes its index
        // in the file.
        foreach (var child in root.Children)
            cubes.Add(child.GetComponent<StandardBlock>() ?? throw new ArgumentException($"child '{child.Name}' of '{root.Name}' has no StandardBlock"));
        // Compares by identity, so a link finds exactly the block it points to, whatever equality
        // the component defines.
        var index = new Dictionary<StandardBlock, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < cubes.Count; i++) index[cubes[i]] = i;

        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"name\": ").Append(JsonText.Write(root.Name)).Append(",\n");
        sb.Append("  \"colour\": ").Append(JsonText.Write(colourHex)).Append(",\n");
        // The file holds one value for the whole shape, taken from the first cube. Build gives all
        // cubes the same points, so nothing is lost for a shape it made.
        sb.Append("  \"points\": ").Append(cubes.Count > 0 ? cubes[0].points : 1).Append(",\n");
        var maskNames = new List<object?>();
        // Names come out by rising layer number, whatever order the file had. The test is != 0 and
        // not > 0 because bit 31 makes the int negative.
        for (int l = 0; l < 32; l++) if ((shape.mask & (1 << l)) != 0) maskNames.Add(GameLayers.LayerToName(l));
        sb.Append("  \"mask\": ").Append(JsonText.Write(maskNames)).Append(",\n");
        sb.Append("  \"cubes\": [\n");
        for (int i = 0; i < cubes.Count; i++)
        {
            var b = cubes[i];
            // Keeps the keys in the order added, so unchanged cubes give the same text on each
            // write.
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
        // No line break yet: each side list opens with its own comma and break, and JSON allows no
        // comma after the last member.
        sb.Append("  ]");
        if (!shape.doUpdate)
        {
            // Same order as Sides, which is walked with the same index below.
            var lists = new[] { shape.topBlocks, shape.bottomBlocks, shape.leftBlocks, shape.rightBlocks, shape.frontBlocks, shape.backBlocks };
            for (int s = 0; s < Sides.Length; s++)
                sb.Append(",\n  \"").Append(Sides[s]).Append("\": ")
                  .Append(JsonText.Write(lists[s].Select(b => (object?)IndexOf(index, b, root.Name)).ToList()));
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>The colour a shape file names, for writing it back unchanged.</summary>
    public static string ColourOf(string text, string fileName) => JsonObjectReader.Parse(text, fileName).String("colour");

    private static List<object?> CellOf(Vector3 p, string shape, int i)
    {
        // Converts units to cells: 0.75 becomes 3, while 0.3 becomes 1.2, which is 0.2 from the
        // nearest cell and is refused below.
        var k = p * 4f;
        var cell = new List<object?>();
        foreach (var c in new[] { k.X, k.Y, k.Z })
        {
            // The tolerance absorbs float noise only; it is in cells, so 1e-4 means 0.000025
            // units.
            float r = MathX.RoundToEven(c);
            if (MathF.Abs(r - c) > 1e-4f) throw new ArgumentException($"cube {i} of '{shape}' at {p} is off the 0.25 grid");
            // The cast writes whole numbers without a fraction and turns a negative zero into
            // plain 0.
            cell.Add((long)r);
        }
        return cell;
    }

    /// <summary>
    /// A link to a block that is not a direct child of the root has no index to write, so writing
    /// stops instead of dropping the link.
    /// </summary>
    private static int IndexOf(Dictionary<StandardBlock, int> index, StandardBlock b, string shape) =>
        index.TryGetValue(b, out var i) ? i : throw new ArgumentException($"'{shape}' links a block outside the shape");

    private static List<StandardBlock> Refs(JsonArrayReader list, StandardBlock[] blocks)
    {
        var result = new List<StandardBlock>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // Only whole numbers that arrive as long pass, and only within the array: with four
            // cubes, 0 to 3. Order and repeats are kept as listed.
            if (list[i] is not long n || n < 0 || n >= blocks.Length) throw list.Fail(i, $"{list[i]} is not a cube index");
            result.Add(blocks[n]);
        }
        return result;
    }
}
