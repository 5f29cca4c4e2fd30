using Pindle.Platform.Audio;

namespace Tarnwick.Pindle;

/// <summary>
/// Every effect of the game, made by code. The recipes are short on purpose: each sound has to read at
/// once over the others and must not tire on the hundredth play.
/// </summary>
public static class SoundRecipes
{
    /// <summary>The game's effects, rendered now; the host renders them once for its run.</summary>
    public static SoundBank RenderBank() => new(Recipes());

    public static IEnumerable<(string Name, float[] Samples)> Recipes()
    {
        // A clunk: the tips closing on something.
        yield return (SoundNames.Grab, Synth.Mix(
            (0f, Synth.Noise(0.09f, 2500f, 300f, 11, decay: 8f, volume: 0.6f)),
            (0f, Synth.Tone(230f, 95f, 0.14f, Synth.Wave.Square, decay: 7f, volume: 0.35f))));

        // A bright blip; the combo raises its pitch at play time.
        yield return (SoundNames.Score, Synth.Mix(
            (0f, Synth.Tone(880f, 990f, 0.13f, Synth.Wave.Sine, decay: 5f, volume: 0.5f)),
            (0f, Synth.Tone(1760f, 1980f, 0.1f, Synth.Wave.Sine, decay: 7f, volume: 0.15f))));

        // Two glassy notes going up.
        yield return (SoundNames.Gem, Synth.Mix(
            (0f, Synth.Tone(1319f, 1319f, 0.12f, Synth.Wave.Triangle, decay: 4f, volume: 0.4f)),
            (0.07f, Synth.Tone(1976f, 1976f, 0.22f, Synth.Wave.Triangle, decay: 5f, volume: 0.4f)),
            (0.07f, Synth.Tone(3952f, 3952f, 0.15f, Synth.Wave.Sine, decay: 8f, volume: 0.1f))));

        // A rising major arpeggio: something new for the collection.
        yield return (SoundNames.ItemFound, Synth.Mix(
            (0.00f, Synth.Tone(523f, 523f, 0.14f, Synth.Wave.Triangle, decay: 3f, volume: 0.4f)),
            (0.09f, Synth.Tone(659f, 659f, 0.14f, Synth.Wave.Triangle, decay: 3f, volume: 0.4f)),
            (0.18f, Synth.Tone(784f, 784f, 0.14f, Synth.Wave.Triangle, decay: 3f, volume: 0.4f)),
            (0.27f, Synth.Tone(1047f, 1047f, 0.35f, Synth.Wave.Triangle, decay: 4f, volume: 0.45f))));

        // A dry tick, short enough to repeat four times a second.
        yield return (SoundNames.FuseTick, Synth.Mix(
            (0f, Synth.Noise(0.03f, 6000f, 3000f, 23, decay: 10f, volume: 0.4f)),
            (0f, Synth.Tone(2100f, 1900f, 0.03f, Synth.Wave.Sine, decay: 10f, volume: 0.25f))));

        // A thump under a long rumble that darkens as it fades.
        yield return (SoundNames.Blast, Synth.Mix(
            (0f, Synth.Noise(0.9f, 5000f, 150f, 37, decay: 5f, volume: 0.9f)),
            (0f, Synth.Tone(110f, 38f, 0.5f, Synth.Wave.Sine, attack: 0.002f, decay: 5f, volume: 0.8f))));

        // A low, beating buzzer.
        yield return (SoundNames.BadBlock, Synth.Mix(
            (0f, Synth.Tone(150f, 140f, 0.4f, Synth.Wave.Square, attack: 0.01f, decay: 2f, volume: 0.35f)),
            (0f, Synth.Tone(157f, 147f, 0.4f, Synth.Wave.Square, attack: 0.01f, decay: 2f, volume: 0.35f))));

        // A short fanfare ending on a held high note.
        yield return (SoundNames.LevelWon, Synth.Mix(
            (0.00f, Synth.Tone(392f, 392f, 0.16f, Synth.Wave.Square, decay: 2f, volume: 0.25f)),
            (0.13f, Synth.Tone(523f, 523f, 0.16f, Synth.Wave.Square, decay: 2f, volume: 0.25f)),
            (0.26f, Synth.Tone(659f, 659f, 0.16f, Synth.Wave.Square, decay: 2f, volume: 0.25f)),
            (0.39f, Synth.Tone(784f, 784f, 0.55f, Synth.Wave.Square, decay: 3f, volume: 0.28f)),
            (0.39f, Synth.Tone(1568f, 1568f, 0.5f, Synth.Wave.Sine, decay: 4f, volume: 0.15f))));

        // Four slow steps down, the last one sagging.
        yield return (SoundNames.LevelLost, Synth.Mix(
            (0.00f, Synth.Tone(392f, 392f, 0.24f, Synth.Wave.Saw, decay: 2f, volume: 0.48f)),
            (0.22f, Synth.Tone(370f, 370f, 0.24f, Synth.Wave.Saw, decay: 2f, volume: 0.48f)),
            (0.44f, Synth.Tone(349f, 349f, 0.24f, Synth.Wave.Saw, decay: 2f, volume: 0.48f)),
            (0.66f, Synth.Tone(330f, 280f, 0.6f, Synth.Wave.Saw, decay: 3f, volume: 0.5f))));

        // A coin dropping into the purse, then a sparkle: gems well spent.
        yield return (SoundNames.Purchase, Synth.Mix(
            (0.00f, Synth.Tone(988f, 988f, 0.08f, Synth.Wave.Triangle, decay: 4f, volume: 0.4f)),
            (0.06f, Synth.Tone(1319f, 1319f, 0.3f, Synth.Wave.Triangle, decay: 4f, volume: 0.4f)),
            (0.06f, Synth.Noise(0.25f, 9000f, 5000f, 41, decay: 6f, volume: 0.12f)),
            (0.12f, Synth.Tone(2637f, 2637f, 0.2f, Synth.Wave.Sine, decay: 6f, volume: 0.12f))));

        // A soft click for every press on the interface.
        yield return (SoundNames.Button, Synth.Tone(1200f, 900f, 0.045f, Synth.Wave.Sine, attack: 0.001f, decay: 8f, volume: 0.4f));
    }
}
