namespace Pindle.Platform.UI;

public enum SpriteShape
{
    /// <summary>A plain filled rectangle.</summary>
    Rectangle,
    RoundedRectangle,
    /// <summary>An outline of a rounded rectangle, <see cref="Sprite.Thickness"/> units wide.</summary>
    RoundedOutline,
    /// <summary>A filled ellipse inside the rectangle (a circle in a square).</summary>
    Circle,
    /// <summary>An annulus; <see cref="Sprite.Thickness"/> is a fraction of the radius.</summary>
    Ring,
    /// <summary>A symbol drawn by code, fitted into the rectangle.</summary>
    Icon,
}

/// <summary>
/// A picture described by code rather than loaded from a file: panels, round badges and icons drawn from the parts given.
/// Immutable, so templates and their copies can share one.
/// </summary>
public sealed record Sprite(SpriteShape Shape, float Radius = 0f, float Thickness = 0f, IconPart[]? Parts = null)
{
    public static readonly Sprite Rectangle = new(SpriteShape.Rectangle);
    public static readonly Sprite Circle = new(SpriteShape.Circle);

    /// <summary>A panel with corners of the given radius in interface units.</summary>
    public static Sprite Rounded(float radius) => new(SpriteShape.RoundedRectangle, radius);
    public static Sprite Outline(float radius, float thickness) => new(SpriteShape.RoundedOutline, radius, thickness);
    /// <summary>A ring whose width is the given fraction (0..1) of its radius.</summary>
    public static Sprite Ring(float thicknessFraction) => new(SpriteShape.Ring, 0f, thicknessFraction);
    /// <summary>An icon made of the given parts in a unit square.</summary>
    public static Sprite Drawn(IconPart[] parts) => new(SpriteShape.Icon, 0f, 0f, parts);
}
