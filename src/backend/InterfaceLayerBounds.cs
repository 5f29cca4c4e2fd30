using System.Numerics;
using Pindle.Platform.UI;
using URect = Pindle.Platform.UI.Rect;
using Image = Pindle.Platform.UI.Image;

namespace Pindle.Backend;

/// <summary>A box of whole window pixels, y down, from (X0, Y0) inclusive to (X1, Y1) exclusive.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool Overlaps(PixelRect o) => o.X0 < X1 && o.X1 > X0 && o.Y0 < Y1 && o.Y1 > Y0;

    public static PixelRect Union(PixelRect a, PixelRect b) =>
        new(Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    public static PixelRect Intersect(PixelRect a, PixelRect b) =>
        new(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));
}

/// <summary>
/// Where the interface layer's entries put pixels: each entry's drawn extent in its local units, that under its
/// world matrix as a box of window pixels inside its clip and the viewport, and the boxes joined into a few
/// rectangles that never overlap, so showing them blends every layer pixel exactly once.
/// </summary>
public static class InterfaceLayerBounds
{
    /// <summary>Window pixels added round every box: rasterising rounds edges out by up to a pixel.</summary>
    public const int Margin = 1;

    /// <summary>Rectangles joined when their union is at most this much larger than what they cover.</summary>
    public const float JoinSlack = 1.25f;

    /// <summary>Beyond this many rectangles the cheapest pairs are joined anyway.</summary>
    public const int MaxRects = 32;

    [ThreadStatic] private static List<PixelRect>? PiecesScratch, NextScratch;

    /// <summary>
    /// The entry's drawn extent in its local units (its rectangle, widened where the drawing leaves it: text
    /// lines and their outline, an outline sprite's stroke, icon parts); false when the drawer draws nothing for it.
    /// </summary>
    public static bool TryLocal(in UiDrawEntry e, ITextMeasurer? measurer, out URect local)
    {
        local = e.Rect.LocalRect;
        var g = e.Graphic;
        if (e.Alpha <= 0f || g.IsDestroyed || g.DrawColor.A * e.Alpha < 0.5f / 255f) return false;
        if (e.Clip is { } c && (c.Width <= 0f || c.Height <= 0f)) return false;
        switch (g)
        {
            case Text t:
                if (string.IsNullOrEmpty(t.text)) return false;
                if (measurer == null) return true;
                // Only the glyphs are drawn, which may lie inside the box or overflow it. Their quads overhang
                // their advance and line box a little; the outline rings them.
                float pad = t.FontSize * 0.25f + MathF.Max(0f, t.OutlineWidth);
                var lines = t.GetLayout(measurer);
                bool any = false;
                for (int i = 0; i < lines.Count; i++)
                {
                    var line = lines[i];
                    var runs = line.Runs;
                    for (int r = 0; r < runs.Count; r++)
                    {
                        var run = runs[r];
                        var glyphs = new URect(run.X - pad, line.GlyphTop - t.FontSize - pad, run.Width + 2f * pad, t.FontSize + 2f * pad);
                        local = any ? Union(local, glyphs) : glyphs;
                        any = true;
                    }
                }
                return any;
            case Image { Sprite: { } sprite }:
                if (sprite.Shape == SpriteShape.RoundedOutline)
                    local = Grow(local, MathF.Max(1f, sprite.Thickness));
                else if (sprite.Shape == SpriteShape.Icon)
                    local = Union(local, IconExtent(sprite.Parts, Square(local)));
                return true;
            default:
                return true;
        }
    }

