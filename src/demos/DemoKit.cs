/*
 * Builds the camera, sun, solid objects and plain materials that a demo scene is put together
 * from. Each scene helper creates a new object in the scene it is given, places or turns it, adds
 * one component and returns that component, so the caller can go on adjusting it. The class keeps
 * no state between calls.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;

namespace Pindle.Demos;

/// <summary>Small scene-making helpers the demo scenes share.</summary>
internal static class DemoKit
{
    public static Camera MainCamera(Scene scene, Vector3 position, Vector3 lookAt, Color clear)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearColor = clear;
        // Item copies for icons live on their own layer, away from the game's view.
        cam.CullingMask = Layers.AllMask & ~Layers.MaskOf(GameLayers.UIIcons);
        return cam;
    }

    public static DirectionalLight Sun(Scene scene, Vector3 euler)
    {
        var obj = scene.CreateObject("Directional Light");
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<DirectionalLight>();
    }

    public static MeshRenderer Solid(Scene scene, string name, Mesh mesh, Material material, Vector3 position, int layer = Layers.Default, SceneObject? parent = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Each call makes a new material, so a caller that wants several solids to share one must keep
    /// the result and pass it to Solid again.
    /// </summary>
    public static Material Standard(Color color) => new(Shader.Find("Standard")) { Color = color };
}
