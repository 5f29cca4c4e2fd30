using System.Numerics;

namespace Pindle.Platform.UI;

public enum IconPartKind
{
    /// <summary>A filled rectangle from A (lower left) to B (upper right), corners rounded by Size.</summary>
    Box,
    /// <summary>A filled circle at A with radius Size.</summary>
    Disc,
    /// <summary>A ring at A: inner radius Size, outer radius Width, from angle Start to End (degrees, 0 = right, counter-clockwise).</summary>
    Arc,
    /// <summary>A filled triangle A, B, C.</summary>
    Triangle,
    /// <summary>A stroke from A to B, Width thick.</summary>
    Line,
}

/// <summary>One piece of an icon, in a unit square with the origin at the lower left and y up.</summary>
public readonly record struct IconPart(
    IconPartKind Kind, Vector2 A, Vector2 B = default, Vector2 C = default,
    float Size = 0f, float Width = 0f, float Start = 0f, float End = 360f, float Shade = 1f);
