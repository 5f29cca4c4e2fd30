using System.Diagnostics;
using Pindle.Platform.Scene;
using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// Draws a scene at frame step 9: the frame is described once (<see cref="FrameDescription"/>), the reuse
/// stages plan it in list order (<see cref="FrameStages"/>), then the frame drawer draws what they did not take:
/// the cameras with a target texture, the window's 3D pass, the interface, overlays and screen-space particles.
/// </summary>
public sealed class RaylibRenderer : ISceneSystem, IDisposable
{
    private readonly FrameDescription _frame = new();
    private readonly FramePlan _plan = new();
    private readonly List<PixelRect> _pendingRects = new();
    private readonly GlxSubPresent _subPresent = new();
    private IInterfaceDrawer? _interfaceDrawer;
    private bool _pendingShowsNothing;
    private bool _disposed, _pendingFrame;

    /// <param name="stages">the reuse stages in planning order; <see cref="FrameStages.Standard"/> when not given</param>
    /// <param name="drawer">the frame drawer (a bench's, with its own options); a new one when not given</param>
    public RaylibRenderer(IReadOnlyList<FrameStage>? stages = null, FrameDrawer? drawer = null)
    {
        Stages = stages ?? FrameStages.Standard();
        Drawer = drawer ?? new FrameDrawer();
    }

    public IReadOnlyList<FrameStage> Stages { get; }
    public FrameDrawer Drawer { get; }
    /// <summary>The native textures behind the scene's render textures.</summary>
    public RaylibTextures Textures => Drawer.Textures;

    public IInterfaceDrawer? InterfaceDrawer
    {
        get => _interfaceDrawer;
        set
        {
            _interfaceDrawer = value;
            // Raw images show what this renderer's cameras drew.
            if (value is UI.RaylibInterfaceDrawer raylib) raylib.Textures ??= Drawer.Textures.TryGetTexture;
        }
    }

    /// <summary>When set, the next drawn frame is written there as PNG, read back before it is shown.</summary>
    public string? ScreenshotPath { get; set; }
    public string? LastScreenshotError { get; private set; }
    public bool LastScreenshotWritten { get; private set; }

    /// <summary>Frames whose 3D picture (and still interface) came from the scene cache, since the renderer was made.</summary>
    public long FramesFromCache { get; private set; }
    /// <summary>Whether the last frame's 3D picture came from the scene cache.</summary>
    public bool LastFrameFromCache { get; private set; }
    /// <summary>Frames that showed the interface layer, since the renderer was made.</summary>
    public long FramesFromLayer { get; private set; }
    /// <summary>Whether the last frame showed the interface layer.</summary>
    public bool LastFrameFromLayer { get; private set; }
    /// <summary>Frames that showed only rectangles, and frames not shown at all because the window already showed them.</summary>
    public long FramesPartial { get; private set; }
    public long FramesUnchanged { get; private set; }
    /// <summary>The window pixels the frames shown in part showed, summed (with <see cref="FramesPartial"/>: their mean share).</summary>
    public long PartialPixels { get; private set; }

    /// <summary>Main-thread time the last frame's interface took to draw (layer fill and show included), ms.</summary>
    public double LastInterfaceMs { get; private set; }

    public int DrawCalls => Drawer.DrawCalls;
    public int InstancesDrawn => Drawer.InstancesDrawn;
    public ViewportInfo Viewport { get; private set; }
    /// <summary>Whether the window system can show a rectangle of a frame on its own (looked up from the current context).</summary>
    public bool CanShowRectangle => _subPresent.Available;

    public void OnDraw(Scene scene) => DrawFrame(scene);

    /// <summary>
    /// When set, a frame ends with its drawing handed to the rasteriser but not shown: the host shows it with
    /// <see cref="Present"/> (and polls input itself), or leaves it for the next frame to show before it draws, so
    /// that frame's update runs while a software rasteriser is still filling this one. When clear, every frame is
    /// shown as it ends, through raylib's own end of frame.
    /// </summary>
    public bool ManualPresent { get; set; }

    /// <summary>Stopwatch ticks spent showing frames, the wait for the rasteriser to finish them included.</summary>
    public long PresentTicks { get; private set; }

    /// <summary>Stopwatch ticks spent drawing into the window: from the start of drawing to the frame handed to the rasteriser.</summary>
    public long SubmitTicks { get; private set; }

    /// <summary>
    /// Something else drew into the window and showed it (the window bench's plain program): the next frame is
    /// shown whole, since nothing is known of what the window shows.
    /// </summary>
    public void WindowDrawnElsewhere()
    {
        foreach (var stage in Stages) stage.WindowDrawnElsewhere();
    }

    /// <summary>Shows the frame drawn last, if it has not been shown yet.</summary>
    public void Present()
    {
        if (!_pendingFrame) return;
        _pendingFrame = false;
        long t0 = Stopwatch.GetTimestamp();
        Show();
        PresentTicks += Stopwatch.GetTimestamp() - t0;
    }

