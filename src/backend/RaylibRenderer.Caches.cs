using System.Numerics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pindle.Backend;

// What lets a frame skip work: the prints that tell a still picture, the scene cache and the interface layer
// that keep one, and what of a frame differs from the one on screen.
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Everything the 3D pass reads, as one print (the draw lists are built already), and the interface's leading
    /// entries that are the same as last frame's: how many, and what they are.
    /// </summary>
    private FrameFingerprint PrintScene(RenderWorld world, RenderSettings settings, ViewportInfo vp, ListView<UiDrawEntry> entries)
    {
        var p = _print;
        p.Reset();
        AddSetting(p, world, settings, vp);
        int view = 0;
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture != null) continue;
            p.AddIdentity(cam);
            AddCamera(p, cam);
            p.Add(Projection(cam, vp.Width / (float)vp.Height));
            p.Add(ViewToGl(cam));
            p.Add(_viewLists[view++]);
        }

        int still = _stillEntries;
        // While the cache holds the first k entries and they have not changed, the print stays the one it was
        // filled under, so entries after them coming and going (the hint's hand) do not drop it.
        int cached = _cacheState.Filled && still >= _cachedEntries ? _cachedEntries : still;
        _printedEntries = cached;
        p.Add(cached);
        for (int i = 0; i < cached; i++) p.Add(_entryPrints[i]);
        return p;
    }

    /// <summary>Each interface entry's print, and how many leading entries are the same as last frame's.</summary>
    private void PrintEntries(ListView<UiDrawEntry> entries)
    {
        if (_entryPrints.Length < entries.Count)
        {
            Array.Resize(ref _entryPrints, Math.Max(entries.Count, _entryPrints.Length * 2));
            Array.Resize(ref _entryFollowed, _entryPrints.Length);
        }
        int still = 0;
        bool leading = true;
        for (int i = 0; i < entries.Count; i++)
        {
            ulong e = FrameFingerprint.Of(entries[i], out bool comparable);
            leading = leading && comparable && i < _entryCount && _entryPrints[i] == e;
            if (leading) still++;
            _entryPrints[i] = e;
            _entryFollowed[i] = comparable;
        }
        _entryCount = entries.Count;
        _stillEntries = still;
    }

    private InterfaceLayerStep NextLayerStep(ViewportInfo vp, bool sceneTakesInterface)
    {
        if (InterfaceDrawer == null || _layerBroken) return InterfaceLayerStep.Direct;
        // The entries' prints are in viewport units: a moved or resized viewport moves every pixel of the layer.
        if (vp != _layerViewport)
        {
            _layerState.Drop();
            _layerViewport = vp;
        }
        return _layerState.Next(_stillEntries, CacheInterface && !sceneTakesInterface);
    }

    /// <summary>A transparent texture the window's size for the interface layer; false (and no layer from then on) if none can be made.</summary>
    private bool PrepareLayer(ViewportInfo vp)
    {
        if (WindowSizedTexture(ref _layer, vp)) return true;
        _layerBroken = true;
        _layerState.Drop();
        return false;
    }

    /// <summary>Makes or keeps a point-sampled texture the window's size; false, and none kept, if it cannot be made.</summary>
    private static bool WindowSizedTexture(ref RenderTexture2D texture, ViewportInfo vp)
    {
        if (texture.Id != 0 && texture.Texture.Width == vp.WindowWidth && texture.Texture.Height == vp.WindowHeight)
            return true;
        if (texture.Id != 0) Raylib.UnloadRenderTexture(texture);
        texture = Raylib.LoadRenderTexture(vp.WindowWidth, vp.WindowHeight);
        if (!Raylib.IsRenderTextureValid(texture))
        {
            if (texture.Id != 0) Raylib.UnloadRenderTexture(texture);
            texture = default;
            return false;
        }
        Raylib.SetTextureFilter(texture.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>
    /// The layer's entries into the transparent layer, colour premultiplied (as the off-screen cameras draw), and
    /// the window rectangles they cover.
    /// </summary>
    private void FillLayer(Scene scene, ViewportInfo vp, ListView<UiDrawEntry> entries)
    {
        int count = _layerState.Entries;
        var measurer = UiSystem.Of(scene).TextMeasurer;
        _layerRects.Clear();
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (InterfaceLayerBounds.TryLocal(e, measurer, out var local))
                _layerRects.Add(InterfaceLayerBounds.ToWindow(local, e.Rect.Transform.LocalToWorldMatrix, e.Clip, vp));
        }
        InterfaceLayerBounds.Join(_layerRects);
        Raylib.BeginTextureMode(_layer);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        BeginPremultipliedBlend();
        InterfaceDrawer!.Draw(scene, vp, 0, count);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The layer's rectangles over the window, texel for pixel (point sampling on whole pixels), blended as
    /// premultiplied colour: the same as drawing its entries here, to within rounding. They never overlap, so no
    /// pixel is blended twice.
    /// </summary>
    private void ShowLayer()
    {
        if (_layerRects.Count == 0) return;
        float w = _layer.Texture.Width, h = _layer.Texture.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(_layer.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (var r in _layerRects)
        {
            // GL rows run bottom up: the window's row y is the texture's h - y.
            float u0 = r.X0 / w, u1 = r.X1 / w, v0 = (h - r.Y0) / h, v1 = (h - r.Y1) / h;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(r.X0, r.Y0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(r.X0, r.Y1);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(r.X1, r.Y1);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(r.X1, r.Y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    /// <summary>A texture the window's size for the cached picture; false (and no caching from then on) if none can be made.</summary>
    private bool PrepareSceneCache(ViewportInfo vp)
    {
        if (WindowSizedTexture(ref _sceneCache, vp)) return true;
        _sceneCacheBroken = true;
        _cacheState.Drop();
        return false;
    }

    /// <summary>
    /// The cached picture into the window, pixel for pixel: a framebuffer copy, no shading, blending or depth
    /// test, and independent of the 2D projection and the DPI scale.
    /// </summary>
    private void ShowSceneCache(ViewportInfo vp, PixelRect? only)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _sceneCache.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        if (only is { } r)
        {
            int y0 = vp.WindowHeight - r.Y1, y1 = vp.WindowHeight - r.Y0;
            BlitFramebuffer(r.X0, y0, r.X1, y1, r.X0, y0, r.X1, y1, GlColorBufferBit);
        }
        else BlitFramebuffer(0, 0, vp.WindowWidth, vp.WindowHeight, 0, 0, vp.WindowWidth, vp.WindowHeight, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>
    /// Window pixels that may differ from the frame on screen: what changed in the 3D picture and in the
    /// interface since the last frame. Null when the frame is to be shown whole: not shown by this loop, no way to
    /// show a rectangle, a screenshot to take, overlays or screen particles (their extent is not followed), more
    /// than one camera in the window, the 3D picture drawn another way than the one on screen (directly against
    /// from the scene cache), or a change the trackers do not follow. The trackers compare every frame they are
    /// asked, so a frame shown whole for any reason leaves them knowing what the window shows.
    /// </summary>
    private DamageRegion? FrameDamage(Scene scene, RenderWorld world, RenderSettings settings, ViewportInfo vp, ListView<UiDrawEntry> entries,
        bool fromCache, bool fromLayer)
    {
        _damage.Clear();
        _damage.JoinGrowth = (long)(vp.WindowWidth * (long)vp.WindowHeight * PartialPresentState.CallCostShare);
        Camera? view = null;
        int views = 0;
        foreach (var cam in _cameras)
            if (cam.TargetTexture == null) { view = cam; views++; }
        bool wanted = ManualPresent && PresentDamageOnly && ScreenshotPath == null && views == 1
            && scene.GetService<SceneOverlays>() is not { Drawers.Count: > 0 } && !AnyScreenParticles(world) && _subPresent.Available;
        if (!wanted)
        {
            _sceneDamage.Forget();
            _interfaceDamage.Forget();
            return null;
        }
        bool scene3D = _sceneDamage.Compare(SettingPrint(world, settings, view!, vp), ViewProjection(view!, vp.Width / (float)vp.Height), vp, _viewLists[0], _damage,
            (long)(vp.WindowWidth * (long)vp.WindowHeight * PartialPresentState.MaxShare));
        bool ui = _interfaceDamage.Compare(entries, _entryPrints.AsSpan(0, entries.Count), _entryFollowed.AsSpan(0, entries.Count),
            UiSystem.Of(scene).TextMeasurer, vp, _damage);
        // The layer blends its entries' overlapping glyph copies a level apart from drawing them one by one: the
        // entries that move into it or out of it change by that.
        int layerEntries = fromLayer ? _layerState.Entries : 0;
        if (layerEntries != _shownLayerEntries) _interfaceDamage.AddBoxes(Math.Max(layerEntries, _shownLayerEntries), _damage);
        bool sameSource = fromCache == _shownFromCache;
        _shownFromCache = fromCache;
        _shownLayerEntries = layerEntries;
        return scene3D && ui && sameSource ? _damage : null;
    }

    private static bool AnyScreenParticles(RenderWorld world)
    {
        foreach (var effect in world.ParticleEffects)
            if (effect.ScreenSpace && effect.HasLiveParticles) return true;
        return false;
    }

    /// <summary>What frames and lights the whole 3D picture besides the camera's matrices: any change repaints it all.</summary>
    private ulong SettingPrint(RenderWorld world, RenderSettings settings, Camera cam, ViewportInfo vp)
    {
        var p = _settingPrint;
        p.Reset();
        AddSetting(p, world, settings, vp);
        AddCamera(p, cam);
        return p.Value;
    }

    /// <summary>The viewport, the light, ambient and backdrop colours: what every camera's picture shares.</summary>
    private void AddSetting(FrameFingerprint p, RenderWorld world, RenderSettings settings, ViewportInfo vp)
    {
        p.Add(vp.X); p.Add(vp.Y); p.Add(vp.Width); p.Add(vp.Height); p.Add(vp.WindowWidth); p.Add(vp.WindowHeight);
        p.Add(Instancing);
        var (dir, color) = world.Light;
        p.Add(dir); p.Add(color); p.Add(settings.AmbientColor); p.Add(settings.BackdropColor);
    }

    /// <summary>A camera's clear and the eye the shader's highlight reads.</summary>
    private static void AddCamera(FrameFingerprint p, Camera cam)
    {
        p.Add((int)cam.ClearFlags);
        p.Add(cam.ClearColor);
        p.Add(cam.Orthographic);
        p.Add(cam.Transform.Position);
        p.Add(cam.Transform.Forward);
    }

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    // The binding's own declaration of this call has lost its parameters.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
