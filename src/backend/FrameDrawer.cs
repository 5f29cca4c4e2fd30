using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Particles;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Raylib_cs;
using Material = Pindle.Platform.Render.Material;
using RenderBatch = Pindle.Platform.Render.RenderBatch;
using EColor = Pindle.Platform.Mathx.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Pindle.Backend;

/// <summary>
/// Draws a frame's description and nothing else: the cameras with a target texture, the window's 3D pass (one
/// clear, then every viewport camera by depth), screen-space particles. Blocks sharing a mesh and material go in
/// one instanced call; opaque batches of few instances join merged meshes. It keeps no picture between frames:
/// what may be reused is the stages' business (<see cref="FrameStage"/>).
/// </summary>
public sealed class FrameDrawer : IDisposable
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
    private readonly List<(float Size, RenderBatch Batch)> _opaque = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private readonly Dictionary<Camera, List<MergedGroup>> _merged = new();

    /// <summary>Merged parts of one look, and whether they are lit per vertex (flat and matte) or per pixel.</summary>
    private sealed record MergedGroup(ShaderLook Look, MergedParts Parts, bool PerVertex);
    private bool _disposed;

    public FrameDrawer()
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

    /// <summary>The native textures behind the scene's render textures; the interface shows them from here.</summary>
    public RaylibTextures Textures { get; } = new();

    public int DrawCalls { get; private set; }
    public int InstancesDrawn { get; private set; }

    /// <summary>A call made outside the drawer (a stage showing what it kept) counts with the frame's.</summary>
    internal void CountCall() => DrawCalls++;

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

    /// <summary>
    /// A new frame: the counts start afresh, what nobody holds any more is freed, and every camera with a target
    /// texture is drawn into it, so the interface can show what they drew this frame.
    /// </summary>
    public void BeginFrame(RenderWorld world, RenderSettings settings, IReadOnlyList<Camera> cameras)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        Textures.Collect();
        _meshes.Sweep();
        foreach (var cam in cameras)
        {
            var rt = cam.TargetTexture;
            if (rt == null || (rt.Owner != null && rt.Owner.IsDestroyed)) continue;
            var native = Textures.GetOrCreate(rt);
            Raylib.BeginTextureMode(native);
            Clear(cam, ColorBytes.ToRaylib(cam.ClearColor), fullTarget: true, default);
            BeginPremultipliedBlend();
            world.BuildDrawList(cam, _drawList);
            DrawCamera(world, settings, cam, rt.Width / (float)rt.Height, null, _drawList);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            rt.MarkRendered();
            Textures.AfterRender(rt);
        }
    }

    /// <summary>
    /// Blending for drawing into a transparent texture that is later drawn over something else: straight alpha
    /// would square it, so colour is kept premultiplied and alpha right. Ended by <c>Raylib.EndBlendMode</c>.
    /// </summary>
    internal static void BeginPremultipliedBlend()
    {
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
    /// <summary>The window's 3D pass: one clear, then every viewport camera by depth (into the window or the cache).</summary>
    public void DrawScene(FrameDescription frame)
    {
        var (world, settings, vp) = (frame.World, frame.Settings, frame.Viewport);
        // Every pixel filled costs on a software rasteriser: when the first camera's clear covers the whole
        // window, it is the window's one clear.
        Camera? fillsWindow = null;
        foreach (var cam in frame.Cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (cam.ClearFlags == CameraClearFlags.SolidColor && vp.CoversWindow) fillsWindow = cam;
            break;
        }
        Raylib.ClearBackground(ColorBytes.ToRaylib(fillsWindow?.ClearColor ?? settings.BackdropColor));
        int view = 0;
        foreach (var cam in frame.Cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (cam != fillsWindow) Clear(cam, ColorBytes.ToRaylib(cam.ClearColor), fullTarget: false, vp);
            DrawCamera(world, settings, cam, vp.Width / (float)vp.Height, vp, frame.ViewLists[view++]);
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
        var merged = vp != null && Instancing && MergeParts ? MergeSmallParts(cam) : null;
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
    /// After a camera's scene: the batches whose material shows through what covers it, then those on top, in the
    /// draw list's order, with no depth test (so they write no depth either).
    /// </summary>
    private void DrawOverlays(DrawList drawList)
    {
        bool any = false;
        foreach (var batch in drawList.Batches)
        {
            if (!batch.IsOverlay) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                any = true;
            }
            DrawBatch(batch, large: false);
        }
        if (any) Rlgl.EnableDepthTest();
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
            var look = ShaderLook.Of(batch.Material);
            bool flat = _meshes.GetWithShape(batch.Mesh).Flat;
            bool perVertex = MergeSurfaces && look.LightsPerVertex(flat);
            // A large flat surface keeps its own cheaper program when it cannot join the per-vertex mesh (a
            // glossy one, or with the merge off); a long thin round part (the cable) merges.
            if (size >= LargeSurface && flat && !perVertex) continue;
            int gi = groups.Count - 1;
            while (gi >= 0 && !(groups[gi].PerVertex == perVertex && groups[gi].Look == look)) gi--;
            if (gi < 0)
            {
                groups.Add(new MergedGroup(look, new MergedParts(), perVertex));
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

    /// <summary>The merged meshes: those lit per pixel first, since the per-vertex ones hold the large surfaces.</summary>
    private void DrawMerged(List<MergedGroup> groups)
    {
        foreach (bool perVertex in PerPixelFirst)
            foreach (var g in groups)
            {
                if (g.PerVertex != perVertex || g.Parts.VertexCount == 0) continue;
                var program = perVertex ? _surface : _perObject;
                SetMaterialUniforms(program, g.Look, EColor.White);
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

    /// <summary>Whether opaque batches of few instances join merged meshes at all (on by default); off draws each its own calls (for comparison).</summary>
    public bool MergeParts { get; set; } = true;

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

    internal static void SetMaterialUniforms(Program p, ShaderLook look, EColor diffuse)
    {
        Raylib.SetShaderValue(p.Shader, p.Lit, look.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Specular, look.Specular, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Shininess, look.Shininess, ShaderUniformDataType.Float);
        unsafe
        {
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ColorBytes.ToRaylib(diffuse);
        }
    }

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
        var look = ShaderLook.Of(batch.Material);
        bool matteFlat = look.LightsPerVertex(flat);
        if (Instancing && worlds.Length > 1)
        {
            // Both instanced programs turn normals by the instance's own matrix, so for a matte flat mesh the two
            // give the same colour at any size: the cubes of a pile too, most of a big pile's pixels.
            var program = matteFlat ? _surfaces : _instanced;
            SetMaterialUniforms(program, look, new EColor(1f, 1f, 1f, batch.Alpha));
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
                SetMaterialUniforms(program, look, colors[i] with { A = batch.Alpha });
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

    public void DrawScreenParticles(RenderWorld world, ViewportInfo vp)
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

    /// <summary>Makes or keeps a point-sampled texture the window's size; false, and none kept, if it cannot be made.</summary>
    internal static bool WindowSizedTexture(ref RenderTexture2D texture, ViewportInfo vp)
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        foreach (var groups in _merged.Values)
            foreach (var g in groups) g.Parts.Dispose();
        _merged.Clear();
        Textures.UnloadAll();
        // Unloading a material also unloads its shader: each exactly once.
        Raylib.UnloadMaterial(_perObject.Material);
        Raylib.UnloadMaterial(_instanced.Material);
        Raylib.UnloadMaterial(_surfaces.Material);
        Raylib.UnloadMaterial(_surface.Material);
    }
}
