using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Render;

/// <summary>
/// Draws a mesh with a material at its object's pose. <see cref="SharedMaterial"/> may be shared by many
/// renderers; reading <see cref="Material"/> gives this renderer its own copy first, so changing it touches no one else.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _sharedMaterial;
    // A copy of the object must make its own material again rather than write into ours.
    [NotCopied] private bool _ownsMaterial;
    [NotCopied] internal int WorldIndex = -1;

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: made from the shared one on first read.</summary>
    public Material? Material
    {
        get
        {
            if (!_ownsMaterial && _sharedMaterial != null)
            {
                _sharedMaterial = new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set { _sharedMaterial = value; _ownsMaterial = value != null; }
    }

    /// <summary>World-space box around the mesh as placed (rotation, scale and mirroring included).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, Transform.Position);
            return Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    protected internal override void OnEnabled() => RenderWorld.Of(Scene).Add(this);
    protected internal override void OnDisabled() => RenderWorld.Of(Scene).Remove(this);
}
