namespace Pindle.Backend;

/// <summary>How much of a frame is shown.</summary>
public enum PartialPresentKind
{
    /// <summary>The whole window, swapped as usual.</summary>
    Full,
    /// <summary>Only the changed rectangles (<see cref="PartialPresentPlan.Rects"/>): the rest of the window already shows this frame.</summary>
    Partial,
    /// <summary>Nothing: the window already shows this very frame.</summary>
    Nothing,
}

public readonly record struct PartialPresentPlan(PartialPresentKind Kind, IReadOnlyList<PixelRect> Rects)
{
    /// <summary>The whole frame shown.</summary>
    public static readonly PartialPresentPlan Whole = new(PartialPresentKind.Full, Array.Empty<PixelRect>());

    /// <summary>The box round every rectangle shown.</summary>
    public PixelRect Bounds
    {
        get
        {
            if (Rects.Count == 0) return default;
            var b = Rects[0];
            foreach (var r in Rects) b = PixelRect.Union(b, r);
            return b;
        }
    }
}

/// <summary>
/// Damage tracking for the window. Copying a frame into the window costs by its area (on a software renderer
/// under X, about half a millisecond for the whole portrait window), and in play most of the picture stays put
/// frame after frame: the floor, the tray, the interface. So a frame whose changes since the frame on screen
/// are known and cover at most <see cref="MaxShare"/> of the window shows only those rectangles; one with none
/// is not shown at all. A full frame every <see cref="FullEvery"/> frames repairs whatever the window system
/// may have lost (a window dragged across an uncomposited desktop).
/// </summary>
public sealed class PartialPresentState
{
    public const int FullEvery = 30;

    /// <summary>Past this share of the window a frame is swapped whole: one copy costs less than several that nearly fill it.</summary>
    public const float MaxShare = 0.6f;

    /// <summary>
    /// The share of the window that costs as much to copy as one more call to show a rectangle: measured under
    /// Xvfb with the software renderer, about 0.07 ms a call against 0.43 ms for the whole window.
    /// </summary>
    public const float CallCostShare = 0.15f;

    private static readonly PixelRect[] None = Array.Empty<PixelRect>();
    private int _sinceFull;

    /// <param name="changed">window pixels that may differ from the frame on screen, or null when that is not
    /// known (the first frame, overlays, a screenshot): then the frame is shown whole</param>
    /// <param name="windowArea">the window's pixels</param>
    public PartialPresentPlan Next(DamageRegion? changed, long windowArea)
    {
        if (changed == null || ++_sinceFull >= FullEvery || changed.Area > windowArea * MaxShare)
        {
            _sinceFull = 0;
            return new PartialPresentPlan(PartialPresentKind.Full, None);
        }
        return changed.IsEmpty
            ? new PartialPresentPlan(PartialPresentKind.Nothing, None)
            : new PartialPresentPlan(PartialPresentKind.Partial, changed.Rects);
    }
}
