using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Pindle.Platform.UI;

/// <summary>Something the interface draws: it has a colour and may take pointer presses.</summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    /// <summary>
    /// Grows whenever anything this graphic draws with changes. Every setter goes through <see cref="Set{T}"/>,
    /// so a frame drawer may take an unchanged stamp (with an unchanged rectangle) for an unchanged picture.
    /// </summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set => Set(ref _color, value); }

    /// <summary>Whether presses stop here; decorative graphics turn it off so presses reach what lies below.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => Set(ref _raycastTarget, value); }

    /// <summary>The state colour a button fades its target graphic through; multiplied with <see cref="Color"/> when drawn.</summary>
    [NotCopied] private Color _tint = Color.White;
    public Color Tint { get => _tint; internal set => Set(ref _tint, value); }

    /// <summary>The colour to draw: own colour times the button tint, with alpha kept within 0..1.</summary>
    public Color DrawColor => new(
        Math.Clamp(_color.R * _tint.R, 0f, 1f),
        Math.Clamp(_color.G * _tint.G, 0f, 1f),
        Math.Clamp(_color.B * _tint.B, 0f, 1f),
        Math.Clamp(_color.A * _tint.A, 0f, 1f));

    /// <summary>Stores a property's value and bumps <see cref="Version"/> when it differs (a label set to the same text every frame stays still).</summary>
    protected void Set<T>(ref T field, T value)
    {
        // An equal value is still stored: a sprite record equal to the old one is that caller's own instance.
        if (!EqualityComparer<T>.Default.Equals(field, value)) Version++;
        field = value;
    }
}
