using Pindle.Platform.Audio;

namespace Pindle.Backend.Audio;

/// <summary>
/// Stands in for the sound player while the audio device is still opening: the scene can be built against
/// it, plays before the device is ready are dropped, and the mute setting carries over to the real player.
/// </summary>
internal sealed class LateSoundPlayer : ISoundPlayer
{
    private ISoundPlayer? _inner;
    private bool _muted;

    /// <summary>The real player; set once, on the frame loop's thread, before the first frame.</summary>
    public ISoundPlayer? Inner
    {
        get => _inner;
        set
        {
            _inner = value;
            if (_inner != null) _inner.Muted = _muted;
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (_inner != null) _inner.Muted = value;
        }
    }

    public void Play(string name, float pitch = 1f) => _inner?.Play(name, pitch);
}
