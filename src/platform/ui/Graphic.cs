using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>Something the interface draws: it has a colour and may take pointer presses.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether presses stop here; decorative graphics turn it off so presses reach what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state colour a button fades its target graphic through; multiplied with <see cref="Color"/> when drawn.</summary>
    [NotCopied] private Color _tint = Color.White;
    public Color Tint { get => _tint; internal set => _tint = value; }

    /// <summary>The colour to draw: own colour times the button tint, with alpha kept within 0..1.</summary>
    public Color DrawColor => new(
        Math.Clamp(Color.R * _tint.R, 0f, 1f),
        Math.Clamp(Color.G * _tint.G, 0f, 1f),
        Math.Clamp(Color.B * _tint.B, 0f, 1f),
        Math.Clamp(Color.A * _tint.A, 0f, 1f));
}
