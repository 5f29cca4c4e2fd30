using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Particles;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Raylib_cs;
using Material = Pindle.Platform.Render.Material;
using RenderBatch = Pindle.Platform.Render.RenderBatch;
using EColor = Pindle.Platform.Mathx.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Pindle.Backend;

/// <summary>
/// Draws a scene at frame step 9: every camera with a target texture, then the cameras of the viewport,
/// then the interface, then screen-space particles. Blocks sharing a mesh and material go in one instanced call.
/// </summary>
public sealed partial class RaylibRenderer : ISceneSystem, IDisposable
{
    /// <summary>A lit program and its uniforms' locations (the window bench's plain program loads the same ones).</summary>
    internal sealed class Program
    {
        public RMaterial Material;
        public RShader Shader => Material.Shader;
        public int LightDir, LightColor, Ambient, ViewPos, ViewDir, OrthoView, Lit, Specular, Shininess;
    }

    private readonly Program _perObject;
    private readonly Program _instanced;
    private readonly Program _surfaces;
    private readonly Program _surface;
    private readonly RaylibMeshCache _meshes = new();
    private readonly DrawList _drawList = new();
    private readonly List<DrawList> _viewLists = new();
    private readonly FrameFingerprint _print = new();
    private readonly SceneCacheState _cacheState = new();
    private RenderTexture2D _sceneCache;
    private ulong[] _entryPrints = new ulong[64];
    private bool[] _entryFollowed = new bool[64];
    private readonly FrameFingerprint _settingPrint = new();
    private int _entryCount;
    private int _stillEntries, _printedEntries, _cachedEntries;
    private bool _sceneCacheBroken;
    private readonly InterfaceLayerState _layerState = new();
    private readonly PartialPresentState _partial = new();
    private readonly SceneDamage _sceneDamage = new();
    private readonly InterfaceDamage _interfaceDamage = new();
    private readonly DamageRegion _damage = new();
    private readonly List<PixelRect> _pendingRects = new();
    // Looked up with this renderer's context current, the first time a frame could use it.
    private readonly GlxSubPresent _subPresent = new();
    private bool _pendingShowsNothing;
    // How the frame the window shows was drawn: the same picture drawn another way may differ by a level here and there.
    private bool _shownFromCache;
    private int _shownLayerEntries;
    private RenderTexture2D _layer;
    private readonly List<PixelRect> _layerRects = new();
    private ViewportInfo _layerViewport;
    private bool _layerBroken;
    private readonly List<Camera> _cameras = new();
    private readonly List<(float Size, RenderBatch Batch)> _opaque = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private readonly Dictionary<Camera, List<MergedGroup>> _merged = new();

    /// <summary>Merged parts of one look, and whether they are lit per vertex (flat and matte) or per pixel.</summary>
    private sealed record MergedGroup(Material Material, MergedParts Parts, bool PerVertex);
    private bool _disposed, _pendingFrame;

    public RaylibRenderer()
    {
        _perObject = LoadProgram(instanced: false);
        _instanced = LoadProgram(instanced: true);
        _surfaces = LoadProgram(instanced: true, vertexLit: true);
        _surface = LoadProgram(instanced: false, vertexLit: true);
    }

    /// <summary>A batch at least this wide (world units) counts as a large surface: drawn last, lit per vertex when flat and matte.</summary>
    public const float LargeSurface = 2f;

    /// <summary>Batches of shared mesh and material in one call; off draws each renderer on its own (for comparison).</summary>
    public bool Instancing { get; set; } = true;
    public IInterfaceDrawer? InterfaceDrawer { get; set; }
    /// <summary>When set, the next drawn frame is written there as PNG, read back before it is shown.</summary>
    public string? ScreenshotPath { get; set; }
    public string? LastScreenshotError { get; private set; }
    public bool LastScreenshotWritten { get; private set; }

    /// <summary>
    /// Whether a 3D picture identical over a few frames is drawn once into a texture, with the interface's leading
    /// entries that did not change either, and copied from it while both stay identical; the rest of the interface
    /// is drawn over it every frame. On by default; off draws every frame.
    /// </summary>
    public bool CacheStillScene { get; set; } = true;
    /// <summary>Frames whose 3D picture (and still interface) came from the cache, since the renderer was made.</summary>
    public long FramesFromCache { get; private set; }
    /// <summary>Whether the last frame's 3D picture came from the cache.</summary>
    public bool LastFrameFromCache { get; private set; }

