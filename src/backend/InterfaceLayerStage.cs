using Pindle.Platform.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Pindle.Backend;

/// <summary>
/// Keeps the interface's still part: its leading entries, unchanged over a few frames
/// (<see cref="InterfaceLayerState"/>), drawn once into a transparent layer the window's size and shown from it
/// on the frames whose 3D picture is drawn directly; the rest of the interface is drawn over it. Never on a frame
/// whose 3D picture comes from the scene cache, which holds those entries itself.
/// </summary>
public sealed class InterfaceLayerStage : FrameStage, IFramePictureSource
{
    private readonly InterfaceLayerState _state = new();
    private readonly List<PixelRect> _rects = new();
    private RenderTexture2D _layer;
    private ViewportInfo _viewport;
    private bool _broken;
    private InterfaceLayerStep _step;
    private FrameDrawer? _drawer;

    /// <summary>How many leading interface entries the layer holds (0: none).</summary>
    public int Entries => _state.Entries;
    /// <summary>The window rectangles the layer's entries cover, as it shows them.</summary>
    public IReadOnlyList<PixelRect> Rects => _rects;

    internal override void Plan(FrameDescription frame, FramePlan plan, FrameDrawer drawer) =>
        Decide(frame, plan, drawer, canDraw: plan.Scene == null);

    /// <summary>Stepping aside draws the whole interface, but a layer kept stays valid while its entries do.</summary>
    internal override void StandAside(FrameDescription frame) => Decide(frame, null, null, canDraw: false);

    private void Decide(FrameDescription frame, FramePlan? plan, FrameDrawer? drawer, bool canDraw)
    {
        _step = InterfaceLayerStep.Direct;
        if (_broken) return;
        var vp = frame.Viewport;
        // The entries' prints are in viewport units: a moved or resized viewport moves every pixel of the layer.
        if (vp != _viewport)
        {
            _state.Drop();
            _viewport = vp;
        }
        _step = _state.Next(frame.StillEntries, canDraw);
        if (_step == InterfaceLayerStep.Fill && !Prepare(vp)) _step = InterfaceLayerStep.Direct;
        if (_step == InterfaceLayerStep.Direct || plan == null) return;
        _drawer = drawer;
        plan.Interface = this;
        plan.InterfaceFrom = _state.Entries;
        if (_step == InterfaceLayerStep.Fill) plan.MustDraw = true;
    }

    /// <summary>
    /// The layer's entries into the transparent layer, colour premultiplied (as the off-screen cameras draw), and
    /// the window rectangles they cover.
    /// </summary>
    internal override void Fill(FrameDescription frame, FramePlan plan, FrameDrawer drawer, IInterfaceDrawer? interfaceDrawer)
    {
        if (_step != InterfaceLayerStep.Fill || interfaceDrawer == null) return;
        int count = _state.Entries;
        var measurer = UiSystem.Of(frame.Scene).TextMeasurer;
        var entries = frame.Entries;
        _rects.Clear();
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (InterfaceLayerBounds.TryLocal(e, measurer, out var local))
                _rects.Add(InterfaceLayerBounds.ToWindow(local, e.Rect.Transform.LocalToWorldMatrix, e.Clip, frame.Viewport));
        }
        InterfaceLayerBounds.Join(_rects);
        Raylib.BeginTextureMode(_layer);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        FrameDrawer.BeginPremultipliedBlend();
        interfaceDrawer.Draw(frame.Scene, frame.Viewport, 0, count);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The layer's rectangles over the window, texel for pixel (point sampling on whole pixels), blended as
    /// premultiplied colour: the same as drawing its entries here, to within rounding. They never overlap, so no
    /// pixel is blended twice.
    /// </summary>
    public void Show(FrameDescription frame, PixelRect? only)
    {
        if (_rects.Count == 0) return;
        float w = _layer.Texture.Width, h = _layer.Texture.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(_layer.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (var r in _rects)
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
        _drawer?.CountCall();
    }

    /// <summary>A transparent texture the window's size for the layer; false (and no layer from then on) if none can be made.</summary>
    private bool Prepare(ViewportInfo vp)
    {
        if (FrameDrawer.WindowSizedTexture(ref _layer, vp)) return true;
        _broken = true;
        _state.Drop();
        return false;
    }

    public override void Dispose()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = default;
    }
}
