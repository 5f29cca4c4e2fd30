using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;

namespace Pindle.Platform.Render;

/// <summary>
/// Triangles on the CPU side: positions, normals, vertex colours and indices in the left-handed world.
/// Triangles are wound so that cross(b − a, c − a) points outward. The backend uploads a mesh the first time
/// it is drawn and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _indices = Array.Empty<int>();
    private static int _nextId;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }
    internal int Id { get; }

    /// <summary>Grows on every change, so the backend knows to upload again.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkChanged(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>One colour per vertex; empty means white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); MarkChanged(); }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? Array.Empty<int>(); MarkChanged(); }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    public void RecalculateBounds() => Bounds = BoundsMath.FromPoints(_vertices);

    public void MarkChanged() => Version++;

    /// <summary>Sets every vertex to one colour.</summary>
    public void SetColor(Color color)
    {
        var c = new Color[_vertices.Length];
        Array.Fill(c, color);
        Colors = c;
    }

    /// <summary>Checks that arrays agree and indices are in range; the message names the mesh.</summary>
    public void Validate()
    {
        if (_normals.Length != 0 && _normals.Length != _vertices.Length)
            throw new InvalidOperationException($"mesh '{Name}': {_normals.Length} normals for {_vertices.Length} vertices");
        if (_colors.Length != 0 && _colors.Length != _vertices.Length)
            throw new InvalidOperationException($"mesh '{Name}': {_colors.Length} colours for {_vertices.Length} vertices");
        if (_indices.Length % 3 != 0)
            throw new InvalidOperationException($"mesh '{Name}': {_indices.Length} indices is not a whole number of triangles");
        foreach (var i in _indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new InvalidOperationException($"mesh '{Name}': index {i} out of range (vertices: {_vertices.Length})");
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
