namespace Pindle.Platform.Storage;

/// <summary>A store that lives only as long as the process: for tests, and the fall-back when the file cannot be used.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public MemoryPreferenceStore() { }

    /// <summary>Starts with a copy of the given pairs (what a database still let us read).</summary>
    public MemoryPreferenceStore(IEnumerable<KeyValuePair<string, string>> initial)
    {
        foreach (var (key, value) in initial) _values[key] = value;
    }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string? GetString(string key) => _values.TryGetValue(key, out var value) ? value : null;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
    }

    public void DeleteKey(string key) => _values.Remove(key);

    public bool SetStringVerified(string key, string value)
    {
        SetString(key, value);
        return true;
    }

    /// <summary>Memory is all it has: nothing changes.</summary>
    public void KeepInMemoryOnly(string reason) { }
}
