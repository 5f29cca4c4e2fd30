using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Pindle.Content.Levels;

/// <summary>How a block cube looks: one box mesh shared by every cube, so the renderer can draw them instanced.</summary>
public static class CubeVisual
{
    public const float Edge = 0.25f;

    /// <summary>Drawn a little smaller than its collider, so that a pile reads as separate cubes, not a slab.</summary>
    public const float DrawnEdge = 0.228f;

    private static readonly Mesh SharedMesh = MeshBuilder.Box(DrawnEdge);

    public static void Attach(SceneObject cube, Material material)
    {
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = SharedMesh;
        renderer.SharedMaterial = material;
    }
}
