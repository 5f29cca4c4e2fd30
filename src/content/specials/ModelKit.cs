using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;

namespace Pindle.Content.Specials;

/// <summary>Small helpers for composing models out of coloured primitives.</summary>
internal static class ModelKit
{
    public static MeshPart Part(Mesh mesh, Vector3 position, Color color) => MeshPart.At(mesh, position, color);

    public static MeshPart Part(Mesh mesh, Vector3 position, Vector3 euler, Vector3 scale, Color color) =>
        MeshPart.At(mesh, position, euler, scale, color);

    public static MeshPart Part(Mesh mesh, Vector3 position, Vector3 euler, Color color) =>
        MeshPart.At(mesh, position, euler, Vector3.One, color);

    /// <summary>
    /// Bakes the parts into one mesh, centred on its bounds and scaled so its largest side is
    /// <paramref name="size"/>: placement and the icon cameras rely on items being centred and of one size.
    /// </summary>
    public static Mesh Bake(string name, float size, IEnumerable<MeshPart> parts)
    {
        var mesh = MeshBuilder.Combine(parts, name);
        mesh.RecalculateBounds();
        var b = mesh.Bounds;
        float largest = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
        float k = largest > 1e-6f ? size / largest : 1f;
        var centre = b.Center;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] = (vertices[i] - centre) * k;
        mesh.Vertices = vertices;
        return mesh;
    }

    public static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
