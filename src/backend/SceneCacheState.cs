namespace Pindle.Backend;

/// <summary>
/// Decides from each frame's print of the 3D pass whether the window may show the 3D picture from the scene
/// cache. After <see cref="FramesBeforeCaching"/> identical frames the picture is drawn once into the cache
/// (<see cref="SceneCacheStep.Fill"/>); while it stays identical the cache is shown (<see cref="SceneCacheStep.Show"/>);
/// any difference, or a frame the print cannot see into, draws directly and drops the cache.
/// </summary>
public sealed class SceneCacheState
{
    public const int FramesBeforeCaching = 3;

    private ulong _last;
    private int _same;
    private bool _hasLast;
    private bool _filled;

    /// <summary>True while the cache holds the picture the last print described.</summary>
    public bool Filled => _filled;

    public SceneCacheStep Next(FrameFingerprint print)
    {
        ulong value = print.Value;
        if (!print.Comparable || !_hasLast || value != _last)
        {
            _last = value;
            _hasLast = print.Comparable;
            _same = 1;
            _filled = false;
            return SceneCacheStep.Direct;
        }
        if (_filled) return SceneCacheStep.Show;
        if (++_same < FramesBeforeCaching) return SceneCacheStep.Direct;
        _filled = true;
        return SceneCacheStep.Fill;
    }

    /// <summary>Forget the cached picture (the texture was lost or remade): the next still frame fills it again.</summary>
    public void Drop()
    {
        _filled = false;
        _hasLast = false;
    }
}
