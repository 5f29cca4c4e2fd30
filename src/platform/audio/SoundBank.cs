namespace Pindle.Platform.Audio;

/// <summary>
/// Named effects as WAV bytes, rendered once from the recipes it is given (name and samples). Samples are
/// limited so that a loud mix cannot clip.
/// </summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, byte[]> _effects = new();

    public SoundBank(IEnumerable<(string Name, float[] Samples)> recipes)
    {
        foreach (var (name, samples) in recipes) _effects[name] = Synth.ToWav(Synth.Limit(samples, 0.9f));
    }

    public IReadOnlyDictionary<string, byte[]> Effects => _effects;

    public byte[]? Get(string name) => _effects.TryGetValue(name, out var wav) ? wav : null;
}
