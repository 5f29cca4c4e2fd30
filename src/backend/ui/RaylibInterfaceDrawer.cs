using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.UI;
using Raylib_cs;
using PColor = Pindle.Platform.Mathx.Color;
using URect = Pindle.Platform.UI.Rect;
using Image = Pindle.Platform.UI.Image;

namespace Pindle.Backend.UI;

/// <summary>Finds the native texture behind a render texture, if the renderer has made it.</summary>
public delegate bool TextureLookup(RenderTexture texture, out Texture2D native);

/// <summary>
/// Draws a scene's canvases over the 3D picture, back to front. Each element is drawn in its own local units under
/// its world matrix (flipped into raylib's y-down window), so scale and rotation come for free; back-face culling is
/// off meanwhile because the flip turns every shape's winding round. Clipping uses the scissor rectangle.
/// </summary>
public sealed class RaylibInterfaceDrawer : IInterfaceDrawer, IDisposable
{
    private const int CornerSegments = 6;
    private const int CircleSegments = 40;

    private readonly string _fontFolder;
    private InterfaceFonts? _fonts;
    private RaylibTextMeasurer? _measurer;

    public RaylibInterfaceDrawer() : this(null) { }

    public RaylibInterfaceDrawer(string? fontFolder)
    {
        _fontFolder = fontFolder ?? InterfaceFonts.DefaultFolder;
    }

    /// <summary>How raw images find their textures: the renderer it is given to sets its own when none is set.</summary>
    public TextureLookup? Textures { get; set; }

    public ListView<UiDrawEntry> Prepare(Scene scene)
    {
        EnsureFonts(scene.Log);
        var ui = UiSystem.Of(scene);
        if (_measurer != null) ui.TextMeasurer = _measurer;
        return ui.Prepare();
    }

    public void Draw(Scene scene, ViewportInfo viewport, int from, int to) =>
        Draw(UiSystem.Of(scene).DrawList, from, to, viewport);

    /// <summary>Draws entries of the interface into the game's viewport (top-left corner and size in window pixels).</summary>
    private void Draw(ListView<UiDrawEntry> entries, int from, int to, ViewportInfo viewport)
    {
        to = Math.Min(to, entries.Count);
        if (from >= to) return;

        // Screen pixels (y up) to window pixels (y down).
        var toWindow = InterfaceLayerBounds.ToWindowMatrix(viewport);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        URect? activeClip = null;
        bool scissor = false;
        for (int i = from; i < to; i++)
        {
            var entry = entries[i];
            if (entry.Alpha <= 0f || entry.Graphic.IsDestroyed) continue;
            // A graphic faded out by its own colour (the wipe's fader between wipes covers the whole screen)
            // would still cost every pixel it spans to blend nothing.
            if (entry.Graphic.DrawColor.A * entry.Alpha < 0.5f / 255f) continue;
            if (entry.Clip != activeClip)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = false;
                activeClip = entry.Clip;
                if (activeClip is { } c)
                {
                    if (c.Width <= 0f || c.Height <= 0f) continue;
                    int x0 = (int)MathF.Floor(c.XMin), x1 = (int)MathF.Ceiling(c.XMax);
                    int y0 = (int)MathF.Floor(c.YMin), y1 = (int)MathF.Ceiling(c.YMax);
                    Raylib.BeginScissorMode(viewport.X + x0, viewport.Y + viewport.Height - y1, x1 - x0, y1 - y0);
                    scissor = true;
                }
            }
            else if (activeClip is { } same && (same.Width <= 0f || same.Height <= 0f)) continue;

            var world = InterfaceLayerBounds.Flatten(entry.Rect.Transform.LocalToWorldMatrix);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(world * toWindow));
            switch (entry.Graphic)
            {
                case Image image: DrawImage(image, entry.Rect.LocalRect, entry.Alpha); break;
                case RawImage raw: DrawRaw(raw, entry.Rect.LocalRect, entry.Alpha); break;
                case Text text: DrawText(text, entry.Alpha, world); break;
            }
            Rlgl.PopMatrix();
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void EnsureFonts(IDebugLog log)
    {
        if (_fonts != null) return;
        _fonts = new InterfaceFonts(_fontFolder, log);
        _measurer = new RaylibTextMeasurer(_fonts.Regular, _fonts.Bold);
    }

    private static Color ToRaylib(PColor c, float alpha)
        => new(ColorBytes.ToByte(c.R), ColorBytes.ToByte(c.G), ColorBytes.ToByte(c.B), ColorBytes.ToByte(c.A * alpha));

    private static Rectangle R(URect r) => new(r.X, r.Y, r.Width, r.Height);

    // ----- images -----

    private static void DrawImage(Image image, URect rect, float alpha)
    {
        var color = ToRaylib(image.DrawColor, alpha);
        if (color.A == 0) return;
        var sprite = image.Sprite ?? Sprite.Rectangle;
        var shape = sprite.Shape;
        var box = image.PreserveAspect || shape == SpriteShape.Icon ? InterfaceLayerBounds.Square(rect) : rect;

        if (shape is SpriteShape.Circle or SpriteShape.Ring)
        {
            DrawRound(image, sprite, box, color);
            return;
        }
        var filled = FillRect(image, box);
        if (filled.Width <= 0f || filled.Height <= 0f) return;
        switch (shape)
        {
            case SpriteShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(R(filled), Roundness(sprite.Radius, filled), CornerSegments, color);
                break;
            case SpriteShape.RoundedOutline:
                Raylib.DrawRectangleRoundedLinesEx(R(filled), Roundness(sprite.Radius, filled), CornerSegments, MathF.Max(1f, sprite.Thickness), color);
                break;
            case SpriteShape.Icon:
                DrawIcon(sprite.Parts, box, color);
                break;
            default:
                Raylib.DrawRectangleRec(R(filled), color);
                break;
        }
    }

