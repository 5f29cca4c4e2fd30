using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// Keeps a still 3D picture: once it has been identical over a few frames (<see cref="SceneCacheState"/>) it is
/// drawn once into a texture the window's size, with the interface's leading entries that did not change
/// either, and copied from there while both stay identical; the rest of the interface is drawn over it.
/// </summary>
public sealed class SceneCacheStage : FrameStage, IFramePictureSource
{
    private readonly FrameFingerprint _print = new();
    private readonly SceneCacheState _state = new();
    private RenderTexture2D _texture;
    private int _printedEntries, _cachedEntries;
    private bool _broken;
    private SceneCacheStep _step;

    /// <summary>
    /// Prints every frame as always but neither fills nor shows the cache: every frame's 3D pass is drawn, and
    /// nothing is spent on a picture that is not shown. The window bench times such frames for its headline and
    /// turns this off on the blocks it times with reuse.
    /// </summary>
    public bool DrawEveryFrame { get; set; }

    internal override void Plan(FrameDescription frame, FramePlan plan, FrameDrawer drawer)
    {
        _step = SceneCacheStep.Direct;
        if (_broken) return;
        _step = _state.Next(Print(frame, drawer));
        if (DrawEveryFrame && _step != SceneCacheStep.Direct)
        {
            _state.Drop();
            _step = SceneCacheStep.Direct;
            return;
        }
        if (_step == SceneCacheStep.Fill && !Prepare(frame.Viewport)) _step = SceneCacheStep.Direct;
        if (_step == SceneCacheStep.Direct) return;
        if (_step == SceneCacheStep.Fill)
        {
            _cachedEntries = _printedEntries;
            // A frame that fills the cache is drawn whatever it shows: later frames copy from what it drew.
            plan.MustDraw = true;
        }
        // The cached picture holds the interface's unchanged leading entries too; the rest is drawn over it.
        plan.Scene = this;
        plan.InterfaceFrom = _cachedEntries;
        plan.SceneReused = _step == SceneCacheStep.Show;
    }

    internal override void StandAside(FrameDescription frame)
    {
        _step = SceneCacheStep.Direct;
        _state.Drop();
    }

    internal override void Fill(FrameDescription frame, FramePlan plan, FrameDrawer drawer, IInterfaceDrawer? interfaceDrawer)
    {
        if (_step != SceneCacheStep.Fill) return;
        Raylib.BeginTextureMode(_texture);
        drawer.DrawScene(frame);
        interfaceDrawer?.Draw(frame.Scene, frame.Viewport, 0, _cachedEntries);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Everything the 3D pass reads, as one print (the draw lists are built already), and the interface's leading
    /// entries that are the same as last frame's: how many, and what they are.
    /// </summary>
    private FrameFingerprint Print(FrameDescription frame, FrameDrawer drawer)
    {
        var p = _print;
        p.Reset();
        p.AddSetting(frame, drawer.Instancing);
        var vp = frame.Viewport;
        int view = 0;
        foreach (var cam in frame.Cameras)
        {
            if (cam.TargetTexture != null) continue;
            p.AddIdentity(cam);
            p.AddCamera(cam);
            p.Add(FrameDrawer.Projection(cam, vp.Width / (float)vp.Height));
            p.Add(FrameDrawer.ViewToGl(cam));
            p.Add(frame.ViewLists[view++]);
        }

        int still = frame.StillEntries;
        // While the cache holds the first k entries and they have not changed, the print stays the one it was
        // filled under, so entries after them coming and going (the hint's hand) do not drop it.
        int cached = _state.Filled && still >= _cachedEntries ? _cachedEntries : still;
        _printedEntries = cached;
        p.Add(cached);
        var prints = frame.EntryPrints;
        for (int i = 0; i < cached; i++) p.Add(prints[i]);
        return p;
    }

    /// <summary>A texture the window's size for the cached picture; false (and no caching from then on) if none can be made.</summary>
    private bool Prepare(ViewportInfo vp)
    {
        if (FrameDrawer.WindowSizedTexture(ref _texture, vp)) return true;
        _broken = true;
        _state.Drop();
        return false;
    }

    /// <summary>
    /// The cached picture into the window, pixel for pixel: a framebuffer copy, no shading, blending or depth
    /// test, and independent of the 2D projection and the DPI scale.
    /// </summary>
    public void Show(FrameDescription frame, PixelRect? only)
    {
        var vp = frame.Viewport;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _texture.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        if (only is { } r)
        {
            int y0 = vp.WindowHeight - r.Y1, y1 = vp.WindowHeight - r.Y0;
            BlitFramebuffer(r.X0, y0, r.X1, y1, r.X0, y0, r.X1, y1, GlColorBufferBit);
        }
        else BlitFramebuffer(0, 0, vp.WindowWidth, vp.WindowHeight, 0, 0, vp.WindowWidth, vp.WindowHeight, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    public override void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
    }

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    // The binding's own declaration of this call has lost its parameters.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
