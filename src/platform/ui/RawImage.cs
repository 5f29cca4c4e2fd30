using Pindle.Platform.Mathx;
using Pindle.Platform.Render;

namespace Pindle.Platform.UI;

/// <summary>Shows a render texture (a live 3D render) tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    private RenderTexture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public RawImage() => Color = Color.White;

    /// <summary>Its pixels change under the same reference: a stamp cannot tell a still picture here.</summary>
    public RenderTexture? Texture { get => _texture; set => Set(ref _texture, value); }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates with the origin at the bottom left.</summary>
    public Rect UvRect { get => _uvRect; set => Set(ref _uvRect, value); }
}
