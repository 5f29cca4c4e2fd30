/*
 * Checks the synthesised sound effects from the finished bank down to the tone generator. The bank
 * is rendered once from the recipes and shared by the tests, which only read it; its WAV bytes are
 * inspected directly and decoded again through Synth.FromWav to measure length and peaks. The
 * remaining tests feed small made-up inputs to SoundBank and Synth, and judge pitch by counting
 * zero crossings.
 */
using Pindle.Platform.Audio;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class SoundBankTests
{
    /// <summary>
    /// Static, because xUnit makes a new class instance for every test case and would otherwise
    /// render all the effects each time.
    /// </summary>
    private static readonly SoundBank Bank = SoundRecipes.RenderBank();

    public static TheoryData<string> Names() => new(SoundNames.All);

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryEffectIsAShortAudibleMonoWavThatStartsAndEndsQuietly(string name)
    {
        var wav = Bank.Get(name);
        Assert.NotNull(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav!, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22)); // mono
        Assert.Equal(Synth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        // The RIFF size field leaves out the 8 bytes of the tag and the field itself, so a
        // 1,044-byte file stores 1,036.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));

        var samples = Synth.FromWav(wav);
        float seconds = samples.Length / (float)Synth.SampleRate;
        Assert.InRange(seconds, 0.02f, 1.5f);
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 0.999f); // heard, and never clipped flat
        // A click at either end would sound on every play.
        Assert.True(MathF.Abs(samples[0]) < 0.05f, $"{name} starts at {samples[0]}");
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, $"{name} ends at {samples[^1]}");
    }

    /// <summary>
    /// A second render must match byte for byte, so a recipe that uses noise has to draw it from a
    /// fixed seed.
    /// </summary>
    [Fact]
    public void EffectsAreDistinctAndTheSameOnEveryBuild()
    {
        var again = new SoundBank(SoundRecipes.Recipes());
        foreach (var name in SoundNames.All) Assert.Equal(Bank.Get(name), again.Get(name));
        // Arrays compare by reference, so Distinct would call them all different; as Base64 text
        // they compare by content.
        var distinct = SoundNames.All.Select(n => Convert.ToBase64String(again.Get(n)!)).Distinct().Count();
        Assert.Equal(SoundNames.All.Length, distinct);
    }

    [Fact]
    public void DumpedEffectsAreOneFilePerEventNoneClippingAndNoneLostInTheMix()
    {
        // A random suffix keeps runs at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "pindle-sounds-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var paths = Bank.WriteTo(Path.Combine(dir, "new"));
            var names = paths.Select(Path.GetFileNameWithoutExtension).ToHashSet();
            // SetEquals fails on a missing name as well as on an extra one.
            Assert.True(names.SetEquals(SoundNames.All), string.Join(", ", names));

            // Decibels to amplitude: 10^(−1/20) is about 0.891.
            float ceiling = MathF.Pow(10f, -1f / 20f); // −1 dBFS
            var peaks = new Dictionary<string, float>();
            foreach (var path in paths)
            {
                var samples = Synth.FromWav(File.ReadAllBytes(path));
                peaks[Path.GetFileNameWithoutExtension(path)!] = samples.Max(MathF.Abs);
            }
            foreach (var (name, peak) in peaks)
            {
                Assert.True(peak < ceiling, $"{name} peaks at {20 * MathF.Log10(peak):0.0} dBFS");
                // Within 12 dB of the loudest: no event is drowned by the others.
                Assert.True(peak > peaks.Values.Max() / 4f, $"{name} peaks at {20 * MathF.Log10(peak):0.0} dBFS");
            }
        }
        finally
        {
            // The folder may not exist if writing failed early, and deleting it then would throw
            // and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The loud recipe peaks at 3, far past full scale, and must come back within the ceiling; the
    /// small allowance covers 16-bit rounding. A name outside the given recipes yields null.
    /// </summary>
    [Fact]
    public void ABankHoldsTheRecipesItIsGivenLimitedBelowClipping()
    {
        var bank = new SoundBank(new[] { ("loud", new[] { 0f, 3f, -3f, 0f }), ("soft", new[] { 0f, 0.2f, 0f }) });
        Assert.Equal(new[] { "loud", "soft" }, bank.Effects.Keys.Order());
        Assert.Null(bank.Get("grab"));
        Assert.All(Synth.FromWav(bank.Get("loud")!), s => Assert.InRange(s, -SoundBank.Ceiling - 1e-4f, SoundBank.Ceiling + 1e-4f));
    }

    /// <summary>
    /// Half a second of tone makes each crossing worth 2 Hz, so 440 Hz needs about 220 of them, and
    /// the 2% margin absorbs one lost at an edge.
    /// </summary>
    [Theory]
    [InlineData(Synth.Wave.Sine, 440f)]
    [InlineData(Synth.Wave.Square, 220f)]
    [InlineData(Synth.Wave.Triangle, 1000f)]
    [InlineData(Synth.Wave.Saw, 330f)]
    public void ASteadyToneHasItsFrequency(Synth.Wave wave, float hz)
    {
        var tone = Synth.Tone(hz, hz, 0.5f, wave, decay: 0f);
        Assert.InRange(RisingZeroCrossings(tone) / 0.5f, hz * 0.98f, hz * 1.02f);
    }

    [Fact]
    public void AGlideEndsNearItsLastFrequency()
    {
        var glide = Synth.Tone(200f, 800f, 1f, Synth.Wave.Sine, decay: 0f);
        // The glide lasts one second, so a tenth of its samples is 0.1 s and each crossing counts
        // for 10 Hz.
        int tenth = glide.Length / 10;
        float early = RisingZeroCrossings(glide[..tenth]) / 0.1f;
        float late = RisingZeroCrossings(glide[^tenth..]) / 0.1f;
        Assert.InRange(early, 190f, 260f);
        Assert.InRange(late, 700f, 810f);
    }

    [Fact]
    public void MixingPlacesPartsAtTheirOffsets()
    {
        var one = new float[] { 0.5f, 0.5f };
        // Offsets are in seconds, here 0, 2 and 1 samples, given out of order. Samples 1 and 2
        // each get two overlapping parts, 0.5 + 0.5 = 1, and the mix runs to the end of the latest
        // part.
        var mix = Synth.Mix((0f, one), (2f / Synth.SampleRate, one), (1f / Synth.SampleRate, one));
        Assert.Equal(new[] { 0.5f, 1f, 1f, 0.5f }, mix);
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle of a plain wave. In −0.1, 0,
    /// 0.1 only the first step counts, so a sample of exactly zero is not counted twice; fewer than
    /// two samples give 0.
    /// </summary>
    private static int RisingZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }
}