    /// <summary>
    /// A local rectangle under an element's world matrix (flattened as the drawer does) as window pixels: the box
    /// round its four corners, one margin wider, inside the clip (viewport pixels, y up) and the viewport.
    /// </summary>
    public static PixelRect ToWindow(URect local, Matrix4x4 world, URect? clip, ViewportInfo vp)
    {
        var m = Flatten(world) * ToWindowMatrix(vp);
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(local.XMin, local.YMin), new(local.XMax, local.YMin), new(local.XMin, local.YMax), new(local.XMax, local.YMax),
        };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var box = new PixelRect(Floor(x0) - Margin, Floor(y0) - Margin, Ceil(x1) + Margin, Ceil(y1) + Margin);
        box = PixelRect.Intersect(box, new PixelRect(vp.X, vp.Y, vp.X + vp.Width, vp.Y + vp.Height));
        if (clip is { } c2)
        {
            // The drawer's scissor rectangle, in the same rounding.
            int cx0 = (int)MathF.Floor(c2.XMin), cx1 = (int)MathF.Ceiling(c2.XMax);
            int cy0 = (int)MathF.Floor(c2.YMin), cy1 = (int)MathF.Ceiling(c2.YMax);
            box = PixelRect.Intersect(box, new PixelRect(vp.X + cx0, vp.Y + vp.Height - cy1, vp.X + cx1, vp.Y + vp.Height - cy0));
        }
        return box.IsEmpty ? default : box;
    }

    /// <summary>
    /// Turns the boxes, in place, into rectangles that never overlap (a pixel shown twice would blend twice) and
    /// cover exactly the pixels of their union: each box keeps only what earlier ones leave of it. Then two
    /// rectangles whose union is little more than they cover, and touches no other, are joined. More than
    /// <see cref="MaxRects"/> left become the one box round them all.
    /// </summary>
    public static void Join(List<PixelRect> rects)
    {
        // Scratch lists: a fill comes with every score in play, and the frame loop should not allocate.
        var pieces = PiecesScratch ??= new List<PixelRect>();
        var next = NextScratch ??= new List<PixelRect>();
        pieces.Clear();
        int given = rects.Count;
        for (int i = 0; i < given; i++)
        {
            next.Clear();
            if (!rects[i].IsEmpty) next.Add(rects[i]);
            foreach (var taken in pieces)
            {
                for (int k = next.Count - 1; k >= 0; k--)
                {
                    var p = next[k];
                    if (!p.Overlaps(taken)) continue;
                    next.RemoveAt(k);
                    Subtract(p, taken, next);
                }
                if (next.Count == 0) break;
            }
            pieces.AddRange(next);
        }
        while (true)
        {
            int bi = -1, bj = -1;
            long bestWaste = long.MaxValue;
            for (int i = 0; i < pieces.Count; i++)
                for (int j = i + 1; j < pieces.Count; j++)
                {
                    var u = PixelRect.Union(pieces[i], pieces[j]);
                    long covered = pieces[i].Area + pieces[j].Area;
                    long waste = u.Area - covered;
                    if (waste >= bestWaste || u.Area > covered * JoinSlack) continue;
                    bool clear = true;
                    for (int k = 0; k < pieces.Count && clear; k++)
                        clear = k == i || k == j || !u.Overlaps(pieces[k]);
                    if (!clear) continue;
                    bestWaste = waste; bi = i; bj = j;
                }
            if (bi < 0) break;
            pieces[bi] = PixelRect.Union(pieces[bi], pieces[bj]);
            pieces.RemoveAt(bj);
        }
        rects.Clear();
        if (pieces.Count > MaxRects)
        {
            var all = pieces[0];
            foreach (var p in pieces) all = PixelRect.Union(all, p);
            pieces.Clear();
            pieces.Add(all);
        }
        rects.AddRange(pieces);
    }

    /// <summary>What is left of <paramref name="p"/> outside <paramref name="r"/>: up to four bands, added to the list.</summary>
    private static void Subtract(PixelRect p, PixelRect r, List<PixelRect> into)
    {
        int y0 = Math.Max(p.Y0, r.Y0), y1 = Math.Min(p.Y1, r.Y1);
        if (p.Y0 < r.Y0) into.Add(new PixelRect(p.X0, p.Y0, p.X1, r.Y0));
        if (r.Y1 < p.Y1) into.Add(new PixelRect(p.X0, r.Y1, p.X1, p.Y1));
        if (p.X0 < r.X0) into.Add(new PixelRect(p.X0, y0, r.X0, y1));
        if (r.X1 < p.X1) into.Add(new PixelRect(r.X1, y0, p.X1, y1));
    }

    /// <summary>Viewport pixels (y up) to window pixels (y down), as the drawer maps them.</summary>
    internal static Matrix4x4 ToWindowMatrix(ViewportInfo vp) =>
        Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(vp.X, vp.Y + vp.Height, 0f);

    /// <summary>rlgl draws 2D shapes at a depth just inside the far plane; a z scale above 1 would push them past it.</summary>
    internal static Matrix4x4 Flatten(Matrix4x4 m)
    {
        m.M13 = 0f; m.M23 = 0f; m.M43 = 0f;
        m.M31 = 0f; m.M32 = 0f; m.M33 = 1f;
        return m;
    }

    /// <summary>The box an icon or aspect-kept image is drawn in: the largest centred square.</summary>
    internal static URect Square(URect r)
    {
        float side = MathF.Min(r.Width, r.Height);
        return new URect(r.Center.X - side / 2f, r.Center.Y - side / 2f, side, side);
    }

    private static URect IconExtent(ReadOnlySpan<IconPart> parts, URect box)
    {
        var extent = box;
        float side = box.Width;
        Vector2 P(Vector2 u) => new(box.X + u.X * side, box.Y + u.Y * side);
        URect Around(Vector2 u, float radius) => new(P(u).X - radius, P(u).Y - radius, 2f * radius, 2f * radius);
        foreach (var part in parts)
        {
            var r = part.Kind switch
            {
                IconPartKind.Disc => Around(part.A, part.Size * side),
                IconPartKind.Arc => Around(part.A, MathF.Max(part.Size, part.Width) * side),
                IconPartKind.Triangle => Span(Span(P(part.A), P(part.B)), P(part.C)),
                IconPartKind.Line => Grow(Span(P(part.A), P(part.B)), part.Width * side * 0.5f),
                _ => Span(P(part.A), P(part.B)),
            };
            extent = Union(extent, r);
        }
        return extent;
    }

    private static URect Span(Vector2 a, Vector2 b) => URect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    private static URect Span(URect r, Vector2 p) => URect.FromMinMax(Vector2.Min(r.Min, p), Vector2.Max(r.Max, p));
    private static URect Union(URect a, URect b) => URect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
    private static URect Grow(URect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);
    private static int Floor(float v) => (int)MathF.Floor(v);
    private static int Ceil(float v) => (int)MathF.Ceiling(v);
}