    private static float Roundness(float radius, URect r)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    private static URect FillRect(Image image, URect r)
    {
        float f = image.FillAmount;
        return image.Fill switch
        {
            ImageFill.Horizontal => image.FillFromEnd ? new URect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new URect(r.X, r.Y, r.Width * f, r.Height),
            ImageFill.Vertical => image.FillFromEnd ? new URect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new URect(r.X, r.Y, r.Width, r.Height * f),
            _ => r,
        };
    }

    private static void DrawRound(Image image, Sprite sprite, URect box, Color color)
    {
        // A unit circle under a scale gives an ellipse that fills the rectangle.
        float start = 0f, end = 360f;
        if (image.Fill == ImageFill.Radial)
        {
            // Angles grow counter-clockwise in these y-up units; twelve o'clock is 90 degrees.
            float sweep = 360f * image.FillAmount;
            if (sweep <= 0f) return;
            if (image.FillFromEnd) { start = 90f; end = 90f + sweep; }
            else { start = 90f - sweep; end = 90f; }
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(box.Center.X, box.Center.Y, 0f);
        Rlgl.Scalef(box.Width / 2f, box.Height / 2f, 1f);
        if (sprite.Shape == SpriteShape.Ring)
            Raylib.DrawRing(Vector2.Zero, 1f - Math.Clamp(sprite.Thickness, 0.01f, 1f), 1f, start, end, CircleSegments, color);
        else
            Raylib.DrawCircleSector(Vector2.Zero, 1f, start, end, CircleSegments, color);
        Rlgl.PopMatrix();
    }

    private static void DrawIcon(ReadOnlySpan<IconPart> parts, URect box, Color color)
    {
        float side = box.Width;
        Vector2 P(Vector2 u) => new(box.X + u.X * side, box.Y + u.Y * side);
        foreach (var part in parts)
        {
            var c = part.Shade >= 1f ? color : new Color(
                (byte)(color.R * part.Shade), (byte)(color.G * part.Shade), (byte)(color.B * part.Shade), color.A);
            switch (part.Kind)
            {
                case IconPartKind.Box:
                    {
                        var a = P(part.A);
                        var b = P(part.B);
                        var r = new URect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
                        if (part.Size > 0f) Raylib.DrawRectangleRounded(R(r), Roundness(part.Size * side, r), CornerSegments, c);
                        else Raylib.DrawRectangleRec(R(r), c);
                        break;
                    }
                case IconPartKind.Disc:
                    Raylib.DrawCircleSector(P(part.A), part.Size * side, 0f, 360f, 24, c);
                    break;
                case IconPartKind.Arc:
                    Raylib.DrawRing(P(part.A), part.Size * side, part.Width * side, part.Start, part.End, 32, c);
                    break;
                case IconPartKind.Triangle:
                    Raylib.DrawTriangle(P(part.A), P(part.B), P(part.C), c);
                    break;
                case IconPartKind.Line:
                    Raylib.DrawLineEx(P(part.A), P(part.B), part.Width * side, c);
                    break;
            }
        }
    }

    // ----- render textures -----

    private void DrawRaw(RawImage raw, URect rect, float alpha)
    {
        if (raw.Texture == null || Textures == null || !Textures(raw.Texture, out var tex) || tex.Id == 0) return;
        var tint = raw.DrawColor;
        float a = tint.A * alpha;
        if (a <= 0f) return;
        var uv = raw.UvRect;
        // The texture's first row is the bottom of the picture, which is where y-up units want it: no flip.
        var source = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        // Renders hold premultiplied colour; the tint is premultiplied to match.
        var premultiplied = ToRaylib(new PColor(tint.R * a, tint.G * a, tint.B * a, 1f), a);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, source, R(rect), Vector2.Zero, 0f, premultiplied);
        Raylib.EndBlendMode();
    }

    // ----- text -----

    private void DrawText(Text text, float alpha, Matrix4x4 world)
    {
        if (_fonts == null || _measurer == null || string.IsNullOrEmpty(text.text)) return;
        var baseColor = text.DrawColor;
        float pixelScale = new Vector2(world.M21, world.M22).Length();
        float size = text.FontSize;
        foreach (var line in text.GetLayout(_measurer))
        {
            // Runs by index: walking the interface would allocate for every label every frame.
            var runs = line.Runs;
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                var runColor = run.Color is { } rc ? new PColor(rc.R, rc.G, rc.B, rc.A * baseColor.A) : baseColor;
                var color = ToRaylib(runColor, alpha);
                if (color.A == 0) continue;
                var font = _fonts.Pick(run.Bold, size * pixelScale);
                Rlgl.PushMatrix();
                Rlgl.Translatef(run.X, line.GlyphTop, 0f);
                // Glyphs are laid out downward from their top line.
                Rlgl.Scalef(1f, -1f, 1f);
                if (text.OutlineWidth > 0f)
                {
                    var o = text.OutlineColor;
                    var outline = ToRaylib(new PColor(o.R, o.G, o.B, o.A * runColor.A), alpha);
                    float w = text.OutlineWidth;
                    // Eight copies round the glyphs make a ring thick enough for the fill to sit in.
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        Raylib.DrawTextEx(font, run.Text, new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w), size, 0f, outline);
                    }
                }
                Raylib.DrawTextEx(font, run.Text, Vector2.Zero, size, 0f, color);
                Rlgl.PopMatrix();
            }
        }
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        _fonts = null;
        _measurer = null;
    }
}
