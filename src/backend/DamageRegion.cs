namespace Pindle.Backend;

/// <summary>
/// Window pixels that may differ from the frame on screen, as a few rectangles. They may overlap: a rectangle
/// is copied to the window, not blended, so a pixel shown twice costs a little and changes nothing. Each
/// rectangle shown is one call into the window system, which costs as much as copying
/// <see cref="JoinGrowth"/> pixels: two boxes whose union is larger by no more than that are joined, and beyond
/// <see cref="MaxRects"/> the pair that grows least is.
/// </summary>
public sealed class DamageRegion
{
    public const int MaxRects = 4;

    /// <summary>Pixels a join may add before two rectangles are cheaper shown apart.</summary>
    public long JoinGrowth { get; set; }

    private readonly List<PixelRect> _rects = new();

    public IReadOnlyList<PixelRect> Rects => _rects;
    public bool IsEmpty => _rects.Count == 0;

    /// <summary>What the rectangles cover, pixels shared by two counted twice.</summary>
    public long Area
    {
        get
        {
            long a = 0;
            foreach (var r in _rects) a += r.Area;
            return a;
        }
    }

    public void Clear() => _rects.Clear();

    public void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        // Join with any neighbour it adds little to, then with whatever the joined box now adds little to.
        for (int i = 0; i < _rects.Count; i++)
        {
            var u = PixelRect.Union(_rects[i], r);
            if (u.Area - _rects[i].Area - r.Area > JoinGrowth) continue;
            _rects.RemoveAt(i);
            r = u;
            i = -1;
        }
        _rects.Add(r);
        if (_rects.Count > MaxRects) JoinCheapestPair();
    }

    private void JoinCheapestPair()
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < _rects.Count; i++)
            for (int j = i + 1; j < _rects.Count; j++)
            {
                long growth = PixelRect.Union(_rects[i], _rects[j]).Area - _rects[i].Area - _rects[j].Area;
                if (growth >= best) continue;
                best = growth; bi = i; bj = j;
            }
        var joined = PixelRect.Union(_rects[bi], _rects[bj]);
        _rects.RemoveAt(bj);
        _rects.RemoveAt(bi);
        Add(joined);
    }
}
