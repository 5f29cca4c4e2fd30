namespace Pindle.Desktop;

/// <summary>What a frame shown from the scene cache has to redraw and show.</summary>
public enum PartialPresentKind
{
    /// <summary>The whole window, drawn and swapped as usual.</summary>
    Full,
    /// <summary>Only <see cref="PartialPresentPlan.Rect"/>: the cache copied into it, the interface over it, and that rectangle shown.</summary>
    Partial,
    /// <summary>Nothing: the window already shows this very frame.</summary>
    Nothing,
}

public readonly record struct PartialPresentPlan(PartialPresentKind Kind, PixelRect Rect);

/// <summary>
/// Damage tracking for still screens. While the 3D picture (and the interface held with it) comes from the scene
/// cache, the window already shows all of it but what is drawn over it (the hint's hand); so a frame only needs
/// to redraw and show the rectangle that held those entries last frame or holds them now. That is safe only when
/// the window's front shows this very cached picture: a full frame from the same fill must have been shown
/// since. A full frame every <see cref="FullEvery"/> frames repairs whatever the window system may have lost
/// (a window dragged across an uncomposited desktop).
/// </summary>
public sealed class PartialPresentState
{
    public const int FullEvery = 30;

    private long _frontFill = -1;
    private PixelRect _lastOver;
    private int _sinceFull;

    /// <param name="fromCache">this frame's 3D picture is shown from the scene cache</param>
    /// <param name="fill">which fill of the cache it is (a new fill is a new picture)</param>
    /// <param name="over">window pixels of everything drawn over the cached picture this frame (empty: nothing),
    /// or null when that is not known (overlays, particles, a screenshot): then the frame is drawn in full</param>
    public PartialPresentPlan Next(bool fromCache, long fill, PixelRect? over)
    {
        if (!fromCache || over is not { } now || _frontFill != fill || ++_sinceFull >= FullEvery)
        {
            _frontFill = fromCache && over != null ? fill : -1;
            _lastOver = over ?? default;
            _sinceFull = 0;
            return new PartialPresentPlan(PartialPresentKind.Full, default);
        }
        var dirty = _lastOver.IsEmpty ? now : now.IsEmpty ? _lastOver : PixelRect.Union(_lastOver, now);
        _lastOver = now;
        return dirty.IsEmpty
            ? new PartialPresentPlan(PartialPresentKind.Nothing, default)
            : new PartialPresentPlan(PartialPresentKind.Partial, dirty);
    }

    /// <summary>The window's front no longer shows a known picture (resized, or a frame drawn some other way).</summary>
    public void Forget()
    {
        _frontFill = -1;
        _lastOver = default;
    }
}
