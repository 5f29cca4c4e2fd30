namespace Pindle.Platform.Audio;

/// <summary>Plays the game's named effects. Fire and forget; a player that cannot make sound stays silent.</summary>
public interface ISoundPlayer
{
    /// <summary>While set, <see cref="Play"/> does nothing.</summary>
    bool Muted { get; set; }

    /// <summary>Plays the named effect at a pitch factor (1 = as made). Unknown names are ignored.</summary>
    void Play(string name, float pitch = 1f);
}
