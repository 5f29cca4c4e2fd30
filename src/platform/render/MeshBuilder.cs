/*
 * Generates box, sphere, cylinder, cone, torus and capsule meshes, and merges finished meshes into
 * one. A shape method feeds positions and unit normals to a fresh Accumulator, keeps or computes
 * the vertex indices, joins them into triangles and ends with Build. The Accumulator picks each
 * triangle's winding from its normals, so a shape method must supply outward normals but need not
 * care about corner direction. Combine bypasses the Accumulator: it transforms vertices that are
 * already built and so corrects the winding itself. Nothing is kept between calls.
 */
using System.Numerics;
using Pindle.Platform.Mathx;

namespace Pindle.Platform.Render;

/// <summary>
/// Procedural primitives centred on the origin with y up, and composites of them baked into one
/// vertex-coloured mesh (a collectible item is one such mesh).
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box with flat faces; the default is the unit cube.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Accumulator();
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes spanning the face, chosen so the quad is not degenerate.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // n and u are perpendicular unit axes, so v is the third axis. For n = +x, u is +y and
            // v is +z. Corners are not shared between faces, which keeps the shading flat: 24
            // vertices for 12 triangles.
            var v = Vector3.Cross(n, u);
            var c = n * h;
            Vector3 du = u * h, dv = v * h;
            int i0 = b.Add(c - du - dv, n);
            int i1 = b.Add(c + du - dv, n);
            int i2 = b.Add(c + du + dv, n);
            int i3 = b.Add(c - du + dv, n);
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        // Fewer than three segments or two rings would enclose no volume, so smaller requests are
        // raised instead of refused.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Accumulator();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                // The loop runs to s == segments inclusive, so the seam column is stored twice and
                // a row holds segments + 1 vertices. The defaults give 25 × 17 = 425.
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n);
            }
        }
        int row = segments + 1;
        // At the top row the first two corners coincide in the pole, at the bottom row the last
        // two do. Triangle drops the empty half of those quads, leaving 720 triangles of 768 by
        // default.
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
                b.Quad(r * row + s, r * row + s + 1, (r + 1) * row + s + 1, (r + 1) * row + s);
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Accumulator();
        float hy = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            var d = Ring(s, segments);
            // Bottom vertices get even indices and top ones odd, which the quads below depend on:
            // segment 0 joins 0, 2, 3, 1.
            b.Add(d * radius + new Vector3(0, -hy, 0), d);
            b.Add(d * radius + new Vector3(0, hy, 0), d);
        }
        for (int s = 0; s < segments; s++)
            b.Quad(2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        // The caps add rim vertices of their own, because the wall's rim vertices carry sideways
        // normals and would round off the edge.
        Cap(b, radius, hy, segments, up: true);
        Cap(b, radius, -hy, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>An upright cone: base disc at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Accumulator();
        float hy = height * 0.5f;
        // Side normals lean outward by the slope of the mantle.
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int s = 0; s < segments; s++)
        {
            var d0 = Ring(s, segments);
            var d1 = Ring(s + 1, segments);
            // The apex has no single normal, so each segment adds its own apex vertex, facing the
            // middle of that segment.
            var mid = Ring(s + 0.5f, segments);
            int a = b.Add(d0 * radius - new Vector3(0, hy, 0), Vector3.Normalize(d0 + new Vector3(0, slope, 0)));
            int c = b.Add(d1 * radius - new Vector3(0, hy, 0), Vector3.Normalize(d1 + new Vector3(0, slope, 0)));
            int apex = b.Add(new Vector3(0, hy, 0), Vector3.Normalize(mid + new Vector3(0, slope, 0)));
            b.Triangle(a, c, apex);
        }
        Cap(b, radius, -hy, segments, up: false);
        return b.Build("Cone");
    }

    /// <summary>A ring lying flat (its axis is y): major radius to the tube's centre, minor radius of the tube.</summary>
    public static Mesh Torus(float majorRadius = 0.4f, float minorRadius = 0.1f, int segments = 32, int sides = 12)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new Accumulator();
        for (int s = 0; s <= segments; s++)
        {
            var d = Ring(s, segments);
            for (int t = 0; t <= sides; t++)
            {
                float a = 2f * MathF.PI * t / sides;
                // d is horizontal and of unit length, so n is a unit vector too: a = 0 points away
                // from the hole, a quarter turn points up.
                var n = d * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                b.Add(d * majorRadius + n * minorRadius, n);
            }
        }
        int row = sides + 1;
        for (int s = 0; s < segments; s++)
            for (int t = 0; t < sides; t++)
                b.Quad(s * row + t, (s + 1) * row + t, (s + 1) * row + t + 1, s * row + t + 1);
        return b.Build("Torus");
    }

    /// <summary>An upright capsule; <paramref name="height"/> is the whole length, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        var b = new Accumulator();
        // The cap centres sit at ±half. With radius 0.5 and height 2 that is 0.5, for a total
        // length of 2. A height below twice the radius gives a plain sphere, longer than the
        // height asked for.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = 0;
        // Rings from the top pole down; the equator ring appears twice, once per hemisphere centre.
        for (int r = 0; r <= 2 * capRings + 1; r++)
        {
            bool top = r <= capRings;
            // With 8 cap rings, rows 0 to 8 run from the pole to the equator and rows 9 to 17 from
            // the equator to the other pole. The quads between rows 8 and 9 form the straight
            // wall; when half is 0 they have no area and are dropped.
            float phi = top ? MathF.PI * 0.5f * r / capRings : MathF.PI * 0.5f * (1f + (float)(r - capRings - 1) / capRings);
            float cy = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius + new Vector3(0, cy, 0), n);
            }
            rows++;
        }
        int row = segments + 1;
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < segments; s++)
                b.Quad(r * row + s, r * row + s + 1, (r + 1) * row + s + 1, (r + 1) * row + s);
        return b.Build("Capsule");
    }

    /// <summary>Bakes parts into one mesh: each part moved by its transform and painted with its colour.</summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts, string name = "Composite")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var part in parts)
        {
            var m = part.Transform;
            Matrix4x4.Invert(m, out var inv);
            // Normals need the inverse transpose to stay perpendicular to the surface under uneven
            // scale: scaling x by 2 halves a normal's x before it is normalised again.
            var normalMatrix = Matrix4x4.Transpose(inv);
            // A mirroring transform turns triangles inside out: wind them the other way.
            bool mirrored = m.GetDeterminant() < 0f;
            // Must be read before this part's vertices are added. After a 24-vertex box, the next
            // part's index 0 becomes 24.
            int baseIndex = vertices.Count;
            var src = part.Mesh;
            for (int i = 0; i < src.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(src.Vertices[i], m));
                var n = i < src.Normals.Length ? Vector3.TransformNormal(src.Normals[i], normalMatrix) : Vector3.UnitY;
                // A transform without an inverse, such as a zero scale, yields NaN normals. The
                // comparison is false for NaN, so these fall back to up, as near-zero normals do.
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                var own = i < src.Colors.Length ? src.Colors[i] : Color.White;
                colors.Add(new Color(own.R * part.Color.R, own.G * part.Color.G, own.B * part.Color.B, own.A * part.Color.A));
            }
            var idx = src.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                indices.Add(baseIndex + idx[t]);
                indices.Add(baseIndex + (mirrored ? idx[t + 2] : idx[t + 1]));
                indices.Add(baseIndex + (mirrored ? idx[t + 1] : idx[t + 2]));
            }
        }
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
        return mesh;
    }

    /// <summary>
    /// The cast selects the other overload; without it this method would call itself endlessly.
    /// </summary>
    public static Mesh Combine(params MeshPart[] parts) => Combine((IEnumerable<MeshPart>)parts);

    /// <summary>
    /// Unit direction in the xz plane at step s of a full turn. s is a float so that Cone can ask
    /// for half steps.
    /// </summary>
    private static Vector3 Ring(float s, int segments)
    {
        float a = 2f * MathF.PI * s / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>
    /// Builds a flat disc as a fan around a centre vertex. The flag only sets the normal; Triangle
    /// derives the winding from it. The first rim vertex has no predecessor, so triangles start
    /// with the second.
    /// </summary>
    private static void Cap(Accumulator b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n);
        int first = -1, prev = -1;
        for (int s = 0; s <= segments; s++)
        {
            int i = b.Add(Ring(s, segments) * radius + new Vector3(0, y, 0), n);
            if (first < 0) first = i;
            else b.Triangle(centre, prev, i);
            prev = i;
        }
    }

    /// <summary>Collects vertices and triangles; every triangle is wound outward from its vertices' normals.</summary>
    private sealed class Accumulator
    {
        /// <summary>
        /// Positions and normals run in parallel: Add appends to both, and Build relies on equal
        /// lengths.
        /// </summary>
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _i = new();

        public int Add(Vector3 position, Vector3 normal)
        {
            _v.Add(position);
            _n.Add(normal);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var pa = _v[a];
            var face = Vector3.Cross(_v[b] - pa, _v[c] - pa);
            // Degenerate slivers at the poles carry no area; drop them.
            if (face.LengthSquared() < 1e-14f) return;
            // The summed normals stand for the outward side. If the face vector points against
            // them, the last two corners swap, so (a, b, c) is stored as (a, c, b).
            var n = _n[a] + _n[b] + _n[c];
            _i.Add(a);
            if (Vector3.Dot(face, n) >= 0f) { _i.Add(b); _i.Add(c); }
            else { _i.Add(c); _i.Add(b); }
        }

        /// <summary>
        /// Corners must follow the perimeter in either direction, since the split runs along the
        /// a–c diagonal.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>
        /// White is neutral when Combine multiplies vertex colours by a part's colour.
        /// </summary>
        public Mesh Build(string name) => new(name)
        {
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            Colors = Enumerable.Repeat(Color.White, _v.Count).ToArray(),
            Indices = _i.ToArray(),
        };
    }
}
