namespace Pindle.Platform.UI;

public enum ImageFill
{
    /// <summary>The whole sprite.</summary>
    None,
    /// <summary>A bar that grows from the left (or the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>A bar that grows from the bottom (or the top).</summary>
    Vertical,
    /// <summary>A sweep from twelve o'clock, clockwise (or counter-clockwise).</summary>
    Radial,
}

/// <summary>A sprite drawn in a colour, optionally only partly filled for progress bars and timers.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageFill _fill = ImageFill.None;
    private float _fillAmount = 1f;
    private bool _fillFromEnd, _preserveAspect;

    /// <summary>None draws a plain rectangle.</summary>
    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }
    public ImageFill Fill { get => _fill; set => Set(ref _fill, value); }
    /// <summary>How much of the sprite shows when a fill is set, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }
    public bool FillFromEnd { get => _fillFromEnd; set => Set(ref _fillFromEnd, value); }
    /// <summary>Keeps icons and circles round in a rectangle that is not square.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }
}
