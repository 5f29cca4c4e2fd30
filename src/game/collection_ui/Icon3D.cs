using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// What a screen keeps for one live item render: the icon root holding camera and copy, and the copy's
/// renderer with its own material so it can be switched between dark and coloured.
/// </summary>
public sealed class Icon3D
{
    /// <summary>Hiding or destroying this hides or destroys the copy and its camera with it.</summary>
    public SceneObject? obj;
    public string collectibleId = "";
    public MeshRenderer? mesh;
    public Material? original;
    /// <summary>Every part of the copy (the main one too) with its own material and mesh, to undo the silhouette.</summary>
    public List<(MeshRenderer Renderer, Material? Material, Mesh? Mesh)> parts = new();
    /// <summary>Set by the level strip once the item has been delivered.</summary>
    public bool collected;
    /// <summary>The raw image a whole grid shares; none for single icons.</summary>
    public SceneObject? rawImageObj;

    public void ShowOriginalMaterial()
    {
        foreach (var (renderer, material, shape) in parts)
        {
            if (!renderer.IsAlive()) continue;
            renderer.SharedMaterial = material;
            renderer.Mesh = shape;
        }
        if (mesh.IsAlive()) mesh!.SharedMaterial = original;
    }
}
