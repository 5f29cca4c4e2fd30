/*
 * Checks how meshes are merged into one vertex and index array in world space, on the CPU with no
 * upload. The frame helper runs the order a merge needs: begin, add the parts, finish; the tests
 * then read positions, normals, packed colours and indices back. Passing the same merger in again
 * stands for the next frame, so changes in matrix, colour, vertices or part count must show in the
 * arrays. The last test stops before finishing and asks only about room for more vertices.
 */
using System.Numerics;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Platform.Render;
using Xunit;
using Color = Pindle.Platform.Mathx.Color;

namespace Pindle.Tests.Render;

public class MergedPartsTests
{
    // A turned part under a squashed parent: the frame is sheared, so the model matrix itself would bend normals.
    private static readonly Matrix4x4 Squashed =
        Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateScale(3f, 0.5f, 1f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(1f, 2f, -4f);

    /// <summary>
    /// Colours the mesh it is given and hands back that same object, so the call can sit inside an
    /// expression.
    /// </summary>
    private static Mesh Tinted(Mesh mesh, Color c)
    {
        mesh.SetColor(c);
        return mesh;
    }

    private static MergedParts Frame(MergedParts parts, params (Mesh Mesh, Matrix4x4 World, Color Color)[] items)
    {
        parts.Begin();
        foreach (var (mesh, world, color) in items) parts.Add(mesh, world, color);
        parts.Finish(upload: false);
        return parts;
    }

    /// <summary>
    /// Red goes in the lowest byte and alpha in the highest, each channel rounded to 0–255: 0.2
    /// becomes 51.
    /// </summary>
    private static uint Pack(Color c) =>
        (uint)MathF.Round(c.R * 255f) | (uint)MathF.Round(c.G * 255f) << 8 | (uint)MathF.Round(c.B * 255f) << 16 | (uint)MathF.Round(c.A * 255f) << 24;

    [Fact]
    public void PartsLandInWorldSpaceWithFaceNormalsAndTheirOwnColours()
    {
        var box = Tinted(MeshBuilder.Box(new Vector3(1f, 2f, 0.5f)), new Color(1f, 0.5f, 1f));
        var ball = MeshBuilder.Sphere(0.2f, 8, 6);
        var parts = Frame(new MergedParts(), (box, Squashed, new Color(0.2f, 0.4f, 1f)), (ball, Matrix4x4.CreateTranslation(0f, 5f, 0f), Color.White));

        Assert.Equal(box.VertexCount + ball.VertexCount, parts.VertexCount);
        Assert.Equal(box.Indices.Length + ball.Indices.Length, parts.Indices.Length);
        for (int k = 0; k < box.VertexCount; k++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(box.Vertices[k], Squashed), parts.Positions[k]) < 1e-4f);
            // The vertex tint and the part's colour multiply per channel: (1, 0.5, 1) times (0.2,
            // 0.4, 1) gives (0.2, 0.2, 1).
            Assert.Equal(Pack(new Color(0.2f, 0.2f, 1f)), parts.Colors[k]);
        }
        Assert.Equal(Pack(Color.White), parts.Colors[box.VertexCount]);

        // Under a squashing, turned matrix a box's normals must stay square to its faces, in world space.
        var p = parts.Positions;
        var idx = parts.Indices;
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            // The expected normal comes from the merged positions themselves, so it holds whatever
            // the matrix did. The scale's factors are all positive, which keeps the winding and so
            // the cross product's direction.
            var face = Vector3.Normalize(Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]));
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, parts.Normals[idx[t + k]]) > 0.9999f, $"triangle {t / 3}");
        }
        // The second part's triangles index its own vertices.
        for (int t = box.Indices.Length; t < idx.Length; t++) Assert.InRange(idx[t], box.VertexCount, parts.VertexCount - 1);
    }

    [Fact]
    public void AMovedPartIsTransformedAgainAndAChangedSetRebuildsTheMesh()
    {
        var a = MeshBuilder.Box(1f);
        var b = MeshBuilder.Cylinder(0.3f, 1f, 8);
        var parts = Frame(new MergedParts(), (a, Matrix4x4.Identity, Color.White), (b, Matrix4x4.Identity, Color.White));
        // A copy is needed because the same merger is filled again below.
        var before = parts.Positions.ToArray();

        var moved = Matrix4x4.CreateTranslation(0f, 3f, 0f);
        Frame(parts, (a, Matrix4x4.Identity, Color.White), (b, moved, new Color(1f, 0f, 0f)));
        Assert.Equal(before.AsSpan(0, a.VertexCount).ToArray(), parts.Positions[..a.VertexCount].ToArray());
        for (int k = 0; k < b.VertexCount; k++)
        {
            Assert.Equal(before[a.VertexCount + k] + new Vector3(0f, 3f, 0f), parts.Positions[a.VertexCount + k]);
            Assert.Equal(Pack(new Color(1f, 0f, 0f)), parts.Colors[a.VertexCount + k]);
        }

        // The same parts, one of whose mesh changed: its new vertices are taken.
        b.Vertices = b.Vertices.Select(v => v * 2f).ToArray();
        // The mesh object and matrix can be matched to earlier ones while the vertex array is a
        // new one, so the part's identity alone is not enough to reuse its positions.
        Frame(parts, (a, Matrix4x4.Identity, Color.White), (b, Matrix4x4.Identity, Color.White));
        Assert.Equal(b.Vertices, parts.Positions[a.VertexCount..].ToArray());

        // One part fewer: the merged mesh holds exactly what is left.
        Frame(parts, (b, Matrix4x4.Identity, Color.White));
        Assert.Equal(b.VertexCount, parts.VertexCount);
        Assert.Equal(b.Vertices, parts.Positions.ToArray());
        // Now first in the mesh, the part's indices start from 0 again instead of after the box's
        // vertices.
        Assert.Equal(b.Indices.Select(i => (ushort)i), parts.Indices.ToArray());
    }

    [Fact]
    public void NoMoreThanASixteenBitIndexCanAddress()
    {
        var parts = new MergedParts();
        parts.Begin();
        Assert.True(parts.CanTake(MergedParts.MaxVertices));
        parts.Add(MeshBuilder.Box(1f), Matrix4x4.Identity, Color.White);
        // The box has 24 vertices, four for each face, so 23 fewer than the limit is one too many
        // and 24 fewer fits exactly.
        Assert.False(parts.CanTake(MergedParts.MaxVertices - 23));
        Assert.True(parts.CanTake(MergedParts.MaxVertices - 24));
    }
}
