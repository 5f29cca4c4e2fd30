using System.Numerics;
using System.Runtime.InteropServices;
using Pindle.Platform.Render;
using EColor = Pindle.Platform.Mathx.Color;
using Bounds = Pindle.Platform.Physics.Bounds;

namespace Pindle.Backend;

/// <summary>
/// Where a camera's 3D picture may differ from the last frame's: the screen box of every instance that moved,
/// changed colour, came or went, where it was and where it is now. Light and shade are local here (one
/// directional light, no shadows, no reflections), so nothing else changes a pixel. What it does not follow
/// (the camera, the light or the viewport changed, world particles, more than <see cref="MaxChanged"/>
/// instances changed) makes the whole picture changed.
/// </summary>
public sealed class SceneDamage
{
    /// <summary>Past this many changed instances a frame (a falling pile) the whole picture counts as changed.</summary>
    public const int MaxChanged = 1024;

    /// <summary>Window pixels added round every box: rasterising rounds edges out by up to a pixel.</summary>
    public const int Margin = 2;

    private sealed class Record
    {
        public Matrix4x4[] Worlds = Array.Empty<Matrix4x4>();
        public EColor[] Colors = Array.Empty<EColor>();
        public int Count;
        public Mesh? Mesh;
        public int MeshVersion;
        public Bounds MeshBounds;
        public Material? Material;
        public Pindle.Platform.Render.MaterialLook Look;
        public float Alpha;
        public long Seen;
    }

    private readonly Dictionary<RenderBatch, Record> _records = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderBatch> _gone = new();
    private bool _known, _hadParticles;
    private ulong _setting;
    private Matrix4x4 _lastViewProjection;
    private long _frame;

    /// <summary>
    /// Compares this frame's batches with the last frame's and keeps them for the next. Adds the changed boxes
    /// to <paramref name="into"/>; false when the whole picture is to be taken as changed, or when the boxes come
    /// to more than <paramref name="maxArea"/> pixels (then the rest is not projected).
    /// </summary>
    /// <param name="setting">a print of what lights and frames the whole picture (light, ambient, clear colour, viewport, camera)</param>
    /// <param name="viewProjection">world to clip space, row vectors (the camera's view, then its projection)</param>
    public bool Compare(ulong setting, in Matrix4x4 viewProjection, ViewportInfo vp, DrawList list, DamageRegion into, long maxArea = long.MaxValue)
    {
        _frame++;
        bool particles = list.Particles.Count > 0;
        bool whole = !_known || setting != _setting || viewProjection != _lastViewProjection || particles || _hadParticles;
        _known = true;
        _setting = setting;
        _lastViewProjection = viewProjection;
        _hadParticles = particles;
        int changed = 0;
        var vpRect = new PixelRect(vp.X, vp.Y, vp.X + vp.Width, vp.Y + vp.Height);

        void Damage(in Matrix4x4 world, in Bounds bounds, ref bool whole, in Matrix4x4 viewProjection)
        {
            if (whole) return;
            if (++changed > MaxChanged) { whole = true; return; }
            if (!TryScreenBox(bounds, world * viewProjection, vp, out var box)) { whole = true; return; }
            into.Add(PixelRect.Intersect(box, vpRect));
            if (into.Area > maxArea) whole = true;
        }

        foreach (var batch in list.Batches)
        {
            if (!_records.TryGetValue(batch, out var rec))
            {
                rec = new Record();
                _records[batch] = rec;
            }
            rec.Seen = _frame;
            var mesh = batch.Mesh;
            var worlds = batch.Worlds;
            var colors = batch.Colors;
            bool sameLook = rec.Mesh == mesh && rec.MeshVersion == mesh.Version && rec.Material == batch.Material
                && rec.Look == batch.Material.Look && rec.Alpha == batch.Alpha;
            if (!whole)
            {
                if (!sameLook)
                {
                    for (int i = 0; i < rec.Count; i++) Damage(rec.Worlds[i], rec.MeshBounds, ref whole, viewProjection);
                    for (int i = 0; i < worlds.Length; i++) Damage(worlds[i], mesh.Bounds, ref whole, viewProjection);
                }
                else if (rec.Count != worlds.Length || !Same(rec, worlds, colors))
                {
                    int common = Math.Min(rec.Count, worlds.Length);
                    for (int i = 0; i < common && !whole; i++)
                    {
                        if (rec.Worlds[i] == worlds[i] && rec.Colors[i] == colors[i]) continue;
                        Damage(rec.Worlds[i], rec.MeshBounds, ref whole, viewProjection);
                        Damage(worlds[i], mesh.Bounds, ref whole, viewProjection);
                    }
                    for (int i = common; i < rec.Count; i++) Damage(rec.Worlds[i], rec.MeshBounds, ref whole, viewProjection);
                    for (int i = common; i < worlds.Length; i++) Damage(worlds[i], mesh.Bounds, ref whole, viewProjection);
                }
            }
            Keep(rec, batch);
        }

        // Batches drawn last frame and not this one: what they covered changes too.
        _gone.Clear();
        foreach (var (batch, rec) in _records)
        {
            if (rec.Seen == _frame) continue;
            for (int i = 0; i < rec.Count; i++) Damage(rec.Worlds[i], rec.MeshBounds, ref whole, viewProjection);
            _gone.Add(batch);
        }
        foreach (var b in _gone) _records.Remove(b);
        return !whole;
    }

