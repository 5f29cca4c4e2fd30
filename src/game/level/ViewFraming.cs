using System.Numerics;
using Pindle.Platform.Physics;

namespace Tarnwick.Pindle;

/// <summary>
/// What a level's view must hold: the pile, the tray, and the claw hanging anywhere over its drag rectangle, from
/// its lowest part (<see cref="ClawLow"/>) to its highest (<see cref="ClawHigh"/>).
/// </summary>
public readonly record struct FramedContent(Bounds Pile, Bounds Tray, Vector2 DragCenter, Vector2 DragHalfSize, float ClawLow, float ClawHigh);

/// <summary>The part of the viewport the content must stay in, as shares of its width and height from the bottom left.</summary>
public readonly record struct FreeView(float Left, float Right, float Bottom, float Top)
{
    public static readonly FreeView Whole = new(0f, 1f, 0f, 1f);

    /// <summary>The part between bands of the interface, for a viewport of this aspect.</summary>
    public static FreeView Between(HudBands bands, float aspect)
    {
        float width = HudBands.Height * aspect;
        return new FreeView(bands.Left / width, 1f - bands.Right / width, bands.Bottom / HudBands.Height, 1f - bands.Top / HudBands.Height);
    }
}

/// <summary>How far the interface reaches in from each edge, in interface units of a canvas <see cref="Height"/> units tall.</summary>
public readonly record struct HudBands(float Left, float Right, float Bottom, float Top)
{
    public const float Height = 960f;
}

/// <summary>Where the camera stands: world position, Euler angles in degrees, vertical field of view in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 EulerAngles, float FieldOfView);

/// <summary>
/// The framing rule: the camera keeps one steep pitch and one distance (so the claw is drawn near where it lands) and
/// takes the narrowest field of view, aimed where it must be, that keeps every corner of the content inside the free
/// part of the viewport. A pure function of the content and the viewport's aspect, so any window shape reuses it.
/// </summary>
public static class ViewFraming
{
    /// <summary>
    /// Degrees below the horizon. Steep: every view ray meets the ground within about 10° of straight down, and the
    /// depth from the tray's front to the claw over the pile's back takes little of the picture's height.
    /// </summary>
    public const float Pitch = 84f;
    /// <summary>
    /// From the camera to its aim point. Far, with a long lens: the claw, between camera and pile, is drawn nearly over
    /// where it lands, and it is drawn hardly larger than the ground under it, so it takes little of the width.
    /// </summary>
    public const float Distance = 60f;
    /// <summary>Height of the aim point; the rule moves it across the ground only.</summary>
    public const float AimHeight = 0.5f;

    private static readonly Vector3 Forward = Direction(Pitch);
    private static readonly Vector3 Up = Vector3.Normalize(Vector3.Cross(Forward, Vector3.UnitX));

    public static CameraPose Frame(in FramedContent content, float aspect, FreeView free)
    {
        var points = new Vector3[24];
        Corners(content.Pile, points.AsSpan(0, 8));
        Corners(content.Tray, points.AsSpan(8, 8));
        var lo = content.DragCenter - content.DragHalfSize;
        var hi = content.DragCenter + content.DragHalfSize;
        Corners(new Bounds(new Vector3(lo.X, content.ClawLow, lo.Y), new Vector3(hi.X, content.ClawHigh, hi.Y)), points.AsSpan(16, 8));

        // The free part of the viewport in normalised device units (−1 to 1 across).
        var box = new Vector4(free.Left * 2f - 1f, free.Right * 2f - 1f, free.Bottom * 2f - 1f, free.Top * 2f - 1f);
        float minZ = float.MaxValue, maxZ = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in points)
        {
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }

        // The half-height of the view at unit distance that an aim needs is quasi-convex in the aim, so ternary
        // searches find it: across (where only the sideways fit depends on it, so the pile comes out centred
        // between the sides even when the height decides) for each depth tried, and over the depth.
        float BestAcross(float z) => Minimise(minX, maxX, x => Needed(points, new Vector3(x, AimHeight, z), aspect, box, across: true));
        float az = Minimise(minZ - Distance * 0.5f, maxZ + Distance * 0.5f, z => Needed(points, new Vector3(BestAcross(z), AimHeight, z), aspect, box));
        float ax = BestAcross(az);
        var aim = new Vector3(ax, AimHeight, az);
        float t = Needed(points, aim, aspect, box);
        return new CameraPose(aim - Distance * Forward, new Vector3(Pitch, 0f, 0f), 2f * MathF.Atan(t) * 180f / MathF.PI);
    }

    private static float Minimise(float lo, float hi, Func<float, float> cost)
    {
        for (int i = 0; i < 40; i++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            if (cost(a) <= cost(b)) hi = b;
            else lo = a;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The smallest half-height at unit distance that keeps every point inside the free box, seen from this aim.</summary>
    private static float Needed(ReadOnlySpan<Vector3> points, Vector3 aim, float aspect, Vector4 box, bool across = false)
    {
        float t = 0f;
        foreach (var p in points)
        {
            var d = p - aim;
            float depth = Distance + Vector3.Dot(d, Forward);
            t = MathF.Max(t, Reach(d.X / (depth * aspect), box.X, box.Y));
            if (!across) t = MathF.Max(t, Reach(Vector3.Dot(d, Up) / depth, box.Z, box.W));
        }
        return t;
    }

    /// <summary>The half-extent needed for a point at <paramref name="v"/> (in units of the half-extent) to lie between the edges.</summary>
    private static float Reach(float v, float lower, float upper) =>
        v > 0f ? (upper > 0f ? v / upper : float.MaxValue) : v < 0f ? (lower < 0f ? v / lower : float.MaxValue) : 0f;

    private static Vector3 Direction(float pitch)
    {
        float r = pitch * MathF.PI / 180f;
        return new Vector3(0f, -MathF.Sin(r), MathF.Cos(r));
    }

    private static void Corners(Bounds b, Span<Vector3> into)
    {
        for (int i = 0; i < 8; i++)
            into[i] = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }
}
