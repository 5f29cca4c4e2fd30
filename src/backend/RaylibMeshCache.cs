/*
 * Keeps one uploaded copy per engine mesh id, so drawing the same mesh again costs a dictionary
 * lookup. Both getters go through Find, which compares the stored version with the mesh's and
 * uploads on a miss or a mismatch. Sweep has to be called repeatedly, since it drops entries of
 * collected meshes only once its countdown runs out. Upload, Sweep and Dispose call into raylib's
 * GPU functions, so they need its graphics context alive.
 */
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;
using Mesh = Pindle.Platform.Render.Mesh;
using Pindle.Platform.Render;

namespace Pindle.Backend;

/// <summary>
/// GPU copies of engine meshes: uploaded the first time they are drawn, again after they change, unloaded
/// once when the engine mesh is gone or at shutdown.
/// </summary>
internal sealed class RaylibMeshCache : IDisposable
{
    private sealed class Entry
    {
        public RMesh Native;
        public int Version;
        public bool Flat;
        /// <summary>
        /// Weak, so that being cached does not keep the engine mesh alive; Sweep reads a lost
        /// target as permission to unload.
        /// </summary>
        public required WeakReference<Mesh> Source;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    // Reused by every sweep for the ids of meshes found gone.
    private readonly List<int> _dead = new();
    /// <summary>
    /// Counted in calls to Sweep, not in time: the 600th call does the work and restarts the count.
    /// </summary>
    private int _sweepCountdown = 600;

    public int Count => _entries.Count;

    /// <summary>
    /// The returned struct refers to buffers that are unloaded when the mesh's version changes or
    /// its entry goes, so ask again for each draw rather than keeping it.
    /// </summary>
    public RMesh Get(Mesh mesh) => Find(mesh).Native;

    /// <summary>The GPU copy and whether every triangle's vertex normals are its face normal (a box, a plane).</summary>
    public (RMesh Native, bool Flat) GetWithShape(Mesh mesh)
    {
        var e = Find(mesh);
        return (e.Native, e.Flat);
    }

    private Entry Find(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var e))
        {
            if (e.Version == mesh.Version) return e;
            Raylib.UnloadMesh(e.Native);
            e.Native = Upload(mesh);
            e.Flat = IsFlat(mesh);
            e.Version = mesh.Version;
            return e;
        }
        e = new Entry { Native = Upload(mesh), Flat = IsFlat(mesh), Version = mesh.Version, Source = new WeakReference<Mesh>(mesh) };
        _entries[mesh.Id] = e;
        return e;
    }

    internal static bool IsFlat(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        // Too few normals or no triangles counts as not flat.
        if (n.Length < v.Length || idx.Length == 0) return false;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var face = System.Numerics.Vector3.Cross(v[idx[t + 1]] - a, v[idx[t + 2]] - a);
            float len = face.Length();
            // A triangle with almost no area has no usable face direction, so it does not affect
            // the answer.
            if (len < 1e-12f) continue;
            face /= len;
            // A dot product of 0.9999 allows about 0.8 degrees between the vertex normal and the
            // face.
            for (int k = 0; k < 3; k++)
                if (System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(n[idx[t + k]]), face) < 0.9999f) return false;
        }
        return true;
    }

    /// <summary>Now and then, lets go of meshes nobody holds any more.</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 600;
        _dead.Clear();
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            Raylib.UnloadMesh(_entries[id].Native);
            _entries.Remove(id);
        }
    }

    private static unsafe RMesh Upload(Mesh mesh)
    {
        mesh.Validate();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var idx = mesh.Indices;
        // Raylib indexes with 16 bits: bigger meshes go up as plain triangle lists.
        bool indexed = v.Length <= ushort.MaxValue;
        // Unindexed, each index becomes its own vertex: 70,000 vertices with 300,000 indices
        // upload as 300,000 vertices and 100,000 triangles.
        int vertexCount = indexed ? v.Length : idx.Length;
        var native = new RMesh(vertexCount, idx.Length / 3);
        native.AllocVertices();
        native.AllocNormals();
        native.AllocColors();
        var pos = native.VerticesAs<float>();
        var nor = native.NormalsAs<float>();
        var col = native.ColorsAs<byte>();
        for (int k = 0; k < vertexCount; k++)
        {
            int i = indexed ? k : idx[k];
            pos[3 * k] = v[i].X;
            pos[3 * k + 1] = v[i].Y;
            pos[3 * k + 2] = v[i].Z;
            // Normals and colours may be shorter than the vertices: the missing ones become
            // straight up and white.
            var nn = i < n.Length ? n[i] : System.Numerics.Vector3.UnitY;
            nor[3 * k] = nn.X;
            nor[3 * k + 1] = nn.Y;
            nor[3 * k + 2] = nn.Z;
            var cc = i < c.Length ? c[i] : Pindle.Platform.Mathx.Color.White;
            col[4 * k] = ColorBytes.ToByte(cc.R);
            col[4 * k + 1] = ColorBytes.ToByte(cc.G);
            col[4 * k + 2] = ColorBytes.ToByte(cc.B);
            col[4 * k + 3] = ColorBytes.ToByte(cc.A);
        }
        if (indexed)
        {
            native.AllocIndices();
            var ind = native.IndicesAs<ushort>();
            for (int k = 0; k < idx.Length; k++) ind[k] = (ushort)idx[k];
        }
        Raylib.UploadMesh(ref native, false);
        return native;
    }


    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Native);
        // Emptied so that a second Dispose finds nothing to unload twice.
        _entries.Clear();
    }
}
