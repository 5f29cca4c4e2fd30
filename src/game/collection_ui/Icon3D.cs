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
    /// <summary>Set by the level strip once the item has been delivered.</summary>
    public bool collected;
    /// <summary>The raw image a whole grid shares; none for single icons.</summary>
    public SceneObject? rawImageObj;

    public void ShowOriginalMaterial()
    {
        if (mesh.IsAlive()) mesh!.SharedMaterial = original;
    }
}
