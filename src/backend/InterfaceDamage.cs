using Pindle.Platform.Scene;
using Pindle.Platform.UI;

namespace Pindle.Backend;

/// <summary>
/// Where the interface may differ from the last frame's: each entry whose print differs from the one at its
/// place in last frame's list, where it was drawn and where it is drawn now, and the entries that went. An
/// entry whose picture the print cannot follow (a raw image) counts as changed every frame.
/// </summary>
public sealed class InterfaceDamage
{
    private ulong[] _prints = new ulong[64];
    private bool[] _followed = new bool[64];
    private PixelRect[] _boxes = new PixelRect[64];
    private int _count;
    private bool _known;
    private ViewportInfo _viewport;

    /// <summary>
    /// Compares this frame's entries (with their prints, <see cref="FrameFingerprint.Of"/>) with the last frame's
    /// and keeps them; adds the changed boxes to <paramref name="into"/>. False when nothing is known to compare
    /// with (the first frame, a changed viewport, after <see cref="Forget"/>): then all of it counts as changed.
    /// </summary>
    public bool Compare(ListView<UiDrawEntry> entries, ReadOnlySpan<ulong> prints, ReadOnlySpan<bool> followed, ITextMeasurer? measurer, ViewportInfo vp, DamageRegion into)
    {
        bool known = _known && vp == _viewport;
        _known = true;
        _viewport = vp;
        int n = entries.Count;
        if (_prints.Length < n)
        {
            int size = Math.Max(n, _prints.Length * 2);
            Array.Resize(ref _prints, size);
            Array.Resize(ref _followed, size);
            Array.Resize(ref _boxes, size);
        }
        for (int i = 0; i < n; i++)
        {
            bool same = known && i < _count && _followed[i] && followed[i] && _prints[i] == prints[i];
            if (same) continue;
            if (known && i < _count) into.Add(_boxes[i]);
            _boxes[i] = Box(entries[i], measurer, vp);
            if (known) into.Add(_boxes[i]);
            _prints[i] = prints[i];
            _followed[i] = followed[i];
        }
        if (known)
            for (int i = n; i < _count; i++) into.Add(_boxes[i]);
        _count = n;
        return known;
    }

    public void Forget() => _known = false;

    /// <summary>Adds the boxes of the first entries of this frame's list, as last compared.</summary>
    public void AddBoxes(int count, DamageRegion into)
    {
        for (int i = 0; i < Math.Min(count, _count); i++) into.Add(_boxes[i]);
    }

    private static PixelRect Box(in UiDrawEntry e, ITextMeasurer? measurer, ViewportInfo vp)
    {
        if (!InterfaceLayerBounds.TryLocal(e, measurer, out var local)) return default;
        var window = new PixelRect(0, 0, vp.WindowWidth, vp.WindowHeight);
        return PixelRect.Intersect(InterfaceLayerBounds.ToWindow(local, e.Rect.Transform.LocalToWorldMatrix, e.Clip, vp), window);
    }
}
