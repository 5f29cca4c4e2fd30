using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;

namespace Pindle.Content;

/// <summary>
/// The landing cue's two marks, flat meshes drawn unlit: a soft shadow with a bright ring between two dark ones
/// (light on dark reads over every block colour and the floor), drawn on top of everything, and over the tray a
/// dim crossed ring. Also fades the claw's body while it aims, so what lies under it stays in sight.
/// </summary>
public static class LandingCueBuilder
{
    /// <summary>
    /// The outer dark ring ends at 0.22 + 0.025 = 0.245, inside this radius, so the shadow's fading
    /// edge still shows around it.
    /// </summary>
    public const float ShadowRadius = 0.34f;
    public const float RingInner = 0.16f, RingOuter = 0.22f, OutlineWidth = 0.025f;
    /// <summary>
    /// Discs and rings share this count, so the corners of touching rings coincide and leave no
    /// gaps.
    /// </summary>
    private const int Segments = 32;

    public static LandingCue Build(Scene scene, ClawController claw)
    {
        var root = scene.CreateObject("Landing Cue");
        var cue = root.AddComponent<LandingCue>();
        cue.claw = claw;
        // The aim mark on top of the pile and of the claw aiming over it, whatever lies in front: it must always
        // read. Over the tray the claw stays solid and a release does nothing: that mark lies under the claw.
        cue.aimMark = Mark(scene, root, "Aim Mark", AimMesh(), new Material(Shader.Find(Shader.UnlitName)) { Name = "Aim Mark", Pass = DrawPass.OnTop });
        // Just under full alpha: drawn with the transparent batches, after the pile, writing no depth.
        cue.trayMark = Mark(scene, root, "Tray Mark", TrayMesh(), new Material(Shader.Find(Shader.UnlitName)) { Name = "Tray Mark", Color = new Color(1f, 1f, 1f, 0.99f) });
        var seeThrough = root.AddComponent<ClawSeeThrough>();
        seeThrough.cue = cue;
        seeThrough.parts.AddRange(claw.SceneObject.GetComponentsInChildren<MeshRenderer>());
        return cue;
    }

    private static SceneObject Mark(Scene scene, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.Enabled = false;
        return obj;
    }

    private static readonly Color Dark = new(0.08f, 0.06f, 0.05f, 0.85f);

    /// <summary>
    /// Shapes are added from the bottom up, as later triangles blend over earlier ones. The three
    /// rings meet at 0.16 and 0.22 without overlapping, so they can share one height.
    /// </summary>
    private static Mesh AimMesh()
    {
        var b = new FlatMesh();
        b.Disc(ShadowRadius, new Color(0f, 0f, 0f, 0.5f), new Color(0f, 0f, 0f, 0f));
        b.Annulus(RingInner - OutlineWidth, RingInner, Dark, 0.001f);
        b.Annulus(RingInner, RingOuter, new Color(1f, 0.97f, 0.75f, 1f), 0.001f);
        b.Annulus(RingOuter, RingOuter + OutlineWidth, Dark, 0.001f);
        b.Disc(0.045f, new Color(1f, 0.97f, 0.75f, 1f), new Color(1f, 0.97f, 0.75f, 1f), 0.002f);
        return b.Build("Landing Cue");
    }

    private static Mesh TrayMesh()
    {
        var b = new FlatMesh();
        var dim = new Color(0.85f, 0.88f, 0.95f, 0.45f);
        b.Disc(ShadowRadius, new Color(0f, 0f, 0f, 0.25f), new Color(0f, 0f, 0f, 0f));
        b.Annulus(RingInner, RingOuter - 0.02f, dim, 0.001f);
        // The arm is 0.128 along each axis, about 0.181 along the diagonal, so the cross ends
        // within the ring (0.16 to 0.20).
        float arm = RingInner * 0.8f, half = 0.018f;
        b.Bar(new Vector2(-arm, -arm), new Vector2(arm, arm), half, dim, 0.002f);
        b.Bar(new Vector2(-arm, arm), new Vector2(arm, -arm), half, dim, 0.002f);
        return b.Build("Tray Cue");
    }

    /// <summary>Triangles in the y = const plane, wound both ways so the mark shows from above whatever the culling.</summary>
    private sealed class FlatMesh
    {
        /// <summary>
        /// _v and _c run in parallel, one colour per vertex; _i holds triples of indices into them.
        /// </summary>
        private readonly List<Vector3> _v = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        private int Add(float x, float y, float z, Color c)
        {
            _v.Add(new Vector3(x, y, z));
            _c.Add(c);
            return _v.Count - 1;
        }

        private void Tri(int a, int b, int c)
        {
            _i.Add(a); _i.Add(b); _i.Add(c);
            _i.Add(a); _i.Add(c); _i.Add(b);
        }

        public void Disc(float radius, Color centre, Color edge, float y = 0f)
        {
            int mid = Add(0f, y, 0f, centre);
            int first = _v.Count;
            for (int s = 0; s < Segments; s++)
            {
                float a = 2f * MathF.PI * s / Segments;
                Add(radius * MathF.Cos(a), y, radius * MathF.Sin(a), edge);
            }
            // The remainder closes the circle: at s = 31 the next corner is first + 0.
            for (int s = 0; s < Segments; s++) Tri(mid, first + s, first + (s + 1) % Segments);
        }

        public void Annulus(float inner, float outer, Color c, float y)
        {
            int first = _v.Count;
            for (int s = 0; s < Segments; s++)
            {
                float a = 2f * MathF.PI * s / Segments;
                Add(inner * MathF.Cos(a), y, inner * MathF.Sin(a), c);
                Add(outer * MathF.Cos(a), y, outer * MathF.Sin(a), c);
            }
            for (int s = 0; s < Segments; s++)
            {
                // Each step adds an inner vertex, then an outer one, hence the stride of 2; i0 + 1
                // and i1 + 1 are the outer corners.
                int i0 = first + 2 * s, i1 = first + 2 * ((s + 1) % Segments);
                Tri(i0, i0 + 1, i1 + 1);
                Tri(i0, i1 + 1, i1);
            }
        }

        public void Bar(Vector2 from, Vector2 to, float half, Color c, float y)
        {
            var d = Vector2.Normalize(to - from);
            // The direction turned a quarter and scaled to half the width; Y here becomes the
            // mesh's z. The two ends must differ, since a zero length cannot be normalized.
            var n = new Vector2(-d.Y, d.X) * half;
            int a = Add(from.X + n.X, y, from.Y + n.Y, c), b = Add(to.X + n.X, y, to.Y + n.Y, c);
            int e = Add(to.X - n.X, y, to.Y - n.Y, c), f = Add(from.X - n.X, y, from.Y - n.Y, c);
            Tri(a, b, e);
            Tri(a, e, f);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = _v.ToArray(),
                Normals = Enumerable.Repeat(Vector3.UnitY, _v.Count).ToArray(),
                Colors = _c.ToArray(),
                Indices = _i.ToArray(),
            };
            return mesh;
        }
    }
}
