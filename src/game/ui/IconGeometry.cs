/*
 * Turns each icon kind into a list of shape parts in a unit square, with y pointing up. When
 * IconGeometry is first used, its static array runs Build for each kind and wraps the resulting
 * parts in a sprite. Later calls only index that array, so nothing is rebuilt while drawing. Small
 * helpers turn plain coordinates into parts, and IconSprites offers the same lookup on the Sprite
 * type itself.
 */
using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.UI;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// The values double as indexes into the sprite array, so they must run from 0 without gaps. A new
/// kind also needs a case in Build, or its sprite has no parts.
/// </summary>
public enum IconKind
{
    Pause, Settings, SoundOn, SoundOff, Vibration, Swap, Gem, Lock,
    ArrowLeft, ArrowRight, Close, Check, Star, Play,
}

/// <summary>
/// The game's icons as a few simple shapes each, so the backend only needs rectangles, circles, arcs, triangles
/// and lines to draw them at any size. Shade darkens a part relative to the icon colour (facets, cut-outs).
/// </summary>
public static class IconGeometry
{
    // Every kind drawn once, in the order of the kinds' values.
    private static readonly ImmutableArray<Sprite> Sprites =
        [.. Enum.GetValues<IconKind>().Select(kind => global::Pindle.Platform.UI.Sprite.Drawn(Build(kind).ToArray()))];

    /// <summary>The icon as a sprite; one instance per kind, so sprites compare equal by kind.</summary>
    public static Sprite Sprite(IconKind kind) => Sprites[(int)kind];

    public static ReadOnlySpan<IconPart> Parts(IconKind kind) => Sprite(kind).Parts;

    private static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Takes two opposite corners, low x and y first, not a position and size. The corner radius
    /// travels in Size.
    /// </summary>
    private static IconPart Box(float x0, float y0, float x1, float y1, float round = 0f, float shade = 1f) =>
        new(IconPartKind.Box, V(x0, y0), V(x1, y1), Size: round, Shade: shade);
    private static IconPart Disc(float x, float y, float r, float shade = 1f) => new(IconPartKind.Disc, V(x, y), Size: r, Shade: shade);
    /// <summary>
    /// Size carries the inner radius and Width the outer one. Angles are in degrees, unlike the
    /// radians used for the gear and star: 0 points right and 90 up, so 0 to 180 is the upper half.
    /// </summary>
    private static IconPart Arc(float x, float y, float inner, float outer, float start, float end) =>
        new(IconPartKind.Arc, V(x, y), Size: inner, Width: outer, Start: start, End: end);
    private static IconPart Tri(Vector2 a, Vector2 b, Vector2 c, float shade = 1f) => new(IconPartKind.Triangle, a, b, c, Shade: shade);
    private static IconPart Line(float x0, float y0, float x1, float y1, float w) => new(IconPartKind.Line, V(x0, y0), V(x1, y1), Width: w);

