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

public enum IconKind
{
    Pause, Settings, SoundOn, SoundOff, Vibration, Swap, Gem, Lock,
    ArrowLeft, ArrowRight, Close, Check, Star, Play,
}

/// <summary>
/// A picture described by code rather than loaded from a file: panels, round badges and the game's icons.
/// Immutable, so templates and their copies can share one.
/// </summary>
public sealed record Sprite(SpriteShape Shape, float Radius = 0f, float Thickness = 0f, IconKind Icon = IconKind.Pause)
{
    public static readonly Sprite Rectangle = new(SpriteShape.Rectangle);
    public static readonly Sprite Circle = new(SpriteShape.Circle);

    /// <summary>A panel with corners of the given radius in interface units.</summary>
    public static Sprite Rounded(float radius) => new(SpriteShape.RoundedRectangle, radius);
    public static Sprite Outline(float radius, float thickness) => new(SpriteShape.RoundedOutline, radius, thickness);
    /// <summary>A ring whose width is the given fraction (0..1) of its radius.</summary>
    public static Sprite Ring(float thicknessFraction) => new(SpriteShape.Ring, 0f, thicknessFraction);
    public static Sprite For(IconKind icon) => new(SpriteShape.Icon, 0f, 0f, icon);
}