    /// <summary>
    /// Whether the interface's leading entries, unchanged over a few frames, are drawn once into a transparent
    /// layer and shown from it on the frames whose 3D picture is drawn directly; the rest of the interface is drawn
    /// over it. On by default; off draws the whole interface every frame (the layer stays valid meanwhile).
    /// </summary>
    public bool CacheInterface { get; set; } = true;
    /// <summary>Frames that showed the interface layer, since the renderer was made.</summary>
    public long FramesFromLayer { get; private set; }
    /// <summary>Whether the last frame showed the interface layer.</summary>
    public bool LastFrameFromLayer { get; private set; }
    /// <summary>How many leading interface entries the layer holds (0: none).</summary>
    public int LayerEntries => _layerState.Entries;
    /// <summary>The window rectangles the layer's entries cover, as it shows them.</summary>
    public IReadOnlyList<PixelRect> LayerRects => _layerRects;

    /// <summary>
    /// With <see cref="ManualPresent"/>, where the window system can show a rectangle on its own: a frame is shown
    /// only where it differs from the one on screen (what moved in the 3D picture, where it was and is, and the
    /// interface entries that changed), a frame shown from the scene cache is redrawn only there too, and a frame
    /// identical to the one on screen is neither drawn nor shown. Off shows every frame whole.
    /// </summary>
    public bool PresentDamageOnly { get; set; } = true;
    /// <summary>
    /// Every frame drawn whole, even where <see cref="PresentDamageOnly"/> shows only part of it, and a frame the
    /// window already shows shown whole again: the window bench times frames so, lest uncapped frames between two
    /// physics steps cost nothing. The game leaves it off.
    /// </summary>
    public bool DrawWhole { get; set; }
    /// <summary>
    /// Whether a frame shown only in part is drawn only inside the box round what it shows (on by default), so a
    /// software rasteriser fills no more than that; off draws it whole (for comparison).
    /// </summary>
    public bool DrawOnlyShown { get; set; } = true;
    /// <summary>Frames that showed only rectangles, and frames not shown at all because the window already showed them.</summary>
    public long FramesPartial { get; private set; }
    public long FramesUnchanged { get; private set; }
    /// <summary>The window pixels the frames shown in part showed, summed (with <see cref="FramesPartial"/>: their mean share).</summary>
    public long PartialPixels { get; private set; }

