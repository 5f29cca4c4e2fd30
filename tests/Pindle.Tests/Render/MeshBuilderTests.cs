/*
 * Tests the primitive shapes and the combining of placed, coloured parts into one mesh. Size and
 * centre are read from the bounds, while winding is checked twice: triangle by triangle against
 * the vertex normals, and over the whole mesh through SignedVolume, which turns negative for a
 * mesh wound inside out. The expected volumes come from the exact formulas for the smooth shapes.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Xunit;

namespace Pindle.Tests.Render;

public class MeshBuilderTests
{
    public static IEnumerable<object[]> Primitives()
    {
        // mesh, expected bounds size, expected enclosed volume (tessellated shapes come out a little smaller)
        yield return new object[] { "box", MeshBuilder.Box(new Vector3(1, 2, 3)), new Vector3(1, 2, 3), 6f };
        yield return new object[] { "sphere", MeshBuilder.Sphere(0.5f, 32, 24), new Vector3(1), 4f / 3f * MathF.PI * 0.125f };
        yield return new object[] { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 32), new Vector3(1, 2, 1), MathF.PI * 0.25f * 2f };
        yield return new object[] { "cone", MeshBuilder.Cone(0.5f, 1f, 32), new Vector3(1, 1, 1), MathF.PI * 0.25f / 3f };
        // The ring radius 0.4 plus the tube radius 0.1 gives a width of 1; the volume 2π²Rr² uses
        // r² = 0.01 and comes to about 0.079.
        yield return new object[] { "torus", MeshBuilder.Torus(0.4f, 0.1f, 48, 24), new Vector3(1, 0.2f, 1), 2f * MathF.PI * MathF.PI * 0.4f * 0.01f };
        // The height of 2 includes both caps, which leaves a straight part of 1; the caps together
        // add a sphere, written as πr² × 4/3 r.
        yield return new object[] { "capsule", MeshBuilder.Capsule(0.5f, 2f, 32, 12), new Vector3(1, 2, 1), MathF.PI * 0.25f * (4f / 3f * 0.5f + 1f) };
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesAreClosedOutwardFacingAndSizedAsAsked(string name, Mesh mesh, Vector3 size, float volume)
    {
        mesh.Validate();
        AssertClose(size, mesh.Bounds.Size, 0.02f, name);
        AssertClose(Vector3.Zero, mesh.Bounds.Center, 0.02f, name);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        // Outward winding: every face agrees with its vertices' normals, and the enclosed volume comes out positive.
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Left unnormalised because only the sign of the dot product matters. A triangle with
            // no area gives zero and fails the strict comparison below.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var normals = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{name}: triangle {t / 3} faces inward");
        }
        // Flat facets cut inside the curve, so a shape may lose volume (a 32-sided cylinder keeps
        // about 99.4 %) but may exceed the formula only by rounding.
        Assert.InRange(SignedVolume(mesh), volume * 0.95f, volume * 1.001f);
    }

    [Fact]
    public void CombineBakesEachPartsPlacementAndColourIntoOneMesh()
    {
        var gold = Color.FromHex("#F2C230");
        var wood = Color.FromHex("#5A3A22");
        var box = MeshBuilder.Box(1f);
        var mesh = MeshBuilder.Combine(
            MeshPart.At(box, new Vector3(0, -1, 0), new Vector3(0, 45, 0), new Vector3(2, 0.5f, 2), wood),
            // A mirrored part must still face outward.
            MeshPart.At(box, new Vector3(0, 1, 0), Vector3.Zero, new Vector3(-1, 1, 1), gold));

        Assert.Equal(2 * box.VertexCount, mesh.VertexCount);
        Assert.Equal(2 * box.TriangleCount, mesh.TriangleCount);
        // The lower slab is 2 × 2 seen from above and turned by 45°, so its diagonal, 2√2 or about
        // 2.83, lies along X and Z. In height it reaches down to -1 - 0.25, and the upper cube up
        // to 1 + 0.5.
        float diagonal = MathF.Sqrt(2f) * 2f;
        AssertClose(new Vector3(-diagonal / 2, -1.25f, -diagonal / 2), mesh.Bounds.Min, 1e-4f, "min");
        AssertClose(new Vector3(diagonal / 2, 1.5f, diagonal / 2), mesh.Bounds.Max, 1e-4f, "max");
        Assert.Equal(wood, mesh.Colors[0]);
        Assert.Equal(gold, mesh.Colors[^1]);
        // 2 × 0.5 × 2 plus the unit cube, both counted positive.
        Assert.Equal(3f, SignedVolume(mesh), 3);
        // The slab's uneven scale would leave normals longer or shorter than 1 unless they are
        // normalised after the transform.
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    /// <summary>
    /// Adds up the tetrahedra that each triangle spans with the origin, a sixth of the triple
    /// product each. Triangles facing the origin subtract, so for a closed mesh the sum is its
    /// volume wherever it lies. The sum runs in double to keep rounding small.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        double sum = 0;
        for (int t = 0; t < idx.Length; t += 3)
            sum += Vector3.Dot(v[idx[t]], Vector3.Cross(v[idx[t + 1]], v[idx[t + 2]]));
        return (float)(sum / 6.0);
    }

    /// <summary>
    /// The tolerance bounds the length of the whole difference vector, not each component.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
