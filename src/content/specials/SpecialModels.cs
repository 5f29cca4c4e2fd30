using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using static Pindle.Content.Specials.ModelKit;

namespace Pindle.Content.Specials;

/// <summary>Models of the special blocks: gems, the bad block and the bomb.</summary>
internal static class SpecialModels
{
    public const float GemSize = 0.22f;
    public const float BadBlockSize = 0.25f;
    /// <summary>Side of the bad block's glow shell: 0.035 proud of the cell on every face, so it shows above buried neighbours.</summary>
    public const float BadBlockGlowSize = 0.32f;
    /// <summary>Width of the bars of the bad block's hazard square.</summary>
    public const float HazardOutlineWidth = 0.045f;
    public static readonly Color HazardYellow = Rgb(250, 200, 20);
    public static readonly Color HazardBlack = Rgb(20, 20, 20);
    /// <summary>Mesh radius of the bomb; at its pulse scales (0.75 to 0.8) it is about one block across.</summary>
    public const float BombRadius = 0.16f;

    public static readonly Color Emerald = Rgb(40, 220, 130);
    public static readonly ImmutableArray<Color> ClusterColours =
    [
        Rgb(230, 40, 70), Rgb(50, 110, 240), Rgb(40, 220, 130), Rgb(170, 70, 230), Rgb(250, 190, 40),
    ];

    /// <summary>An eight-sided cut stone: a shallow crown over a deep pavilion. White, tinted per part.</summary>
    public static Mesh Gem(Color colour)
    {
        var crown = MeshBuilder.Cone(0.5f, 0.32f, 8);
        var pavilion = MeshBuilder.Cone(0.5f, 0.64f, 8);
        return Bake("Gem", GemSize, new[]
        {
            Part(crown, new Vector3(0, 0.16f, 0), colour),
            Part(pavilion, new Vector3(0, -0.32f, 0), new Vector3(180, 22.5f, 0), Vector3.One, Scale(colour, 0.8f)),
        });
    }

    /// <summary>
    /// A dark cube studded with pyramids on every face and a hazard band, so it reads as dangerous by shape,
    /// not only by colour. It fits the 0.25 grid cell of the block it replaces.
    /// </summary>
    public static Mesh BadBlock()
    {
        // Black with red spikes: no shape of the pile is dark, so it reads against every colour.
        var core = Rgb(18, 18, 20);
        var spike = Rgb(235, 30, 40);
        var box = MeshBuilder.Box();
        var pyramid = MeshBuilder.Cone(0.5f, 1f, 4);
        const float coreHalf = 0.085f;
        var parts = new List<MeshPart> { Part(box, Vector3.Zero, Vector3.Zero, new Vector3(coreHalf * 2), core) };
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var turn = Turn(Vector3.UnitY, n);
            // Two axes in the face plane for a 2 x 2 grid of spikes.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            {
                var at = n * (coreHalf + 0.02f) + (u * a + v * b) * 0.042f;
                var m = Matrix4x4.CreateScale(0.06f, 0.04f, 0.06f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
                parts.Add(new MeshPart(pyramid, m, spike));
            }
        }
        // Black and yellow band around the middle.
        for (int i = 0; i < 8; i++)
        {
            var colour = i % 2 == 0 ? HazardYellow : HazardBlack;
            float t = -coreHalf + (i + 0.5f) * (coreHalf * 2 / 8);
            parts.Add(Part(box, new Vector3(t, 0, 0), Vector3.Zero, new Vector3(coreHalf * 2 / 8, 0.03f, coreHalf * 2 + 0.004f), colour));
            parts.Add(Part(box, new Vector3(0, 0, t), Vector3.Zero, new Vector3(coreHalf * 2 + 0.004f, 0.03f, coreHalf * 2 / 8), colour));
        }
        return Bake("BadBlock", BadBlockSize, parts);
    }

    /// <summary>
    /// A square ring round the cell, dashed yellow and black, in its local x-y plane (turned to face the camera):
    /// drawn through whatever covers the bad block, it reads by its pattern, light against dark, on every shape colour
    /// and in greyscale.
    /// </summary>
    public static Mesh BadBlockOutline()
    {
        const int dashes = 5;
        // On the cell's edges: the squares of bad blocks side by side share their sides, a grid rather than a tangle.
        float h = BadBlockSize / 2f, w = HazardOutlineWidth;
        // Past the corners by half a bar, so the bars meeting there close the square.
        float length = BadBlockSize + w, dash = length / dashes;
        var box = MeshBuilder.Box();
        var parts = new List<MeshPart>();
        foreach (var (along, across) in new[] { (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitX) })
        {
            var size = along * dash + across * w + Vector3.UnitZ * 0.004f;
            foreach (float side in new[] { -1f, 1f })
                for (int d = 0; d < dashes; d++)
                {
                    var at = along * (-length / 2f + (d + 0.5f) * dash) + across * side * h;
                    parts.Add(Part(box, at, Vector3.Zero, size, d % 2 == 0 ? HazardYellow : HazardBlack));
                }
        }
        return MeshBuilder.Combine(parts, "BadBlockOutline");
    }

    /// <summary>
    /// A round bomb with a cap and a fuse. Its body is near white so that the material colour (dark at rest,
    /// pulsing once armed) decides how it looks.
    /// </summary>
    public static Mesh Bomb()
    {
        var parts = new List<MeshPart>
        {
            Part(MeshBuilder.Sphere(BombRadius, 20, 14), Vector3.Zero, Rgb(235, 235, 235)),
            Part(MeshBuilder.Cylinder(0.05f, 0.05f, 14), new Vector3(0, BombRadius - 0.005f, 0), Rgb(150, 150, 155)),
            Part(MeshBuilder.Cylinder(0.012f, 0.07f, 8), new Vector3(0.012f, BombRadius + 0.05f, 0), new Vector3(0, 0, -20), Vector3.One, Rgb(230, 200, 150)),
            Part(MeshBuilder.Sphere(0.022f, 8, 6), new Vector3(0.028f, BombRadius + 0.085f, 0), Rgb(255, 150, 30)),
        };
        // Not re-centred: the pulse scales the bomb about the ball's centre, where its collider sits.
        return MeshBuilder.Combine(parts, "Bomb");
    }

    // The shortest rotation taking one unit direction onto another.
    private static Quaternion Turn(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