    private void Show()
    {
        if (_pendingShowsNothing)
        {
            _pendingShowsNothing = false;
            return;
        }
        if (_pendingRects.Count > 0)
        {
            bool shown = true;
            foreach (var r in _pendingRects) shown &= _subPresent.Show(r.X0, r.Y0, r.Width, r.Height);
            _pendingRects.Clear();
            if (shown) return;
            // Not shown after all: nothing is known of what the window shows, so the next frame is drawn and shown whole.
            WindowDrawnElsewhere();
        }
        Raylib.SwapScreenBuffer();
    }

    public void DrawFrame(Scene scene)
    {
        if (_disposed) return;
        var vp = ViewportInfo.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Viewport = vp;
        var frame = _frame;
        frame.Describe(scene, vp, _interfaceDrawer, ScreenshotPath != null, ManualPresent, ManualPresent && _subPresent.Available);
        // Off-screen cameras first, so the interface can show what they drew this frame.
        Drawer.BeginFrame(frame.World, frame.Settings, frame.Cameras);

        var plan = _plan;
        plan.Reset();
        foreach (var stage in Stages)
        {
            if (stage.StepAside) stage.StandAside(frame);
            else stage.Plan(frame, plan, Drawer);
        }
        LastFrameFromCache = plan.SceneReused;
        if (LastFrameFromCache) FramesFromCache++;
        if (plan.Present.Kind == PartialPresentKind.Nothing && !plan.MustDraw)
        {
            // The window shows this very frame already.
            Present();
            LastFrameFromLayer = false;
            FramesUnchanged++;
            LastInterfaceMs = 0;
            return;
        }

        // Nothing may draw into the window's back buffer while it still holds a frame not yet shown; what came
        // before (draw lists, the interface's layout, off-screen cameras) ran beside that frame's rasterising.
        Present();
        long submit0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        long interfaceTicks = 0;
        foreach (var stage in Stages)
        {
            if (stage.StepAside) continue;
            long t0 = Stopwatch.GetTimestamp();
            stage.Fill(frame, plan, Drawer, _interfaceDrawer);
            if (ReferenceEquals(stage, plan.Interface)) interfaceTicks += Stopwatch.GetTimestamp() - t0;
        }
        if (plan.DrawOnly is { } only) ConfineDrawing(only, vp);
        if (plan.Scene is { } cached) cached.Show(frame, plan.DrawOnly);
        else Drawer.DrawScene(frame);
        LastFrameFromLayer = plan.Interface != null;
        long t1 = Stopwatch.GetTimestamp();
        if (plan.Interface is { } layer)
        {
            layer.Show(frame, null);
            FramesFromLayer++;
        }
        _interfaceDrawer?.Draw(scene, vp, plan.InterfaceFrom, frame.Entries.Count);
        interfaceTicks += Stopwatch.GetTimestamp() - t1;
        LastInterfaceMs = interfaceTicks * 1000.0 / Stopwatch.Frequency;
        if (scene.GetService<SceneOverlays>() is { } overlays)
            foreach (var draw in overlays.Drawers) draw(scene, vp);
        Drawer.DrawScreenParticles(frame.World, vp);
        Rlgl.DrawRenderBatchActive();
        if (plan.DrawOnly != null) Rlgl.DisableScissorTest();

        if (ScreenshotPath != null) WriteScreenshot(ScreenshotPath);
        if (ManualPresent)
        {
            Rlgl.DrawRenderBatchActive();
            GlFlush.Submit();
            SubmitTicks += Stopwatch.GetTimestamp() - submit0;
            _pendingFrame = true;
            var present = plan.Present;
            if (present.Kind == PartialPresentKind.Partial)
            {
                // GL's rows run bottom up.
                foreach (var r in present.Rects)
                {
                    _pendingRects.Add(new PixelRect(r.X0, vp.WindowHeight - r.Y1, r.X1, vp.WindowHeight - r.Y0));
                    PartialPixels += r.Area;
                }
                FramesPartial++;
            }
            else if (present.Kind == PartialPresentKind.Nothing)
            {
                _pendingShowsNothing = true;
                FramesUnchanged++;
            }
        }
        else Raylib.EndDrawing();
    }

    /// <summary>
    /// Window drawing from here on only inside the rectangle (window pixels, y down). An interface clip or a
    /// letterboxed camera's clear sets a scissor of its own and ends it: the rest of that frame is drawn whole,
    /// which costs, but shows the same.
    /// </summary>
    private static void ConfineDrawing(PixelRect r, ViewportInfo vp)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X0, vp.WindowHeight - r.Y1, r.Width, r.Height);
    }

    private void WriteScreenshot(string path)
    {
        ScreenshotPath = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            LastScreenshotWritten = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            LastScreenshotError = LastScreenshotWritten ? null : $"could not write {full}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LastScreenshotWritten = false;
            LastScreenshotError = $"could not write {path}: {e.Message}";
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var stage in Stages) stage.Dispose();
        Drawer.Dispose();
    }
}