    /// <summary>
    /// Runs lazily, but ToArray drains it once per kind during type initialisation. Darker parts
    /// are yielded after the parts they lie on, so keep that order when editing a case.
    /// </summary>
    private static IEnumerable<IconPart> Build(IconKind kind)
    {
        switch (kind)
        {
            case IconKind.Pause:
                yield return Box(0.22f, 0.15f, 0.42f, 0.85f, 0.05f);
                yield return Box(0.58f, 0.15f, 0.78f, 0.85f, 0.05f);
                break;
            case IconKind.Play:
                yield return Tri(V(0.25f, 0.12f), V(0.85f, 0.5f), V(0.25f, 0.88f));
                break;
            case IconKind.Settings:
                yield return Arc(0.5f, 0.5f, 0.14f, 0.33f, 0f, 360f);
                for (int i = 0; i < 8; i++)
                {
                    // Each tooth is a short thick stroke pointing out from the hub.
                    float a = i * MathF.PI / 4f;
                    // For i = 2 the angle is 90 degrees, so the tooth runs from (0.5, 0.78) to
                    // (0.5, 0.95). Starting at radius 0.28, inside the ring's outer 0.33, leaves
                    // no gap between tooth and ring.
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var p0 = V(0.5f, 0.5f) + dir * 0.28f;
                    var p1 = V(0.5f, 0.5f) + dir * 0.45f;
                    yield return Line(p0.X, p0.Y, p1.X, p1.Y, 0.14f);
                }
                break;
            case IconKind.SoundOn:
            case IconKind.SoundOff:
                yield return Box(0.08f, 0.36f, 0.26f, 0.64f);
                yield return Tri(V(0.2f, 0.5f), V(0.48f, 0.14f), V(0.48f, 0.86f));
                // Fills in around the cone's narrow tip: at x = 0.3 the cone is only about 0.13
                // high on either side of the middle, close to this box's 0.14.
                yield return Box(0.2f, 0.36f, 0.3f, 0.64f);
                if (kind == IconKind.SoundOn)
                {
                    yield return Arc(0.5f, 0.5f, 0.13f, 0.2f, -50f, 50f);
                    yield return Arc(0.5f, 0.5f, 0.28f, 0.35f, -50f, 50f);
                }
                else
                {
                    yield return Line(0.6f, 0.32f, 0.9f, 0.68f, 0.08f);
                    yield return Line(0.6f, 0.68f, 0.9f, 0.32f, 0.08f);
                }
                break;
            case IconKind.Vibration:
                yield return Box(0.33f, 0.12f, 0.67f, 0.88f, 0.06f);
                yield return Box(0.39f, 0.22f, 0.61f, 0.78f, 0.02f, shade: 0.35f);
                yield return Line(0.2f, 0.35f, 0.2f, 0.65f, 0.06f);
                yield return Line(0.8f, 0.35f, 0.8f, 0.65f, 0.06f);
                yield return Line(0.08f, 0.42f, 0.08f, 0.58f, 0.06f);
                yield return Line(0.92f, 0.42f, 0.92f, 0.58f, 0.06f);
                break;
            case IconKind.Swap:
                yield return Line(0.15f, 0.65f, 0.7f, 0.65f, 0.09f);
                yield return Tri(V(0.68f, 0.5f), V(0.9f, 0.65f), V(0.68f, 0.8f));
                // The upper arrow turned half a circle about the centre. Each shaft runs 0.02 into
                // its head so that no seam shows.
                yield return Line(0.3f, 0.35f, 0.85f, 0.35f, 0.09f);
                yield return Tri(V(0.32f, 0.2f), V(0.32f, 0.5f), V(0.1f, 0.35f));
                break;
            case IconKind.Gem:
                // A cut stone: a crown of three facets over a pointed pavilion.
                yield return Tri(V(0.1f, 0.62f), V(0.5f, 0.08f), V(0.9f, 0.62f));
                yield return Tri(V(0.1f, 0.62f), V(0.28f, 0.85f), V(0.5f, 0.62f), shade: 0.85f);
                yield return Tri(V(0.28f, 0.85f), V(0.72f, 0.85f), V(0.5f, 0.62f));
                yield return Tri(V(0.5f, 0.62f), V(0.72f, 0.85f), V(0.9f, 0.62f), shade: 0.85f);
                // Darkens the left part of the large lower triangle, so it has to follow it.
                yield return Tri(V(0.3f, 0.62f), V(0.5f, 0.08f), V(0.5f, 0.62f), shade: 0.75f);
                break;
            case IconKind.Lock:
                yield return Arc(0.5f, 0.55f, 0.17f, 0.26f, 0f, 180f);
                // The legs span 0.24 to 0.33 and 0.67 to 0.76, exactly the arc's radii 0.17 and
                // 0.26 on either side of 0.5. They reach down to 0.5, below the body's top at
                // 0.55, which joins the two.
                yield return Box(0.24f, 0.5f, 0.33f, 0.58f);
                yield return Box(0.67f, 0.5f, 0.76f, 0.58f);
                yield return Box(0.18f, 0.1f, 0.82f, 0.55f, 0.06f);
                yield return Disc(0.5f, 0.35f, 0.07f, shade: 0.35f);
                break;
            case IconKind.ArrowLeft:
                yield return Line(0.68f, 0.85f, 0.32f, 0.5f, 0.13f);
                yield return Line(0.32f, 0.5f, 0.68f, 0.15f, 0.13f);
                // Rounds the corner where the two strokes meet; its radius is half their width of
                // 0.13. ArrowRight and Check do the same.
                yield return Disc(0.32f, 0.5f, 0.065f);
                break;
            case IconKind.ArrowRight:
                yield return Line(0.32f, 0.85f, 0.68f, 0.5f, 0.13f);
                yield return Line(0.68f, 0.5f, 0.32f, 0.15f, 0.13f);
                yield return Disc(0.68f, 0.5f, 0.065f);
                break;
            case IconKind.Close:
                yield return Line(0.2f, 0.2f, 0.8f, 0.8f, 0.13f);
                yield return Line(0.2f, 0.8f, 0.8f, 0.2f, 0.13f);
                break;
            case IconKind.Check:
                yield return Line(0.15f, 0.5f, 0.4f, 0.22f, 0.13f);
                yield return Line(0.4f, 0.22f, 0.87f, 0.78f, 0.13f);
                yield return Disc(0.4f, 0.22f, 0.065f);
                break;
            case IconKind.Star:
                {
                    // Five points fanned from the centre: each point is two triangles to the inner corners.
                    var c = V(0.5f, 0.47f);
                    for (int i = 0; i < 5; i++)
                    {
                        // Point 0 is at 90 degrees, with its tip at (0.5, 0.93); the others follow
                        // every 72 degrees. The inner corners lie 36 degrees to either side, so
                        // neighbouring points share one and the star closes.
                        float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
                        float l = a - MathF.PI / 5f, r = a + MathF.PI / 5f;
                        var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.46f;
                        var inL = c + new Vector2(MathF.Cos(l), MathF.Sin(l)) * 0.19f;
                        var inR = c + new Vector2(MathF.Cos(r), MathF.Sin(r)) * 0.19f;
                        yield return Tri(c, inL, tip);
                        yield return Tri(c, tip, inR);
                    }
                    break;
                }
        }
    }
}

public static class IconSprites
{
    /// <summary>
    /// The receiver has no name, so the member is static and is called on the type, as in
    /// Sprite.For(IconKind.Gem).
    /// </summary>
    extension(Sprite)
    {
        /// <summary>The game's icon of that kind as a sprite (see <see cref="IconGeometry"/>).</summary>
        public static Sprite For(IconKind icon) => IconGeometry.Sprite(icon);
    }
}
