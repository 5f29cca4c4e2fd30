namespace Pindle.Platform.Audio;

/// <summary>
/// The player for hosts without audio and for tests: keeps what would have been heard, in order.
/// Muted requests are not heard, so they are not kept.
/// </summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    private readonly List<(string Name, float Pitch)> _played = new();

    public bool Muted { get; set; }
    public IReadOnlyList<(string Name, float Pitch)> Played => _played;

    public void Play(string name, float pitch = 1f)
    {
        if (Muted) return;
        // Bounded, so a long headless run does not grow it without end.
        if (_played.Count >= 4096) _played.RemoveRange(0, 2048);
        _played.Add((name, pitch));
    }

    public int Count(string name) => _played.Count(p => p.Name == name);
    public void Clear() => _played.Clear();
}
