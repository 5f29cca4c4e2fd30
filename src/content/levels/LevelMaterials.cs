using System.Collections.Frozen;
using System.Collections.Immutable;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;

namespace Pindle.Content.Levels;

/// <summary>
/// The named floor and background materials a level file may ask for, one shared material per block colour
/// and one cube mesh, so that every cube of a colour draws with the same material and mesh (and instanced).
/// A scene has one.
/// </summary>
public sealed class LevelMaterials
{
    private static readonly ImmutableArray<(string Name, string Hex)> Table =
    [
        ("floor-sand", "#D9C7A0"),
        ("floor-mint", "#A9D8C0"),
        ("floor-rose", "#E3B5B8"),
        ("floor-slate", "#8C96A6"),
        ("sky-dawn", "#F6D2B8"),
        ("sky-noon", "#A8D4F0"),
        ("sky-dusk", "#B7A3D6"),
        ("sky-night", "#3E4C72"),
    ];
    private static readonly FrozenDictionary<string, string> Named = Table.ToFrozenDictionary(m => m.Name, m => m.Hex, StringComparer.Ordinal);

    private readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Color, Material> _byColour = new();

    public Mesh CubeMesh { get; } = CubeVisual.BuildMesh();

    /// <summary>In the order of the table.</summary>
    public static ImmutableArray<string> Names { get; } = [.. Table.Select(m => m.Name)];

    public static bool IsKnown(string name) => Named.ContainsKey(name);

    public Material Get(string name)
    {
        if (_byName.TryGetValue(name, out var m)) return m;
        m = new Material(Shader.Find(Shader.StandardName)) { Name = name, Color = Color.FromHex(Named[name]) };
        _byName[name] = m;
        return m;
    }

    public Material ForColour(Color colour)
    {
        if (_byColour.TryGetValue(colour, out var m)) return m;
        m = new Material(Shader.Find(Shader.StandardName)) { Name = "Block " + _byColour.Count, Color = colour };
        _byColour[colour] = m;
        return m;
    }
}