    /// <summary>The next compare takes the whole picture as changed (the window showed something else meanwhile).</summary>
    public void Forget() => _known = false;

    private static bool Same(Record rec, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<EColor> colors) =>
        MemoryMarshal.AsBytes(worlds).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(rec.Worlds, 0, rec.Count)))
        && MemoryMarshal.AsBytes(colors).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<EColor>(rec.Colors, 0, rec.Count)));

    private static void Keep(Record rec, RenderBatch batch)
    {
        int n = batch.Count;
        if (rec.Worlds.Length < n)
        {
            rec.Worlds = new Matrix4x4[Math.Max(n, rec.Worlds.Length * 2)];
            rec.Colors = new EColor[rec.Worlds.Length];
        }
        batch.Worlds.CopyTo(rec.Worlds);
        batch.Colors.CopyTo(rec.Colors);
        rec.Count = n;
        rec.Mesh = batch.Mesh;
        rec.MeshVersion = batch.Mesh.Version;
        rec.MeshBounds = batch.Mesh.Bounds;
        rec.Material = batch.Material;
        rec.Look = batch.Material.Look;
        rec.Alpha = batch.Alpha;
    }

    /// <summary>
    /// A mesh box under a model-to-clip matrix (row vectors) as window pixels, one margin wider; false when part
    /// of it lies behind the eye, where its projection has no bounded box.
    /// </summary>
    public static bool TryScreenBox(in Bounds bounds, in Matrix4x4 toClip, ViewportInfo vp, out PixelRect box)
    {
        box = default;
        var min = bounds.Min;
        var max = bounds.Max;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z, 1f);
            var clip = Vector4.Transform(corner, toClip);
            if (clip.W <= 1e-4f) return false;
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        // Far outside the picture: nothing to show, and no overflow in the conversion.
        if (x1 < -1f || x0 > 1f || y1 < -1f || y0 > 1f) return true;
        x0 = MathF.Max(x0, -1f); x1 = MathF.Min(x1, 1f); y0 = MathF.Max(y0, -1f); y1 = MathF.Min(y1, 1f);
        // Normalised device x runs left to right, y bottom to top; window rows run top down.
        int px0 = (int)MathF.Floor(vp.X + (x0 * 0.5f + 0.5f) * vp.Width) - Margin;
        int px1 = (int)MathF.Ceiling(vp.X + (x1 * 0.5f + 0.5f) * vp.Width) + Margin;
        int py0 = (int)MathF.Floor(vp.Y + (0.5f - y1 * 0.5f) * vp.Height) - Margin;
        int py1 = (int)MathF.Ceiling(vp.Y + (0.5f - y0 * 0.5f) * vp.Height) + Margin;
        box = new PixelRect(px0, py0, px1, py1);
        return true;
    }
}
