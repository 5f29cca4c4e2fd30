/*
 * Checks that the sound, haptics and tray settings take effect at once and outlive a restart.
 * Start builds a complete game on a preference store and runs it for 90 frames; calling it again
 * with the same store stands for a restart, since the host, sound recorder and log are all new.
 * The tests change settings through the panel, then look at the stored strings, the panel of the
 * next run and the recorders.
 */
using Pindle.Content;
using Pindle.Platform.Audio;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class SettingsPersistTests
{
    private sealed record Run(HeadlessHost Host, GameSceneBuilder.Built Game, RecordingSoundPlayer Sound, MemoryLog Log)
    {
        /// <summary>
        /// Reads the panel from this run's own screens, so two runs on one store never share panel
        /// state.
        /// </summary>
        public Tarnwick.Pindle.UI.SettingsUIManager Panel => Game.Screens.Settings;
    }

    /// <summary>One start of the game on the given store, run past its first frames.</summary>
    private static Run Start(IPreferenceStore store)
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var sound = new RecordingSoundPlayer();
        // The recorder is registered before the game is built, so a mute applied during the build
        // or the first frames reaches it.
        host.Scene.SetService<ISoundPlayer>(sound);
        var game = GameSceneBuilder.Build(host.Scene, store);
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(90);
        return new Run(host, game, sound, log);
    }

    [Fact]
    public void TheThreeSettingsSurviveARestartUnderTheirOwnKeys()
    {
        var store = new MemoryPreferenceStore();
        var first = Start(store);
        first.Panel.OnSoundToggleClick();
        first.Panel.OnHapticToggleClick();
        first.Panel.OnSwitchTrayClick();
        first.Host.Frames(90);
        // "0" is off and "1" is on. Sound and haptics start on and the tray starts unflipped, so
        // one click on each stores 0, 0 and 1.
        Assert.Equal(("0", "0", "1"), (store.GetString(GameSettings.SoundKey), store.GetString(GameSettings.HapticsKey), store.GetString(GameSettings.TrayFlippedKey)));
        // The save document keeps its format: the settings live beside it, not in it.
        Assert.DoesNotContain("settings", store.GetString("save"));

        var second = Start(store);
        Assert.False(second.Panel.IsAudioOn);
        Assert.False(second.Panel.IsHapticsOn);
        Assert.True(second.Panel.isTrayFlipped);
        // This recorder is new, so it can be muted only because the start applied the stored
        // setting to it.
        Assert.True(second.Sound.Muted);
        Assert.Empty(second.Log.Errors);

        // Back on: the next start has sound, haptics and the tray where it began.
        second.Panel.OnSoundToggleClick();
        second.Panel.OnHapticToggleClick();
        second.Panel.OnSwitchTrayClick();
        second.Host.Frames(90);
        var third = Start(store);
        Assert.True(third.Panel.IsAudioOn && third.Panel.IsHapticsOn && !third.Panel.isTrayFlipped);
        Assert.False(third.Sound.Muted);
    }

    [Fact]
    public void TheTogglesMuteSoundAndStopHapticsAtOnce()
    {
        var run = Start(new MemoryPreferenceStore());
        // The registered haptics service is a gate around the recorder. Unwrapping reaches the
        // recorder, while the plays below go through the service, so what is recorded is what the
        // gate let through.
        var haptics = (RecordingHaptics)HapticsGate.Unwrap(run.Host.Scene.GetService<IHaptics>())!;
        run.Panel.OnSoundToggleClick();
        run.Panel.OnHapticToggleClick();
        // Drops whatever the start and the clicks recorded, so the empty lists below speak only
        // for the two plays that follow.
        haptics.Clear();
        run.Sound.Clear();

        run.Host.Scene.GetService<IHaptics>()!.Play(HapticKind.Success);
        run.Host.Scene.GetService<ISoundPlayer>()!.Play(SoundNames.Gem);
        Assert.Empty(haptics.Played);
        Assert.Empty(run.Sound.Played);

        run.Panel.OnHapticToggleClick();
        run.Host.Scene.GetService<IHaptics>()!.Play(HapticKind.Success);
        // Exactly one entry: the play blocked earlier is not replayed once haptics come back on.
        Assert.Equal(new[] { HapticKind.Success }, haptics.Played);
    }

    /// <summary>
    /// Only "0" turns sound off. A missing key and an unknown word such as "off" both leave it on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("off", true)]
    public void AMissingOrUnreadableValueFallsBackToTheDefault(string? stored, bool soundOn)
    {
        var store = new MemoryPreferenceStore();
        // A null case writes nothing, so the key is absent and not merely empty.
        if (stored != null) store.SetString(GameSettings.SoundKey, stored);
        var run = Start(store);
        Assert.Equal(soundOn, run.Panel.IsAudioOn);
        Assert.Equal(!soundOn, run.Sound.Muted);
    }
}
