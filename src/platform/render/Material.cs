using Pindle.Platform.Mathx;

namespace Pindle.Platform.Render;

/// <summary>
/// A shader with named colour and float properties. Renderers that share a material and a mesh are drawn in
/// one batch; materials that differ only in "_Color" still batch, the colour travelling per instance.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private string? _batchKey;
    private int _batchId;
    private static readonly Dictionary<string, int> BatchIds = new();

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>An independent copy: later changes to either do not reach the other.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Shader = other.Shader;
        Name = other.Name;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        _pass = other._pass;
    }

    public string Name { get; set; } = "";
    public Shader Shader { get; }

    /// <summary>
    /// Grows whenever a colour or float property changes value (as <see cref="Mesh.Version"/> does for a mesh's
    /// geometry): a drawer that kept a picture of this material compares the stamp, never a list of properties.
    /// </summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || Shader.HasColor(name) || Shader.HasFloat(name);

    public void SetColor(string name, Color color)
    {
        if (_colors.TryGetValue(name, out var old) && old == color) return;
        _colors[name] = color;
        Version++;
        if (name != ColorProperty) _batchKey = null;
    }

    /// <summary>The colour set under that name; white for "_Color", transparent black for others never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : (name == ColorProperty ? Color.White : Color.Clear);

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
        _batchKey = null;
    }

    /// <summary>The value set, else the shader's default for that property, else 0.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : Shader.FloatDefault(name);

    public float Glossiness => GetFloat("_Glossiness");
    public float SpecularHighlights => GetFloat("_SpecularHighlights");

    /// <summary>When it is drawn and whether what lies in front hides it; <see cref="DrawPass.Scene"/> by default.</summary>
    public DrawPass Pass
    {
        get => _pass;
        set
        {
            if (_pass == value) return;
            _pass = value;
            Version++;
            _batchKey = null;
        }
    }

    private DrawPass _pass;

    /// <summary>What drawing reads from it besides the colour.</summary>
    public MaterialLook Look => new(Shader.IsLit, Glossiness, SpecularHighlights, _pass);

    /// <summary>Everything but "_Color": materials with the same key draw in one batch.</summary>
    internal string BatchKey => _batchKey ??= BuildBatchKey();

    /// <summary>A small number per distinct <see cref="BatchKey"/>, cheap to compare every frame.</summary>
    internal int BatchId
    {
        get
        {
            if (_batchKey == null || _batchId == 0)
            {
                var key = BatchKey;
                lock (BatchIds)
                {
                    if (!BatchIds.TryGetValue(key, out _batchId))
                    {
                        _batchId = BatchIds.Count + 1;
                        BatchIds[key] = _batchId;
                    }
                }
            }
            return _batchId;
        }
    }

    private string BuildBatchKey()
    {
        var parts = new List<string> { Shader.Name, _pass.ToString() };
        foreach (var kv in _floats.OrderBy(k => k.Key, StringComparer.Ordinal)) parts.Add($"{kv.Key}={kv.Value:R}");
        foreach (var kv in _colors.Where(k => k.Key != ColorProperty).OrderBy(k => k.Key, StringComparer.Ordinal)) parts.Add($"{kv.Key}={kv.Value}");
        return string.Join('|', parts);
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"Material ({Shader.Name})" : Name;
}
