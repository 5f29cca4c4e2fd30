using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Pindle.Platform.Mathx.Color;
using Mesh = Pindle.Platform.Render.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Pindle.Backend;

/// <summary>
/// Small opaque parts of one look (the claw's pieces, the tray's, a shape with few blocks) put into one mesh in
/// world space, their colours baked into the vertex colours, so the lot is one draw call: on a software
/// rasteriser every call has a fixed cost larger than a small part's own pixels. Parts are compared with the
/// previous frame's: only those that moved or changed colour are transformed and uploaded again, and the mesh
/// is built afresh only when the set of parts changes.
/// </summary>
internal sealed class MergedParts : IDisposable
{
    /// <summary>raylib indexes with 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private struct Part
    {
        public Mesh Mesh;
        public int MeshId, Version, FirstVertex;
        public Matrix4x4 World;
        public EColor Color;
    }

    private Part[] _parts = new Part[32];
    private int _count;      // parts added this frame
    private int _built;      // parts in the mesh as last built
    private int _vertices;   // vertices of the parts added this frame
    private bool _rebuild;
    private int _dirtyFrom = int.MaxValue, _dirtyTo = -1;

    private Vector3[] _positions = new Vector3[256];
    private Vector3[] _normals = new Vector3[256];
    private uint[] _colors = new uint[256];
    private ushort[] _indices = new ushort[256];
    private int _indexCount;

    private RMesh _native;
    private bool _uploaded;

    public int PartCount => _count;
    public int VertexCount => _vertices;
    public ReadOnlySpan<Vector3> Positions => new(_positions, 0, _vertices);
    public ReadOnlySpan<Vector3> Normals => new(_normals, 0, _vertices);
    /// <summary>RGBA bytes, red in the lowest byte (raylib's layout).</summary>
    public ReadOnlySpan<uint> Colors => new(_colors, 0, _vertices);
    public ReadOnlySpan<ushort> Indices => new(_indices, 0, _indexCount);

    /// <summary>The parts of the last frame are matched against the ones added from now on.</summary>
    public void Begin()
    {
        _count = 0;
        _vertices = 0;
    }

    /// <summary>Whether this many more vertices still fit one 16-bit indexed mesh.</summary>
    public bool CanTake(int vertices) => _vertices + vertices <= MaxVertices;

    public void Add(Mesh mesh, in Matrix4x4 world, EColor color)
    {
        if (_count == _parts.Length) Array.Resize(ref _parts, _parts.Length * 2);
        ref var p = ref _parts[_count];
        if (!_rebuild && _count < _built && p.MeshId == mesh.Id && p.Version == mesh.Version)
        {
            if (p.World != world || p.Color != color)
            {
                p.World = world;
                p.Color = color;
                _dirtyFrom = Math.Min(_dirtyFrom, _count);
                _dirtyTo = Math.Max(_dirtyTo, _count);
            }
        }
        else
        {
            // A different part in this place: the index list changes, so the mesh is built again.
            mesh.Validate();
            _rebuild = true;
            p = new Part { Mesh = mesh, MeshId = mesh.Id, Version = mesh.Version, World = world, Color = color };
        }
        p.Mesh = mesh;
        p.FirstVertex = _vertices;
        _vertices += mesh.VertexCount;
        _count++;
    }

    /// <summary>Brings the merged mesh up to date with the parts added since <see cref="Begin"/>.</summary>
    public void Finish(bool upload)
    {
        if (_count != _built) _rebuild = true;
        if (_rebuild) Build(upload);
        else if (_dirtyTo >= 0) Refresh(upload);
        for (int i = _count; i < _built; i++) _parts[i].Mesh = null!;
        _built = _count;
        _rebuild = false;
        _dirtyFrom = int.MaxValue;
        _dirtyTo = -1;
    }

