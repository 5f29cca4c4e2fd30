using Pindle.Platform.Audio;
using Pindle.Platform.Services;
using Raylib_cs;

namespace Pindle.Backend.Audio;

/// <summary>
/// Plays the sound bank through raylib. Without an audio device it stays silent: nothing is loaded and
/// every play is a no-op. Each effect gets a few aliases so quick repeats overlap instead of cutting off.
/// </summary>
internal sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    private const int VoicesPerEffect = 4;

    private sealed class Voices
    {
        public Sound Source;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
    }

    private readonly Dictionary<string, Voices> _effects = new();
    private bool _deviceOpened;

    public RaylibSoundPlayer(SoundBank bank, IDebugLog log)
    {
        Raylib.InitAudioDevice();
        // A device that failed to open must not be closed: raylib warns about it on the way out.
        _deviceOpened = Raylib.IsAudioDeviceReady();
        if (!_deviceOpened)
        {
            log.Info("no audio device: the game runs silent");
            return;
        }
        foreach (var (name, wav) in bank.Effects)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound))
            {
                log.Error($"sound '{name}' could not be loaded; it stays silent");
                continue;
            }
            var voices = new Voices { Source = sound, Aliases = new Sound[VoicesPerEffect - 1] };
            for (int i = 0; i < voices.Aliases.Length; i++) voices.Aliases[i] = Raylib.LoadSoundAlias(sound);
            _effects[name] = voices;
        }
        IsAudible = true;
    }

    /// <summary>True when a device was ready and the effects are loaded.</summary>
    public bool IsAudible { get; }

    public bool Muted { get; set; }

    public void Play(string name, float pitch = 1f)
    {
        if (Muted || !_effects.TryGetValue(name, out var v)) return;
        // Round robin over the source and its aliases: the oldest voice is the one taken over.
        int slot = v.Next;
        v.Next = (v.Next + 1) % (v.Aliases.Length + 1);
        var sound = slot == 0 ? v.Source : v.Aliases[slot - 1];
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        foreach (var v in _effects.Values)
        {
            foreach (var alias in v.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(v.Source);
        }
        _effects.Clear();
        if (_deviceOpened) Raylib.CloseAudioDevice();
        _deviceOpened = false;
    }
}
