using Pindle.Platform.Mathx;
using Pindle.Platform.Render;

namespace Pindle.Content.Levels;

/// <summary>
/// The named floor and background materials a level file may ask for, and one shared material per block
/// colour, so that every cube of a colour draws with the same material (and instanced).
/// </summary>
public sealed class LevelMaterials
{
    private static readonly Dictionary<string, string> Named = new(StringComparer.Ordinal)
    {
        ["floor-sand"] = "#D9C7A0",
        ["floor-mint"] = "#A9D8C0",
        ["floor-rose"] = "#E3B5B8",
        ["floor-slate"] = "#8C96A6",
        ["sky-dawn"] = "#F6D2B8",
        ["sky-noon"] = "#A8D4F0",
        ["sky-dusk"] = "#B7A3D6",
        ["sky-night"] = "#3E4C72",
    };

    private readonly Dictionary<string, Material> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Color, Material> _byColour = new();

    public static IReadOnlyCollection<string> Names => Named.Keys;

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
