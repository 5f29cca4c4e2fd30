namespace Pindle.Platform.Audio;

/// <summary>
/// Named effects as WAV bytes, rendered once from the recipes it is given (name and samples). Samples are
/// limited so that a loud mix cannot clip.
/// </summary>
public sealed class SoundBank
{
    /// <summary>Every effect peaks at or below this: 3 dB of headroom, so nothing clips even after resampling.</summary>
    public const float Ceiling = 0.708f;

    private readonly Dictionary<string, byte[]> _effects = new();

    public SoundBank(IEnumerable<(string Name, float[] Samples)> recipes)
    {
        foreach (var (name, samples) in recipes) _effects[name] = Synth.ToWav(Synth.Limit(samples, Ceiling));
    }

    public IReadOnlyDictionary<string, byte[]> Effects => _effects;

    public byte[]? Get(string name) => _effects.TryGetValue(name, out var wav) ? wav : null;

    /// <summary>Writes every effect as NAME.wav into the folder (made if missing), so the sounds can be heard without a device.</summary>
    public IReadOnlyList<string> WriteTo(string directory)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var (name, wav) in _effects)
        {
            var path = Path.Combine(directory, name + ".wav");
            File.WriteAllBytes(path, wav);
            paths.Add(path);
        }
        return paths;
    }
}
