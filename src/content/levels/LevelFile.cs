using System.Numerics;
using Pindle.Platform.Json;
using Pindle.Platform.Mathx;

namespace Pindle.Content.Levels;

/// <summary>A premade level as its data file describes it, checked field by field when read.</summary>
public sealed record LevelFile(string LevelId, int NeededPoints, string Foreground, string Background, IReadOnlyList<ShapeSpec> Shapes,
    IReadOnlyList<SpecialSpec> Specials, string FileName = "")
{
    /// <summary>Resource folders a special may come from: the special blocks and the collectible items.</summary>
    public const string SpecialsFolder = "Specials/", CollectiblesFolder = "Collectibles/";

    /// <summary>Where piles may stand: in front of the tray and within the claw's reach.</summary>
    public const float MinX = -2f, MaxX = 2f, MinZ = -1f, MaxZ = 2.5f;

    public int CubeCount => Shapes.Sum(s => s.Cells.Count);

    /// <summary>Reads and checks a level file; errors name the file and the field.</summary>
    public static LevelFile Parse(string text, string fileName)
    {
        object? root;
        try
        {
            root = JsonText.Read(text);
        }
        catch (FormatException e)
        {
            throw new LevelFileException($"{fileName}: {e.Message}");
        }
        var r = new Reader(fileName);
        var doc = r.Object(root, "");
        string levelId = r.String(doc, "levelId");
        int needed = r.Int(doc, "neededPoints");
        string foreground = r.MaterialName(doc, "foreground");
        string background = r.MaterialName(doc, "background");
        var shapes = new List<ShapeSpec>();
        var list = r.List(doc, "shapes");
        var taken = new HashSet<(int, int, int)>();
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"shapes[{i}]";
            var s = r.Object(list[i], at);
            shapes.Add(ReadShape(r, s, at, taken));
        }
        if (shapes.Count == 0) throw new LevelFileException($"{fileName}: shapes: a level needs at least one shape");
        var specials = new List<SpecialSpec>();
        if (doc.ContainsKey("specials"))
        {
            var raw = r.List(doc, "specials");
            for (int i = 0; i < raw.Count; i++)
            {
                string at = $"specials[{i}]";
                specials.Add(ReadSpecial(r, r.Object(raw[i], at), at));
            }
        }
        return new LevelFile(levelId, needed, foreground, background, shapes, specials, fileName);
    }

    // Only the footprint's first cell is known here: how many cells a special covers depends on its template,
    // so overlaps and the pile area are checked when the template is built.
    private static SpecialSpec ReadSpecial(Reader r, IDictionary<string, object?> s, string at)
    {
        string template = r.String(s, "template", at);
        bool known = template.StartsWith(SpecialsFolder, StringComparison.Ordinal) && template.Length > SpecialsFolder.Length
                     || template.StartsWith(CollectiblesFolder, StringComparison.Ordinal) && template.Length > CollectiblesFolder.Length;
        if (!known) throw r.Fail($"{at}.template", $"'{template}' is neither under {SpecialsFolder} nor under {CollectiblesFolder}");
        var cell = r.IntTriple(s, "cell", at);
        if (cell.Y < 0) throw r.Fail($"{at}.cell", "is below the floor");
        return new SpecialSpec(template, cell, at);
    }

    public LevelFileException Fail(string field, string problem) => new($"{FileName}: {field}: {problem}");

    private static ShapeSpec ReadShape(Reader r, IDictionary<string, object?> s, string at, HashSet<(int, int, int)> taken)
    {
        string name = r.String(s, "name", at);
        var g = r.IntTriple(s, "cell", at);
        if (g.Y < 0) throw r.Fail($"{at}.cell", "puts cubes below the floor");
        var origin = CellCentre(g.X, g.Y, g.Z);

        var cells = new List<(int X, int Y, int Z)>();
        bool hasBox = s.ContainsKey("box"), hasCells = s.ContainsKey("cells");
        if (hasBox == hasCells) throw r.Fail(at, "needs exactly one of \"box\" and \"cells\"");
        if (hasBox)
        {
            var size = r.IntTriple(s, "box", at);
            if (size.X < 1 || size.Y < 1 || size.Z < 1) throw r.Fail($"{at}.box", "sizes must be at least 1");
            for (int y = 0; y < size.Y; y++)
                for (int z = 0; z < size.Z; z++)
                    for (int x = 0; x < size.X; x++) cells.Add((x, y, z));
        }
        else
        {
            var list = r.List(s, "cells", at);
            if (list.Count == 0) throw r.Fail($"{at}.cells", "is empty");
            for (int i = 0; i < list.Count; i++)
            {
                var c = r.IntTripleValue(list[i], $"{at}.cells[{i}]");
                if (c.Y < 0) throw r.Fail($"{at}.cells[{i}]", "puts a cube below the floor");
                cells.Add(c);
            }
        }

        foreach (var c in cells)
        {
            var key = (g.X + c.X, g.Y + c.Y, g.Z + c.Z);
            if (!taken.Add(key)) throw r.Fail(at, $"cell {c} overlaps a cube placed before it");
            var p = origin + new Vector3(c.X, c.Y, c.Z) * CubeVisual.Edge;
            float h = CubeVisual.Edge / 2f;
            if (p.X - h < MinX - 1e-4f || p.X + h > MaxX + 1e-4f || p.Z - h < MinZ - 1e-4f || p.Z + h > MaxZ + 1e-4f)
                throw r.Fail(at, $"cell {c} lies outside the pile area x [{MinX}, {MaxX}], z [{MinZ}, {MaxZ}]");
        }

        string colourText = r.String(s, "colour", at);
        if (!Color.TryFromHex(colourText, out var colour)) throw r.Fail($"{at}.colour", $"'{colourText}' is not a colour");
        int points = s.ContainsKey("points") ? r.Int(s, "points", at) : 1;
        return new ShapeSpec(name, origin, cells, colour, points);
    }

    /// <summary>World centre of a grid cell: cells are 0.25 cubes with the floor at y = 0 and a cell corner at the origin.</summary>
    public static Vector3 CellCentre(int x, int y, int z) =>
        new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * CubeVisual.Edge;

    private sealed class Reader(string file)
    {
        public LevelFileException Fail(string field, string problem) => new($"{file}: {field}: {problem}");

        private static string Field(string at, string key) => at.Length == 0 ? key : $"{at}.{key}";

        public IDictionary<string, object?> Object(object? value, string at) =>
            value as IDictionary<string, object?> ?? throw Fail(at.Length == 0 ? "(document)" : at, "must be an object");

        private object? Member(IDictionary<string, object?> obj, string key, string at) =>
            obj.TryGetValue(key, out var v) ? v : throw Fail(Field(at, key), "is missing");

        public string String(IDictionary<string, object?> obj, string key, string at = "") =>
            Member(obj, key, at) as string ?? throw Fail(Field(at, key), "must be a string");

        public int Int(IDictionary<string, object?> obj, string key, string at = "")
        {
            if (Member(obj, key, at) is long l && l >= int.MinValue && l <= int.MaxValue) return (int)l;
            throw Fail(Field(at, key), "must be a 32-bit integer");
        }

        public List<object?> List(IDictionary<string, object?> obj, string key, string at = "") =>
            Member(obj, key, at) as List<object?> ?? throw Fail(Field(at, key), "must be an array");

        public string MaterialName(IDictionary<string, object?> obj, string key)
        {
            string name = String(obj, key);
            if (!LevelMaterials.IsKnown(name))
                throw Fail(key, $"unknown material '{name}' (known: {string.Join(", ", LevelMaterials.Names)})");
            return name;
        }

        public (int X, int Y, int Z) IntTriple(IDictionary<string, object?> obj, string key, string at) =>
            IntTripleValue(Member(obj, key, at), Field(at, key));

        public (int X, int Y, int Z) IntTripleValue(object? value, string field)
        {
            if (value is List<object?> { Count: 3 } l && l[0] is long x && l[1] is long y && l[2] is long z
                && Math.Abs(x) < 1_000_000 && Math.Abs(y) < 1_000_000 && Math.Abs(z) < 1_000_000)
                return ((int)x, (int)y, (int)z);
            throw Fail(field, "must be an array of three integers");
        }
    }
}

/// <summary>One shape of a premade level: its cells on the 0.25 grid, counted from the world cell of its first cube.</summary>
public sealed record ShapeSpec(string Name, Vector3 Origin, IReadOnlyList<(int X, int Y, int Z)> Cells, Color Colour, int Points);

/// <summary>
/// A special block or collectible item of a premade level, by template path. It covers the cells its collider
/// needs, counted from <see cref="Cell"/> upward on every axis; <see cref="Field"/> names it in errors.
/// </summary>
public sealed record SpecialSpec(string Template, (int X, int Y, int Z) Cell, string Field);

public sealed class LevelFileException(string message) : FormatException(message);
