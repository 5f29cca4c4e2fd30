using Raylib_cs;
using Pindle.Platform.Render;

namespace Pindle.Backend;

/// <summary>
/// Native textures behind engine render textures, owned by the frame drawer that draws into them. The interface
/// shows them with <see cref="TryGetTexture"/>: draw with a negative source height (GL's rows run bottom up) and
/// premultiplied-alpha blending, since the cameras store premultiplied colour.
/// </summary>
public sealed class RaylibTextures
{
    private sealed class Entry
    {
        public RenderTexture2D Native;
        public required WeakReference<RenderTexture> Source;
        public bool Mipmapped;
    }

    private readonly Dictionary<int, Entry> Entries = new();

    /// <summary>The texture a camera drew into, if it has been drawn and not freed.</summary>
    public bool TryGetTexture(RenderTexture rt, out Texture2D texture)
    {
        if (rt != null && !rt.ShouldFree && Entries.TryGetValue(rt.Id, out var e))
        {
            texture = e.Native.Texture;
            return true;
        }
        texture = default;
        return false;
    }

    /// <summary>Shows a render texture stretched over a window rectangle, with the right flip and blend.</summary>
    public bool Draw(RenderTexture rt, Rectangle destination, Color tint)
    {
        if (!TryGetTexture(rt, out var tex)) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Premultiplied colour wants the tint premultiplied too.
        float a = tint.A / 255f;
        var t = new Color((byte)(tint.R * a), (byte)(tint.G * a), (byte)(tint.B * a), tint.A);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), destination, System.Numerics.Vector2.Zero, 0f, t);
        Raylib.EndBlendMode();
        return true;
    }

    internal RenderTexture2D GetOrCreate(RenderTexture rt)
    {
        if (Entries.TryGetValue(rt.Id, out var e)) return e.Native;
        // Always with a depth buffer, whatever depth the caller asked for.
        var native = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(native.Texture, TextureFilter.Bilinear);
        Entries[rt.Id] = new Entry { Native = native, Source = new WeakReference<RenderTexture>(rt) };
        return native;
    }

    /// <summary>Large textures shown small alias; mipmaps after each render keep them smooth.</summary>
    internal void AfterRender(RenderTexture rt)
    {
        if (!Entries.TryGetValue(rt.Id, out var e) || Math.Max(rt.Width, rt.Height) < 512) return;
        var tex = e.Native.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        e.Native.Texture = tex;
        if (!e.Mipmapped)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            e.Mipmapped = true;
        }
    }

    /// <summary>Frees textures that were released, whose owner is destroyed, or that nobody holds.</summary>
    internal void Collect()
    {
        List<int>? gone = null;
        foreach (var (id, e) in Entries)
        {
            if (e.Source.TryGetTarget(out var rt) && !rt.ShouldFree) continue;
            Raylib.UnloadRenderTexture(e.Native);
            (gone ??= new List<int>()).Add(id);
        }
        if (gone != null) foreach (var id in gone) Entries.Remove(id);
    }

    internal void UnloadAll()
    {
        foreach (var e in Entries.Values) Raylib.UnloadRenderTexture(e.Native);
        Entries.Clear();
    }
}
