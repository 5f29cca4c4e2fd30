using Pindle.Platform.Mathx;
using Pindle.Platform.Render;

namespace Pindle.Platform.UI;

/// <summary>Shows a render texture (a live 3D render) tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    public RawImage() => Color = Color.White;

    public RenderTexture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates with the origin at the bottom left.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
