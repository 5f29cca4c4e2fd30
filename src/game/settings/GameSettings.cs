using Pindle.Platform.Audio;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle.UI;

namespace Tarnwick.Pindle;

/// <summary>
/// Keeps the sound, haptics and tray-side settings across restarts, each under its own preference key
/// (the save document stays as it is), and applies them: the sound player's mute, the haptics gate and,
/// through the settings panel, the tray side. The panel stays the place the player changes them; this
/// follows its <see cref="SettingsUIManager.SettingsChanged"/> event.
/// </summary>
public sealed class GameSettings : Component
{
    public const string SoundKey = "settings.sound";
    public const string HapticsKey = "settings.haptics";
    public const string TrayFlippedKey = "settings.trayFlipped";

    private HapticsGate? _gate;
    private SettingsUIManager? _panel;

    public bool SoundOn { get; private set; } = true;
    public bool HapticsOn { get; private set; } = true;
    public bool TrayFlipped { get; private set; }

    public static GameSettings? Instance => SceneSingleton<GameSettings>.Instance;

    // Loaded on creation, so that nothing plays a sound or a haptic before the stored choice is known.
    protected override void OnCreated()
    {
        var prefs = Scene.GetService<IPreferenceStore>();
        SoundOn = ReadFlag(prefs, SoundKey, true);
        HapticsOn = ReadFlag(prefs, HapticsKey, true);
        TrayFlipped = ReadFlag(prefs, TrayFlippedKey, false);

        var haptics = Scene.GetService<IHaptics>();
        _gate = haptics as HapticsGate ?? new HapticsGate(haptics);
        Scene.SetService<IHaptics>(_gate);
        Apply();
    }

    protected override void OnFirstFrame()
    {
        _panel = Scene.FindObjectOfType<SettingsUIManager>();
        if (_panel == null) return;
        // The panel has no setters: its own toggles bring it to the stored state, sprites and tray included.
        if (_panel.IsAudioOn != SoundOn) _panel.OnSoundToggleClick();
        if (_panel.IsHapticsOn != HapticsOn) _panel.OnHapticToggleClick();
        if (_panel.isTrayFlipped != TrayFlipped) _panel.OnSwitchTrayClick();
        _panel.SettingsChanged += FollowPanel;
    }

    protected override void OnDestroyed()
    {
        if (_panel != null) _panel.SettingsChanged -= FollowPanel;
    }

    public void SetSound(bool on) { SoundOn = on; Store(SoundKey, on); Apply(); }
    public void SetHaptics(bool on) { HapticsOn = on; Store(HapticsKey, on); Apply(); }
    public void SetTrayFlipped(bool flipped) { TrayFlipped = flipped; Store(TrayFlippedKey, flipped); }

    private void FollowPanel()
    {
        if (_panel == null) return;
        if (_panel.IsAudioOn != SoundOn) SetSound(_panel.IsAudioOn);
        if (_panel.IsHapticsOn != HapticsOn) SetHaptics(_panel.IsHapticsOn);
        if (_panel.isTrayFlipped != TrayFlipped) SetTrayFlipped(_panel.isTrayFlipped);
    }

    private void Apply()
    {
        var sound = Scene.GetService<ISoundPlayer>();
        if (sound != null) sound.Muted = !SoundOn;
        if (_gate != null) _gate.Enabled = HapticsOn;
    }

    private void Store(string key, bool value) => Scene.GetService<IPreferenceStore>()?.SetString(key, value ? "1" : "0");

    // Anything but the two written values (a hand edit, say) falls back to the default.
    private static bool ReadFlag(IPreferenceStore? prefs, string key, bool fallback) => prefs?.GetString(key) switch
    {
        "1" => true,
        "0" => false,
        _ => fallback,
    };
}