    /// <summary>One draw call for every part, with a material whose colour is white (the colours are in the vertices).</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (_uploaded && _vertices > 0) Raylib.DrawMesh(_native, material, Matrix4x4.Identity);
    }

    private void Build(bool upload)
    {
        Grow(ref _positions, _vertices);
        Grow(ref _normals, _vertices);
        Grow(ref _colors, _vertices);
        int indices = 0;
        for (int i = 0; i < _count; i++) indices += _parts[i].Mesh.Indices.Length;
        Grow(ref _indices, indices);
        _indexCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _parts[i];
            Transform(in p);
            var idx = p.Mesh.Indices;
            for (int k = 0; k < idx.Length; k++) _indices[_indexCount++] = (ushort)(p.FirstVertex + idx[k]);
        }
        if (!upload) return;
        if (_uploaded) Raylib.UnloadMesh(_native);
        _uploaded = false;
        if (_vertices == 0) return;
        _native = new RMesh(_vertices, _indexCount / 3);
        _native.AllocVertices();
        _native.AllocNormals();
        _native.AllocColors();
        _native.AllocIndices();
        CopyInto(_native, 0, _vertices);
        new ReadOnlySpan<ushort>(_indices, 0, _indexCount).CopyTo(_native.IndicesAs<ushort>());
        Raylib.UploadMesh(ref _native, true);
        _uploaded = true;
    }

    private void Refresh(bool upload)
    {
        for (int i = _dirtyFrom; i <= _dirtyTo; i++) Transform(in _parts[i]);
        if (!upload || !_uploaded) return;
        int first = _parts[_dirtyFrom].FirstVertex;
        ref var last = ref _parts[_dirtyTo];
        int count = last.FirstVertex + last.Mesh.VertexCount - first;
        CopyInto(_native, first, count);
        unsafe
        {
            Raylib.UpdateMeshBuffer(_native, 0, _native.Vertices + 3 * first, count * 12, first * 12);
            Raylib.UpdateMeshBuffer(_native, 2, _native.Normals + 3 * first, count * 12, first * 12);
            Raylib.UpdateMeshBuffer(_native, 3, _native.Colors + 4 * first, count * 4, first * 4);
        }
    }

    private void Transform(in Part p)
    {
        var mesh = p.Mesh;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        // Normals turn with the inverse transpose, right for a non-uniformly scaled part too.
        var normalMatrix = Matrix4x4.Invert(p.World, out var inverse) ? Matrix4x4.Transpose(inverse) : p.World;
        var tint = p.Color;
        for (int k = 0; k < v.Length; k++)
        {
            int o = p.FirstVertex + k;
            _positions[o] = Vector3.Transform(v[k], p.World);
            var nn = k < n.Length ? n[k] : Vector3.UnitY;
            var t = Vector3.TransformNormal(nn, normalMatrix);
            float len = t.Length();
            _normals[o] = len > 1e-12f ? t / len : Vector3.UnitY;
            var vc = k < c.Length ? c[k] : EColor.White;
            _colors[o] = Pack(vc.R * tint.R, vc.G * tint.G, vc.B * tint.B, vc.A);
        }
    }

    private static uint Pack(float r, float g, float b, float a) =>
        ColorBytes.ToByte(r) | (uint)ColorBytes.ToByte(g) << 8 | (uint)ColorBytes.ToByte(b) << 16 | (uint)ColorBytes.ToByte(a) << 24;


    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }

    private void CopyInto(RMesh native, int first, int count)
    {
        MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(_positions, first, count)).CopyTo(MemoryMarshal.AsBytes(native.VerticesAs<float>())[(first * 12)..]);
        MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(_normals, first, count)).CopyTo(MemoryMarshal.AsBytes(native.NormalsAs<float>())[(first * 12)..]);
        MemoryMarshal.AsBytes(new ReadOnlySpan<uint>(_colors, first, count)).CopyTo(native.ColorsAs<byte>()[(first * 4)..]);
    }

    public void Dispose()
    {
        if (_uploaded) Raylib.UnloadMesh(_native);
        _uploaded = false;
    }
}
