namespace Pindle.Platform.Storage;

/// <summary>A persistent string key-value store. Every write is its own transaction.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or null when the key is absent.</summary>
    string? GetString(string key);

    void SetString(string key, string value);

    /// <summary>Removes the key; deleting an absent key does nothing.</summary>
    void DeleteKey(string key);
}
