namespace Pindle.Platform.Services;

/// <summary>
/// Short notices for the player about how this run is going when something fell back (the save could not be
/// read, progress is kept in memory only, another copy of the game uses the same progress). The log has the
/// details; these are what the screen shows.
/// </summary>
public sealed class PlayerNotices
{
    private readonly List<string> _items = new();

    public IReadOnlyList<string> Items => _items;

    /// <summary>Grows with every notice added, so a display can tell that there is something new.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a notice; the same text twice is shown once.</summary>
    public void Add(string text)
    {
        if (_items.Contains(text)) return;
        _items.Add(text);
        Version++;
    }
}
