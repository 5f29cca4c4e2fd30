using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Pindle.Content.Levels;

/// <summary>How a block cube looks: one box mesh shared by every cube of a scene, so the renderer can draw them instanced.</summary>
public static class CubeVisual
{
    public const float Edge = 0.25f;

    /// <summary>Drawn a little smaller than its collider, so that a pile reads as separate cubes, not a slab.</summary>
    public const float DrawnEdge = 0.228f;

    public static Mesh BuildMesh() => MeshBuilder.Box(DrawnEdge);

    /// <summary>Draws the cube with the scene's cube mesh (<see cref="LevelMaterials.CubeMesh"/>) and a shared material.</summary>
    public static void Attach(SceneObject cube, Mesh mesh, Material material)
    {
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
