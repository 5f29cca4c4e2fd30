using System.Numerics;
using Pindle.Platform.Mathx;

namespace Pindle.Platform.Render;

/// <summary>
/// Instances that share a mesh and a material (all but its colour): one draw call. Each instance has its
/// world matrix and its material's colour; the alpha is the same for the whole batch.
/// </summary>
public sealed class RenderBatch
{
    private Matrix4x4[] _worlds = new Matrix4x4[16];
    private Color[] _colors = new Color[16];

    public Mesh Mesh { get; internal set; } = null!;
    /// <summary>The material of the first instance; its shader and floats stand for the batch.</summary>
    public Material Material { get; internal set; } = null!;
    public float Alpha { get; internal set; } = 1f;
    public bool IsTransparent => Alpha < 0.999f;
    /// <summary>The material's pass: batches of any pass but <see cref="DrawPass.Scene"/> are drawn after the scene, ignoring depth.</summary>
    public DrawPass Pass => Material.Pass;
    public bool IsOverlay => Pass != DrawPass.Scene;
    public int Count { get; private set; }

    public ReadOnlySpan<Matrix4x4> Worlds => new(_worlds, 0, Count);
    public ReadOnlySpan<Color> Colors => new(_colors, 0, Count);

    internal void Clear() => Count = 0;

    internal void Add(in Matrix4x4 world, Color color)
    {
        if (Count == _worlds.Length)
        {
            Array.Resize(ref _worlds, Count * 2);
            Array.Resize(ref _colors, Count * 2);
        }
        _worlds[Count] = world;
        _colors[Count] = color;
        Count++;
    }
}
