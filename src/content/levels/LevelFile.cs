using System.Numerics;
using Pindle.Platform.Json;
using Pindle.Platform.Mathx;

namespace Pindle.Content.Levels;

/// <summary>A premade level as its data file describes it, checked field by field when read.</summary>
public sealed record LevelFile(string LevelId, int NeededPoints, string Foreground, string Background, IReadOnlyList<ShapeEntry> Shapes,
    IReadOnlyList<SpecialEntry> Specials, string FileName = "")
{
    /// <summary>Resource folders a special may come from: the special blocks and the collectible items.</summary>
    public const string SpecialsFolder = "Specials/", CollectiblesFolder = "Collectibles/";

    /// <summary>Where piles may stand: in front of the tray and within the claw's reach.</summary>
    public const float MinX = -2f, MaxX = 2f, MinZ = -1f, MaxZ = 2.5f;

    public int CubeCount => Shapes.Sum(s => s.Cells.Count);

    /// <summary>Reads and checks a level file; errors name the file and the JSON path.</summary>
    public static LevelFile Parse(string text, string fileName)
    {
        var doc = JsonObjectReader.Parse(text, fileName);
        string levelId = doc.String("levelId");
        int needed = doc.Int("neededPoints");
        string foreground = MaterialName(doc, "foreground");
        string background = MaterialName(doc, "background");
        var shapes = new List<ShapeEntry>();
        var list = doc.Array("shapes");
        var taken = new HashSet<(int, int, int)>();
        for (int i = 0; i < list.Count; i++) shapes.Add(ReadShape(list.Object(i), taken));
        if (shapes.Count == 0) throw list.Fail("a level needs at least one shape");
        var specials = new List<SpecialEntry>();
        if (doc.Has("specials"))
        {
            var raw = doc.Array("specials");
            for (int i = 0; i < raw.Count; i++) specials.Add(ReadSpecial(raw.Object(i)));
        }
        return new LevelFile(levelId, needed, foreground, background, shapes, specials, fileName);
    }

    /// <summary>A refusal naming this file and <paramref name="path"/>, for checks made after reading.</summary>
    public JsonFormatException Fail(string path, string problem) => JsonObjectReader.Fail(FileName, path, problem);

    private static string MaterialName(JsonObjectReader doc, string key)
    {
        string name = doc.String(key);
        if (!LevelMaterials.IsKnown(name))
            throw doc.Fail(key, $"unknown material '{name}' (known: {string.Join(", ", LevelMaterials.Names)})");
        return name;
    }

    // Only the footprint's first cell is known here: how many cells a special covers depends on its template,
    // so overlaps and the pile area are checked when the template is built.
    private static SpecialEntry ReadSpecial(JsonObjectReader s)
    {
        string template = s.String("template");
        bool known = template.StartsWith(SpecialsFolder, StringComparison.Ordinal) && template.Length > SpecialsFolder.Length
                     || template.StartsWith(CollectiblesFolder, StringComparison.Ordinal) && template.Length > CollectiblesFolder.Length;
        if (!known) throw s.Fail("template", $"'{template}' is neither under {SpecialsFolder} nor under {CollectiblesFolder}");
        var cell = s.Cell("cell", CellLimit);
        if (cell.Y < 0) throw s.Fail("cell", "is below the floor");
        return new SpecialEntry(template, cell, s.Path);
    }

    private const int CellLimit = 1_000_000;

    private static ShapeEntry ReadShape(JsonObjectReader s, HashSet<(int, int, int)> taken)
    {
        string name = s.String("name");
        var g = s.Cell("cell", CellLimit);
        if (g.Y < 0) throw s.Fail("cell", "puts cubes below the floor");
        var origin = CellCentre(g.X, g.Y, g.Z);

        var cells = new List<(int X, int Y, int Z)>();
        bool hasBox = s.Has("box"), hasCells = s.Has("cells");
        if (hasBox == hasCells) throw s.Fail("needs exactly one of \"box\" and \"cells\"");
        if (hasBox)
        {
            var size = s.Cell("box", CellLimit);
            if (size.X < 1 || size.Y < 1 || size.Z < 1) throw s.Fail("box", "sizes must be at least 1");
            for (int y = 0; y < size.Y; y++)
                for (int z = 0; z < size.Z; z++)
                    for (int x = 0; x < size.X; x++) cells.Add((x, y, z));
        }
        else
        {
            var list = s.Array("cells");
            if (list.Count == 0) throw list.Fail("is empty");
            for (int i = 0; i < list.Count; i++)
            {
                var c = list.Cell(i, CellLimit);
                if (c.Y < 0) throw list.Fail(i, "puts a cube below the floor");
                cells.Add(c);
            }
        }

        foreach (var c in cells)
        {
            var key = (g.X + c.X, g.Y + c.Y, g.Z + c.Z);
            if (!taken.Add(key)) throw s.Fail($"cell {c} overlaps a cube placed before it");
            var p = origin + new Vector3(c.X, c.Y, c.Z) * CubeVisual.Edge;
            float h = CubeVisual.Edge / 2f;
            if (p.X - h < MinX - 1e-4f || p.X + h > MaxX + 1e-4f || p.Z - h < MinZ - 1e-4f || p.Z + h > MaxZ + 1e-4f)
                throw s.Fail($"cell {c} lies outside the pile area x [{MinX}, {MaxX}], z [{MinZ}, {MaxZ}]");
        }

        string colourText = s.String("colour");
        if (!Color.TryFromHex(colourText, out var colour)) throw s.Fail("colour", $"'{colourText}' is not a colour");
        int points = s.Int("points", absent: 1);
        return new ShapeEntry(name, origin, cells, colour, points);
    }

    /// <summary>World centre of a grid cell: cells are 0.25 cubes with the floor at y = 0 and a cell corner at the origin.</summary>
    public static Vector3 CellCentre(int x, int y, int z) =>
        new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * CubeVisual.Edge;
}

/// <summary>One shape of a premade level: its cells on the 0.25 grid, counted from the world cell of its first cube.</summary>
public sealed record ShapeEntry(string Name, Vector3 Origin, IReadOnlyList<(int X, int Y, int Z)> Cells, Color Colour, int Points);

/// <summary>
/// A special block or collectible item of a premade level, by template path. It covers the cells its collider
/// needs, counted from <see cref="Cell"/> upward on every axis; <see cref="Path"/> is its JSON path, for errors.
/// </summary>
public sealed record SpecialEntry(string Template, (int X, int Y, int Z) Cell, string Path);
