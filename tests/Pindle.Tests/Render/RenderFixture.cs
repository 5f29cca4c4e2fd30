/*
 * Gives render tests a headless host with its scene and short ways to fill it with renderers and
 * cameras. Seen then builds a camera's draw list and translates it back into the renderers that
 * were placed.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;

namespace Pindle.Tests.Render;

/// <summary>A headless scene with helpers to place renderers and cameras.</summary>
internal sealed class RenderFixture
{
    public readonly HeadlessHost Host = new();
    public Scene Scene => Host.Scene;
    public RenderWorld World => RenderWorld.Of(Scene);
    /// <summary>
    /// One mesh shared by every fixture, so a test that wants to alter a mesh should pass its own.
    /// </summary>
    public static readonly Mesh Cube = MeshBuilder.Box(0.25f);

    public MeshRenderer Renderer(string name, Material material, int layer = Layers.Default, Mesh? mesh = null, Vector3 position = default)
    {
        var obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Cube;
        // Assigned as shared, so renderers given the same material keep using that one instance.
        r.SharedMaterial = material;
        return r;
    }

    public Camera Camera(string name, int mask, RenderTexture? target = null)
    {
        var cam = Scene.CreateObject(name).AddComponent<Camera>();
        cam.CullingMask = mask;
        cam.TargetTexture = target;
        return cam;
    }

    public static Material Standard(Color color) => new(Shader.Find("Standard")) { Color = color };

    /// <summary>
    /// Batches hold world matrices and a mesh but no renderers, so each matrix is matched back by
    /// exact equality. Renderers with the same mesh and pose cannot be told apart; give them
    /// different positions.
    /// </summary>
    public List<MeshRenderer> Seen(Camera cam)
    {
        var list = new DrawList();
        World.BuildDrawList(cam, list);
        var seen = new List<MeshRenderer>();
        foreach (var batch in list.Batches)
            foreach (var w in batch.Worlds.ToArray())
                seen.AddRange(World.Renderers.Where(r => r.LocalToWorld == w && r.Mesh == batch.Mesh));
        return seen.Distinct().ToList();
    }
}
