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

    /// <summary>
    /// Sets the value and reads it back from where the store keeps it (a file: from the file, not from memory).
    /// True only when that now holds exactly this text; a write that failed or still waits gives false.
    /// </summary>
    bool SetStringVerified(string key, string value);

    /// <summary>From now on every write stays in memory and what the store keeps is left as it is.</summary>
    void KeepInMemoryOnly(string reason);
}
