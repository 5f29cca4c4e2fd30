using System.Collections.Frozen;

namespace Pindle.Platform.Render;

/// <summary>
/// A shading model found by name. "Standard" is lit (one directional light plus ambient, vertex colours times
/// "_Color"); "Unlit" shows vertex colours times "_Color" as they are. The backend owns the GPU programs.
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit";

    public static readonly Shader Standard = new(StandardName, lit: true,
        new[] { "_Color", "_EmissionColor" }, new[] { ("_Glossiness", 0f), ("_SpecularHighlights", 1f), ("_Metallic", 0f) });

    public static readonly Shader Unlit = new(UnlitName, lit: false, new[] { "_Color" }, Array.Empty<(string, float)>());

    private readonly FrozenSet<string> _colors;
    private readonly FrozenDictionary<string, float> _floatDefaults;

    private Shader(string name, bool lit, string[] colors, (string Name, float Default)[] floats)
    {
        Name = name;
        IsLit = lit;
        _colors = colors.ToFrozenSet();
        _floatDefaults = floats.ToFrozenDictionary(f => f.Name, f => f.Default);
    }

    public string Name { get; }
    public bool IsLit { get; }

    /// <summary>The shader of that name; an unknown name is a content error and throws, naming it.</summary>
    public static Shader Find(string name) =>
        TryFind(name, out var shader) ? shader : throw new ArgumentException($"no shader named '{name}' (known: {StandardName}, {UnlitName})", nameof(name));

    public static bool TryFind(string name, out Shader shader)
    {
        shader = name switch
        {
            StandardName => Standard,
            UnlitName => Unlit,
            _ => null!,
        };
        return shader != null;
    }

    public bool HasColor(string property) => _colors.Contains(property);
    public bool HasFloat(string property) => _floatDefaults.ContainsKey(property);
    public float FloatDefault(string property) => _floatDefaults.TryGetValue(property, out var v) ? v : 0f;

    public override string ToString() => Name;
}