    /// <summary>Main-thread time the last frame's interface took to draw (layer fill and show included), ms.</summary>
    public double LastInterfaceMs { get; private set; }

    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }
    public ViewportInfo Viewport { get; private set; }

    internal static Program LoadProgram(bool instanced, bool vertexLit = false)
    {
        var shader = vertexLit
            ? Raylib.LoadShaderFromMemory(LitShaderSource.VertexLit(instanced), LitShaderSource.VertexLitFragment)
            : Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(instanced), LitShaderSource.Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {(instanced ? "instanced " : "")}lit shader failed to build (see the log above)");
        unsafe
        {
            if (instanced)
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new Program
        {
            Material = material,
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
            ViewDir = Raylib.GetShaderLocation(shader, "viewDir"),
            OrthoView = Raylib.GetShaderLocation(shader, "orthoView"),
            Lit = Raylib.GetShaderLocation(shader, "lit"),
            Specular = Raylib.GetShaderLocation(shader, "specular"),
            Shininess = Raylib.GetShaderLocation(shader, "shininess"),
        };
    }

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
        _sceneDamage.Forget();
        _interfaceDamage.Forget();
    }

    /// <summary>Shows the frame drawn last, if it has not been shown yet.</summary>
    public void Present()
    {
        if (!_pendingFrame) return;
        _pendingFrame = false;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Show();
        PresentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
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
        DrawCalls = 0;
        InstancesDrawn = 0;
        var world = RenderWorld.Of(scene);
        var settings = RenderSettings.Of(scene);
        RaylibTextures.Collect();
        _meshes.Sweep();
        world.GetCamerasInDrawOrder(_cameras);

        // Off-screen cameras first, so the interface can show what they drew this frame.
        foreach (var cam in _cameras)
        {
            var rt = cam.TargetTexture;
            if (rt == null || (rt.Owner != null && rt.Owner.IsDestroyed)) continue;
            var native = RaylibTextures.GetOrCreate(rt);
            Raylib.BeginTextureMode(native);
            Clear(cam, ColorBytes.ToRaylib(cam.ClearColor), fullTarget: true, default);
            BeginPremultipliedBlend();
            world.BuildDrawList(cam, _drawList);
            DrawCamera(world, settings, cam, rt.Width / (float)rt.Height, null, _drawList);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            rt.MarkRendered();
            RaylibTextures.AfterRender(rt);
        }

        var vp = ViewportInfo.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Viewport = vp;
        int views = 0;
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (_viewLists.Count == views) _viewLists.Add(new DrawList());
            world.BuildDrawList(cam, _viewLists[views++]);
        }
        var entries = InterfaceDrawer?.Prepare(scene) ?? default;
        PrintEntries(entries);
        var step = SceneCacheStep.Direct;
        if (CacheStillScene && !_sceneCacheBroken) step = _cacheState.Next(PrintScene(world, settings, vp, entries));
        else _cacheState.Drop();
        if (step == SceneCacheStep.Fill && !PrepareSceneCache(vp)) step = SceneCacheStep.Direct;
        if (step == SceneCacheStep.Fill) _cachedEntries = _printedEntries;
        // The cached picture holds the interface's unchanged leading entries too; the rest is drawn over it.
        int drawnFrom = step == SceneCacheStep.Direct ? 0 : _cachedEntries;
        // Otherwise the still leading entries may come from the interface layer; never both.
        var layer = NextLayerStep(vp, sceneTakesInterface: step != SceneCacheStep.Direct);
        if (layer == InterfaceLayerStep.Fill && !PrepareLayer(vp)) layer = InterfaceLayerStep.Direct;
        if (layer != InterfaceLayerStep.Direct) drawnFrom = _layerState.Entries;
        var plan = _partial.Next(FrameDamage(scene, world, settings, vp, entries, step != SceneCacheStep.Direct, layer != InterfaceLayerStep.Direct),
            (long)vp.WindowWidth * vp.WindowHeight);
        if (DrawWhole && plan.Kind == PartialPresentKind.Nothing) plan = plan with { Kind = PartialPresentKind.Full };
        // A frame that fills a cache is drawn whatever it shows: later frames copy from what it drew.
        bool drawAnyway = DrawWhole || step == SceneCacheStep.Fill || layer == InterfaceLayerStep.Fill;
        if (plan.Kind == PartialPresentKind.Nothing && !drawAnyway)
        {
            // The window shows this very frame already.
            Present();
            LastFrameFromCache = step == SceneCacheStep.Show;
            if (LastFrameFromCache) FramesFromCache++;
            LastFrameFromLayer = false;
            FramesUnchanged++;
            LastInterfaceMs = 0;
            return;
        }

        // Nothing may draw into the window's back buffer while it still holds a frame not yet shown; what came
        // before (draw lists, the interface's layout, off-screen cameras) ran beside that frame's rasterising.
        Present();
        long submit0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        long interfaceTicks = 0;
        if (layer == InterfaceLayerStep.Fill)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            FillLayer(scene, vp, entries);
            interfaceTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        if (step == SceneCacheStep.Fill)
        {
            Raylib.BeginTextureMode(_sceneCache);
            DrawScene(world, settings, vp);
            InterfaceDrawer?.Draw(scene, vp, 0, drawnFrom);
            Raylib.EndTextureMode();
        }
        // Only the box round what is shown is drawn: the rasteriser skips the rest of the window, whose back
        // buffer then holds older frames' pixels that are never shown.
        bool confined = plan.Kind == PartialPresentKind.Partial && DrawOnlyShown && !DrawWhole;
        if (confined) ConfineDrawing(plan.Bounds, vp);
        if (step == SceneCacheStep.Direct) DrawScene(world, settings, vp);
        else ShowSceneCache(vp, confined ? plan.Bounds : null);
        LastFrameFromCache = step == SceneCacheStep.Show;
        if (LastFrameFromCache) FramesFromCache++;
        LastFrameFromLayer = layer != InterfaceLayerStep.Direct;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (LastFrameFromLayer)
        {
            ShowLayer();
            FramesFromLayer++;
        }
        InterfaceDrawer?.Draw(scene, vp, drawnFrom, entries.Count);
        interfaceTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
        LastInterfaceMs = interfaceTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (scene.GetService<SceneOverlays>() is { } overlays)
            foreach (var draw in overlays.Drawers) draw(scene, vp);
        DrawScreenParticles(world, vp);
        Rlgl.DrawRenderBatchActive();
        if (confined) Rlgl.DisableScissorTest();

        if (ScreenshotPath != null) WriteScreenshot(ScreenshotPath);
        if (ManualPresent)
        {
            Rlgl.DrawRenderBatchActive();
            GlFlush.Submit();
            SubmitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - submit0;
            _pendingFrame = true;
            if (plan.Kind == PartialPresentKind.Partial)
            {
                // GL's rows run bottom up.
                foreach (var r in plan.Rects)
                {
                    _pendingRects.Add(new PixelRect(r.X0, vp.WindowHeight - r.Y1, r.X1, vp.WindowHeight - r.Y0));
                    PartialPixels += r.Area;
                }
                FramesPartial++;
            }
            else if (plan.Kind == PartialPresentKind.Nothing)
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

    /// <summary>
    /// Blending for drawing into a transparent texture that is later drawn over something else: straight alpha
    /// would square it, so colour is kept premultiplied and alpha right. Ended by <c>Raylib.EndBlendMode</c>.
    /// </summary>
    private static void BeginPremultipliedBlend()
    {
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The window's 3D pass: one clear, then every viewport camera by depth (into the window or the cache).</summary>
    private void DrawScene(RenderWorld world, RenderSettings settings, ViewportInfo vp)
    {
        // Every pixel filled costs on a software rasteriser: when the first camera's clear covers the whole
        // window, it is the window's one clear.
        Camera? fillsWindow = null;
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (cam.ClearFlags == CameraClearFlags.SolidColor && vp.CoversWindow) fillsWindow = cam;
            break;
        }
        Raylib.ClearBackground(ColorBytes.ToRaylib(fillsWindow?.ClearColor ?? settings.BackdropColor));
        int view = 0;
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (cam != fillsWindow) Clear(cam, ColorBytes.ToRaylib(cam.ClearColor), fullTarget: false, vp);
            DrawCamera(world, settings, cam, vp.Width / (float)vp.Height, vp, _viewLists[view++]);
        }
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

    private static void Clear(Camera cam, RColor color, bool fullTarget, ViewportInfo vp)
    {
        if (cam.ClearFlags != CameraClearFlags.SolidColor) return;
        if (fullTarget)
        {
            Raylib.ClearBackground(color);
            return;
        }
        // A clear confined to the viewport: no pixels shaded, and depth starts afresh as the camera expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.X, vp.WindowHeight - vp.Y - vp.Height, vp.Width, vp.Height);
        Raylib.ClearBackground(color);
        Rlgl.DisableScissorTest();
    }

    private void DrawCamera(RenderWorld world, RenderSettings settings, Camera cam, float aspect, ViewportInfo? vp, DrawList drawList)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        if (vp is { } v)
            Rlgl.Viewport(v.X, v.WindowHeight - v.Y - v.Height, v.Width, v.Height);
        Rlgl.SetMatrixProjection(Projection(cam, aspect));
        var view = ViewToGl(cam);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The mirror turns outward faces clockwise on screen: cull the other side.
        Rlgl.SetCullFace(0);

        SetFrameUniforms(_perObject, world, settings, cam);
        SetFrameUniforms(_instanced, world, settings, cam);
        SetFrameUniforms(_surfaces, world, settings, cam);
        SetFrameUniforms(_surface, world, settings, cam);
        // Small things before large surfaces: the floor and backdrop pixels they cover then fail the depth
        // test before any shading. Transparent batches keep their order, after all opaque ones.
        _opaque.Clear();
        foreach (var batch in drawList.Batches)
            if (!batch.IsTransparent && !batch.IsOverlay) _opaque.Add((WorldSize(batch), batch));
        _opaque.Sort(static (a, b) => a.Size.CompareTo(b.Size));
        var merged = vp != null && Instancing ? MergeSmallParts(cam) : null;
        foreach (var (size, batch) in _opaque)
        {
            // The merged parts are small too: before the large surfaces, which they hide bits of.
            if (merged != null && size >= LargeSurface)
            {
                DrawMerged(merged);
                merged = null;
            }
            if (batch.Count > 0) DrawBatch(batch, size >= LargeSurface);
        }
        if (merged != null) DrawMerged(merged);
        foreach (var batch in drawList.Batches)
            if (batch.IsTransparent && !batch.IsOverlay) DrawBatch(batch, large: false);
        if (drawList.Particles.Count > 0) DrawWorldParticles(world, cam, drawList);
        DrawOverlays(drawList);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        if (vp is { } w) Rlgl.Viewport(0, 0, w.WindowWidth, w.WindowHeight);
    }

    /// <summary>
    /// Takes the opaque batches of few instances (the claw's and tray's parts, shapes with few blocks, the floor
    /// and backdrop boxes) out of <see cref="_opaque"/> into one merged mesh per look, drawn in one call each:
    /// the flat matte ones lit per vertex, as their own calls would light them, the rest per pixel. Added in
    /// the list's order (by size), so within a mesh too the large surfaces come last.
    /// </summary>
    private List<MergedGroup> MergeSmallParts(Camera cam)
    {
        if (!_merged.TryGetValue(cam, out var groups))
        {
            foreach (var (other, old) in _merged.Where(e => e.Key.SceneObject.IsDestroyed).ToList())
            {
                foreach (var g in old) g.Parts.Dispose();
                _merged.Remove(other);
            }
            groups = new List<MergedGroup>();
            _merged[cam] = groups;
        }
        foreach (var g in groups) g.Parts.Begin();
        for (int b = 0; b < _opaque.Count; b++)
        {
            var (size, batch) = _opaque[b];
            int vertices = batch.Count * batch.Mesh.VertexCount;
            if (batch.Count > MergeInstances || vertices > MergeVertices) continue;
            var m = batch.Material;
            bool flat = _meshes.GetWithShape(batch.Mesh).Flat;
            bool perVertex = MergeSurfaces && LightsPerVertex(m, flat);
            // A large flat surface keeps its own cheaper program when it cannot join the per-vertex mesh (a
            // glossy one, or with the merge off); a long thin round part (the cable) merges.
            if (size >= LargeSurface && flat && !perVertex) continue;
            int gi = groups.Count - 1;
            while (gi >= 0 && !(groups[gi].PerVertex == perVertex && SameLook(groups[gi].Material, m))) gi--;
            if (gi < 0)
            {
                groups.Add(new MergedGroup(m, new MergedParts(), perVertex));
                gi = groups.Count - 1;
            }
            var parts = groups[gi].Parts;
            if (!parts.CanTake(vertices)) continue;
            var worlds = batch.Worlds;
            var colors = batch.Colors;
            for (int i = 0; i < worlds.Length; i++) parts.Add(batch.Mesh, worlds[i], colors[i]);
            _opaque[b] = (size, _emptyBatch);
        }
        foreach (var g in groups) g.Parts.Finish(upload: true);
        return groups;
    }

    /// <summary>Batches of at most this many instances, of at most this many vertices together, join a merged mesh.</summary>
    internal const int MergeInstances = 4, MergeVertices = 4096;

    private readonly RenderBatch _emptyBatch = new();

    /// <summary>What the shader reads from a material besides its colour.</summary>
    private static bool SameLook(Material a, Material b) =>
        a.Shader.IsLit == b.Shader.IsLit && SpecularOf(a) == SpecularOf(b) && a.Glossiness == b.Glossiness;

    /// <summary>The merged meshes: those lit per pixel first, since the per-vertex ones hold the large surfaces.</summary>
    private void DrawMerged(List<MergedGroup> groups)
    {
        foreach (bool perVertex in PerPixelFirst)
            foreach (var g in groups)
            {
                if (g.PerVertex != perVertex || g.Parts.VertexCount == 0) continue;
                var program = perVertex ? _surface : _perObject;
                SetMaterialUniforms(program, g.Material, EColor.White);
                g.Parts.Draw(program.Material);
                DrawCalls++;
                InstancesDrawn += g.Parts.PartCount;
            }
    }

    private static readonly ImmutableArray<bool> PerPixelFirst = [false, true];

    /// <summary>
    /// Whether flat matte parts and large surfaces of few instances join one mesh lit per vertex (on by default);
    /// off, the large surfaces are drawn one call each and the small flat parts join the per-pixel mesh.
    /// </summary>
    public bool MergeSurfaces { get; set; } = true;

    /// <summary>World to GL eye space, as a System.Numerics (row-vector) matrix: the camera's inverse pose, then z flipped.</summary>
    internal static Matrix4x4 ViewToGl(Camera cam) => cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL clip space for row vectors, as System.Numerics multiplies: the view, then the projection.</summary>
    internal static Matrix4x4 ViewProjection(Camera cam, float aspect) => ViewToGl(cam) * Matrix4x4.Transpose(Projection(cam, aspect));

    /// <summary>GL clip matrix in raylib's layout (column-vector maths), honouring the camera's near and far clip.</summary>
    internal static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-4f, cam.NearClip);
        float f = MathF.Max(n + 1e-3f, cam.FarClip);
        if (cam.Orthographic)
        {
            float t = cam.OrthographicSize, r = t * aspect;
            return new Matrix4x4(
                1f / r, 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, -2f / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        float ty = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            ty / aspect, 0, 0, 0,
            0, ty, 0, 0,
            0, 0, -(f + n) / (f - n), -2f * f * n / (f - n),
            0, 0, -1, 0);
    }

    private static void SetFrameUniforms(Program p, RenderWorld world, RenderSettings settings, Camera cam)
    {
        var (dir, color) = world.Light;
        var amb = settings.AmbientColor;
        SetVec3(p.Shader, p.LightDir, dir);
        SetVec3(p.Shader, p.LightColor, new Vector3(color.R, color.G, color.B));
        SetVec3(p.Shader, p.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(p.Shader, p.ViewPos, cam.Transform.Position);
        SetVec3(p.Shader, p.ViewDir, cam.Transform.Forward);
        Raylib.SetShaderValue(p.Shader, p.OrthoView, cam.Orthographic ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Whether a batch may be lit per vertex: a flat face under one directional light and no highlight has one
    /// colour, so the per-vertex programs give it the per-pixel ones' colour for less.
    /// </summary>
    internal static bool LightsPerVertex(Material m, bool flatMesh) => flatMesh && m.Shader.IsLit && SpecularOf(m) <= 0f;

    internal static void SetMaterialUniforms(Program p, Material m, EColor diffuse)
    {
        Raylib.SetShaderValue(p.Shader, p.Lit, m.Shader.IsLit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Specular, SpecularOf(m), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Shininess, 4f + 60f * Math.Clamp(m.Glossiness, 0f, 1f), ShaderUniformDataType.Float);
        unsafe
        {
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorBytes.ToRaylib(diffuse);
        }
    }

    private static float SpecularOf(Material m) => Math.Clamp(m.Glossiness, 0f, 1f) * Math.Clamp(m.SpecularHighlights, 0f, 1f) * 0.6f;

    private static void SetVec3(RShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>The widest extent of the batch's first instance in world units (batches of many share a small mesh).</summary>
    private static float WorldSize(RenderBatch batch)
    {
        if (batch.Count == 0) return 0f;
        var m = batch.Worlds[0];
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        var size = batch.Mesh.Bounds.Size;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * scale;
    }

    private void DrawBatch(RenderBatch batch, bool large)
    {
        var (mesh, flat) = _meshes.GetWithShape(batch.Mesh);
        var worlds = batch.Worlds;
        var colors = batch.Colors;
        if (batch.IsTransparent) Rlgl.DisableDepthMask();
        bool matteFlat = LightsPerVertex(batch.Material, flat);
        if (Instancing && worlds.Length > 1)
        {
            // Both instanced programs turn normals by the instance's own matrix, so for a matte flat mesh the two
            // give the same colour at any size: the cubes of a pile too, most of a big pile's pixels.
            var program = matteFlat ? _surfaces : _instanced;
            SetMaterialUniforms(program, batch.Material, new EColor(1f, 1f, 1f, batch.Alpha));
            if (_instanceBuffer.Length < worlds.Length) _instanceBuffer = new Matrix4x4[Math.Max(worlds.Length, _instanceBuffer.Length * 2)];
            for (int i = 0; i < worlds.Length; i++)
            {
                var m = Matrix4x4.Transpose(worlds[i]);
                // The bottom row of an affine matrix is free: it carries the instance's colour.
                m.M41 = colors[i].R;
                m.M42 = colors[i].G;
                m.M43 = colors[i].B;
                _instanceBuffer[i] = m;
            }
            Raylib.DrawMeshInstanced(mesh, program.Material, _instanceBuffer, worlds.Length);
            DrawCalls++;
        }
        else
        {
            // One instance needs no instance buffer, which raylib would make and free for each call. The
            // per-object program turns normals by the normal matrix and the per-vertex one by the model matrix:
            // the same on the large boxes (floor, backdrop) it is kept for.
            var program = large && matteFlat ? _surface : _perObject;
            for (int i = 0; i < worlds.Length; i++)
            {
                SetMaterialUniforms(program, batch.Material, colors[i] with { A = batch.Alpha });
                Raylib.DrawMesh(mesh, program.Material, Matrix4x4.Transpose(worlds[i]));
                DrawCalls++;
            }
        }
        InstancesDrawn += worlds.Length;
        if (batch.IsTransparent) Rlgl.EnableDepthMask();
    }

    private void DrawWorldParticles(RenderWorld world, Camera cam, DrawList drawList)
    {
        var (lightDir, lightColor) = world.Light;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var effect in drawList.Particles)
        {
            foreach (ref readonly var p in effect.Particles)
            {
                var c = effect.ColorOf(p);
                float s = effect.SizeOf(p) * 0.5f;
                if (effect.Shape == ParticleShape.Cube)
                    ParticleCube(p.Position, Pindle.Platform.Scene.Euler.ToQuaternion(p.Rotation), s, c, lightDir, lightColor);
                else
                {
                    var q = Quaternion.CreateFromAxisAngle(cam.Transform.Forward, p.Rotation.Z * MathF.PI / 180f);
                    var r = Vector3.Transform(right, q) * s;
                    var u = Vector3.Transform(up, q) * s;
                    Quad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, ColorBytes.ToRaylib(c));
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void ParticleCube(Vector3 centre, Quaternion rot, float h, EColor c, Vector3 lightDir, EColor light)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var a in axes)
        {
            var n = Vector3.Transform(a, rot);
            // Shaded here rather than in a shader: particles go through raylib's immediate batch.
            float d = MathF.Max(0f, Vector3.Dot(n, -lightDir)) * 0.7f + 0.45f;
            var col = new EColor(c.R * d * light.R, c.G * d * light.G, c.B * d * light.B, c.A);
            var u = Vector3.Transform(MathF.Abs(a.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY, rot) * h;
            var v = Vector3.Cross(n, u);
            var f = centre + n * h;
            Quad(f - u - v, f + u - v, f + u + v, f - u + v, ColorBytes.ToRaylib(col));
        }
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    private void DrawScreenParticles(RenderWorld world, ViewportInfo vp)
    {
        bool any = false;
        foreach (var effect in world.ParticleEffects)
        {
            if (!effect.ScreenSpace || !effect.HasLiveParticles) continue;
            any = true;
            bool occluded = effect.PassBehind.Count > 0;
            foreach (ref readonly var p in effect.Particles)
            {
                if (occluded && effect.IsBehindAt(new Vector2(p.Position.X, p.Position.Y))) continue;
                var pos = vp.ToWindow(new Vector2(p.Position.X, p.Position.Y));
                float s = effect.SizeOf(p);
                // A flake seen edge-on: squash one side with its tumble for a cheap flutter.
                float w = effect.Shape == ParticleShape.Quad ? s * MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Rotation.X * MathF.PI / 180f))) : s;
                Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, w, s), new Vector2(w * 0.5f, s * 0.5f), -p.Rotation.Z, ColorBytes.ToRaylib(effect.ColorOf(p)));
            }
        }
        if (any) DrawCalls++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        if (_sceneCache.Id != 0) Raylib.UnloadRenderTexture(_sceneCache);
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        foreach (var groups in _merged.Values)
            foreach (var g in groups) g.Parts.Dispose();
        _merged.Clear();
        RaylibTextures.UnloadAll();
        // Unloading a material also unloads its shader: each exactly once.
        Raylib.UnloadMaterial(_perObject.Material);
        Raylib.UnloadMaterial(_instanced.Material);
        Raylib.UnloadMaterial(_surfaces.Material);
        Raylib.UnloadMaterial(_surface.Material);
    }
}
