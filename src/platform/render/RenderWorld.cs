using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Render;

/// <summary>
/// Everything a scene has to draw: renderers, cameras, lights and particle effects that are enabled on active
/// objects (they register themselves), and per-camera draw lists grouped for instancing.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<ParticleEffect> _particles = new();

    public ListView<MeshRenderer> Renderers => new(_renderers);
    public ListView<Camera> Cameras => new(_cameras);
    public ListView<DirectionalLight> Lights => new(_lights);
    public ListView<ParticleEffect> ParticleEffects => new(_particles);

    public static RenderWorld Of(Scene.Scene scene)
    {
        var world = scene.GetService<RenderWorld>();
        if (world == null)
        {
            world = new RenderWorld();
            scene.SetService(world);
        }
        return world;
    }

    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.SceneObject.Tag == Camera.MainCameraTag && !c.SceneObject.IsDestroyPending) return c;
            foreach (var c in _cameras)
                if (c.TargetTexture == null && !c.SceneObject.IsDestroyPending) return c;
            return null;
        }
    }

    /// <summary>Cameras with a target texture, in depth order (stable), then those drawing into the viewport.</summary>
    public void GetCamerasInDrawOrder(List<Camera> output)
    {
        output.Clear();
        foreach (var c in _cameras) if (c.TargetTexture != null) output.Add(c);
        int split = output.Count;
        foreach (var c in _cameras) if (c.TargetTexture == null) output.Add(c);
        StableSortByDepth(output, 0, split);
        StableSortByDepth(output, split, output.Count);
    }

    private static void StableSortByDepth(List<Camera> list, int from, int to)
    {
        // Insertion sort: few cameras, and equal depths keep their registration order.
        for (int i = from + 1; i < to; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= from && list[j].Depth > c.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    /// <summary>Fills <paramref name="list"/> with what <paramref name="camera"/> sees by its culling mask.</summary>
    public void BuildDrawList(Camera camera, DrawList list) => BuildDrawList(camera.CullingMask, list);

    public void BuildDrawList(int cullingMask, DrawList list)
    {
        list.Clear();
        // Blocks of one shape lie together in the list: most renderers land in the batch of the one before.
        (int, int, int) lastKey = default;
        RenderBatch? lastBatch = null;
        foreach (var r in _renderers)
        {
            var mesh = r.Mesh;
            var material = r.SharedMaterial;
            if (mesh == null || material == null || mesh.VertexCount == 0) continue;
            var obj = r.SceneObject;
            if (!Layers.Contains(cullingMask, obj.Layer) || obj.IsDestroyed) continue;
            var color = material.Color;
            int alpha = (int)MathF.Round(Math.Clamp(color.A, 0f, 1f) * 255f);
            var key = (mesh.Id, material.BatchId, alpha);
            RenderBatch? batch;
            if (lastBatch != null && key == lastKey) batch = lastBatch;
            else if (!list.ByKey.TryGetValue(key, out batch))
            {
                batch = new RenderBatch();
                list.ByKey[key] = batch;
            }
            lastKey = key;
            lastBatch = batch;
            if (batch.Count == 0)
            {
                batch.Mesh = mesh;
                batch.Material = material;
                batch.Alpha = alpha / 255f;
            }
            batch.Add(r.LocalToWorld, color);
        }
        foreach (var p in _particles)
            if (!p.ScreenSpace && p.HasLiveParticles && Layers.Contains(cullingMask, p.SceneObject.Layer))
                list.AddParticles(p);
        list.Finish();
    }

    internal void Add(MeshRenderer r) => Add(_renderers, r, ref r.WorldIndex);
    internal void Remove(MeshRenderer r) => Remove(_renderers, r, ref r.WorldIndex, static (x, i) => x.WorldIndex = i);
    internal void Add(Camera c) => Add(_cameras, c, ref c.WorldIndex);
    internal void Remove(Camera c) => RemoveOrdered(_cameras, c, ref c.WorldIndex, static (x, i) => x.WorldIndex = i);
    internal void Add(DirectionalLight l) => Add(_lights, l, ref l.WorldIndex);
    internal void Remove(DirectionalLight l) => RemoveOrdered(_lights, l, ref l.WorldIndex, static (x, i) => x.WorldIndex = i);
    internal void Add(ParticleEffect p) => Add(_particles, p, ref p.WorldIndex);
    internal void Remove(ParticleEffect p) => Remove(_particles, p, ref p.WorldIndex, static (x, i) => x.WorldIndex = i);

    private static void Add<T>(List<T> list, T item, ref int index) where T : class
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item)) return;
        index = list.Count;
        list.Add(item);
    }

    // Renderers leave in any order (a level is cleared at once): swap with the last to stay O(1).
    private static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) { index = -1; return; }
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
        index = -1;
    }

    // Cameras and lights keep their order: "the first one" must stay the first.
    private static void RemoveOrdered<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) { index = -1; return; }
        list.RemoveAt(index);
        for (int i = index; i < list.Count; i++) setIndex(list[i], i);
        index = -1;
    }

    /// <summary>The light's direction and colour times intensity, or a soft default from above when there is none.</summary>
    public (System.Numerics.Vector3 Direction, Color Color) Light
    {
        get
        {
            var l = MainLight;
            if (l == null) return (System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(0.3f, -1f, 0.4f)), new Color(0.8f, 0.8f, 0.8f));
            var c = l.Color;
            return (l.Direction, new Color(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, 1f));
        }
    }
}
