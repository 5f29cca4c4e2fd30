namespace Pindle.Platform.Audio;

/// <summary>
/// A small additive synthesiser: tones with a frequency glide, noise, envelopes and mixing into float
/// buffers, and the 16-bit mono WAV container the backends load.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public enum Wave { Sine, Square, Triangle, Saw }

    public static int Samples(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>A tone gliding exponentially from one frequency to another, with a linear attack and an exponential decay.</summary>
    public static float[] Tone(float fromHz, float toHz, float seconds, Wave wave, float attack = 0.005f, float decay = 6f, float volume = 0.5f)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float u = i / (float)n;
            double hz = fromHz * Math.Pow(toHz / fromHz, u);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            buffer[i] = Oscillator(wave, (float)phase) * Envelope(t, seconds, attack, decay) * volume;
        }
        return buffer;
    }

    /// <summary>Noise, low-passed by a one-pole filter whose cutoff glides from one value to another.</summary>
    public static float[] Noise(float seconds, float fromCutoffHz, float toCutoffHz, uint seed, float decay = 6f, float volume = 0.5f)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        uint state = seed == 0 ? 1u : seed;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            // xorshift: the same noise on every machine.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            float u = i / (float)n;
            float cutoff = fromCutoffHz * MathF.Pow(toCutoffHz / fromCutoffHz, u);
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            low += a * (white - low);
            buffer[i] = low * Envelope(i / (float)SampleRate, seconds, 0.002f, decay) * volume;
        }
        return buffer;
    }

    /// <summary>Sums parts into one buffer; each part starts at its offset in seconds.</summary>
    public static float[] Mix(params (float At, float[] Part)[] parts)
    {
        int n = 0;
        foreach (var (at, part) in parts) n = Math.Max(n, (int)(at * SampleRate) + part.Length);
        var buffer = new float[n];
        foreach (var (at, part) in parts)
        {
            int start = (int)(at * SampleRate);
            for (int i = 0; i < part.Length; i++) buffer[start + i] += part[i];
        }
        return buffer;
    }

    /// <summary>Scales the buffer down, in place, so that its peak is at most the ceiling: mixed parts must not clip.</summary>
    public static float[] Limit(float[] samples, float ceiling)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > ceiling)
            for (int i = 0; i < samples.Length; i++) samples[i] *= ceiling / peak;
        return samples;
    }

    /// <summary>16-bit PCM mono WAV bytes; samples are clipped to [−1, 1] and the tail is faded so it never clicks.</summary>
    public static byte[] ToWav(float[] samples)
    {
        int fade = Math.Min(samples.Length, SampleRate / 200);
        using var stream = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = Math.Clamp(samples[i], -1f, 1f);
            int left = samples.Length - 1 - i;
            if (left < fade) s *= left / (float)fade;
            w.Write((short)MathF.Round(s * short.MaxValue));
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads back the samples of a WAV that <see cref="ToWav"/> wrote.</summary>
    public static float[] FromWav(byte[] wav)
    {
        int count = BitConverter.ToInt32(wav, 40) / 2;
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = BitConverter.ToInt16(wav, 44 + i * 2) / (float)short.MaxValue;
        return samples;
    }

    private static float Oscillator(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * phase),
        Wave.Square => phase < 0.5f ? 0.6f : -0.6f, // squares are loud; tamed to sit with the others
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Wave.Saw => (2f * phase - 1f) * 0.7f,
        _ => 0f,
    };

    private static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        return a * MathF.Exp(-decay * t / MathF.Max(length, 1e-3f));
    }
}
