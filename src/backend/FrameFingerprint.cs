using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pindle.Platform.Render;
using Pindle.Platform.UI;
using EColor = Pindle.Platform.Mathx.Color;
using URect = Pindle.Platform.UI.Rect;

namespace Pindle.Backend;

/// <summary>
/// A 64-bit summary of what the window's 3D pass draws: viewport, light, cameras, every batch's mesh, material,
/// poses and colours. Two frames with the same print show the same 3D picture. What the print cannot see into
/// (particles in the world) marks the frame as not comparable.
/// </summary>
public sealed class FrameFingerprint
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private ulong _hash;

    [ThreadStatic] private static FrameFingerprint? EntryScratch;

    public FrameFingerprint() => Reset();

    /// <summary>False once something was added whose picture the print cannot follow.</summary>
    public bool Comparable { get; private set; }

    public ulong Value => Mix(_hash);

    public void Reset()
    {
        _hash = 0x27D4EB2F165667C5UL;
        Comparable = true;
    }

    public void Opaque() => Comparable = false;

    public void Add(ulong v) => _hash = Round(_hash, v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(EColor c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void AddIdentity(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));
    public void Add(in Matrix4x4 m) => Add(MemoryMarshal.CreateReadOnlySpan(in m, 1));

    /// <summary>
    /// Raw bits, eight bytes at a time in four independent lanes: a pile's poses are most of a print, and one
    /// chain of multiplies would make this loop wait on itself.
    /// </summary>
    public void Add<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong h0 = _hash, h1 = h0 ^ Prime1, h2 = h0 ^ Prime2, h3 = ~h0;
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            h0 = Round(h0, words[i]);
            h1 = Round(h1, words[i + 1]);
            h2 = Round(h2, words[i + 2]);
            h3 = Round(h3, words[i + 3]);
        }
        for (; i < words.Length; i++) h0 = Round(h0, words[i]);
        _hash = h0;
        Add(h1); Add(h2); Add(h3);
        for (int b = words.Length * 8; b < bytes.Length; b++) Add((ulong)bytes[b]);
        Add(values.Length);
    }

    private static ulong Round(ulong h, ulong v) => BitOperations.RotateLeft(h ^ (v * Prime1), 31) * Prime2;

    /// <summary>One camera's batches as the renderer draws them.</summary>
    public void Add(DrawList list)
    {
        if (list.Particles.Count > 0) Opaque();
        Add(list.Batches.Count);
        foreach (var batch in list.Batches)
        {
            AddIdentity(batch.Mesh);
            Add(batch.Mesh.Version);
            AddIdentity(batch.Material);
            Add(batch.Material.Version);
            Add(batch.Alpha);
            Add(batch.Worlds);
            Add(batch.Colors);
        }
    }

    public void Add(URect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    /// <summary>The viewport, the light, ambient and backdrop colours: what every camera's picture shares.</summary>
    public void AddSetting(FrameDescription frame, bool instancing)
    {
        var vp = frame.Viewport;
        Add(vp.X); Add(vp.Y); Add(vp.Width); Add(vp.Height); Add(vp.WindowWidth); Add(vp.WindowHeight);
        Add(instancing);
        var (dir, color) = frame.World.Light;
        Add(dir); Add(color); Add(frame.Settings.AmbientColor); Add(frame.Settings.BackdropColor);
    }

    /// <summary>A camera's clear and the eye the shader's highlight reads.</summary>
    public void AddCamera(Camera cam)
    {
        Add((int)cam.ClearFlags);
        Add(cam.ClearColor);
        Add(cam.Orthographic);
        Add(cam.Transform.Position);
        Add(cam.Transform.Forward);
    }

    /// <summary>
    /// One interface entry as its own print: the graphic's stamp (every property it draws with bumps it), where
    /// it sits and what fades or clips it; false for a graphic whose picture the print cannot follow (a raw image
    /// shows a texture whose pixels change under one reference).
    /// </summary>
    public static ulong Of(in UiDrawEntry e, out bool comparable)
    {
        // One scratch print for every entry: this runs for each interface entry every frame and must not allocate.
        var p = EntryScratch ??= new FrameFingerprint();
        p.Reset();
        var g = e.Graphic;
        p.AddIdentity(g);
        p.Add(g.IsDestroyed);
        p.Add(e.Alpha);
        p.Add(e.Clip.HasValue);
        if (e.Clip is { } clip) p.Add(clip);
        p.Add(e.Rect.Transform.LocalToWorldMatrix);
        p.Add(e.Rect.LocalRect);
        p.Add(g.Version);
        if (g is RawImage) p.Opaque();
        comparable = p.Comparable;
        return p.Value;
    }

    private static ulong Mix(ulong h)
    {
        h ^= h >> 33;
        h *= Prime2;
        h ^= h >> 29;
        h *= Prime1;
        h ^= h >> 32;
        return h;
    }
}
