using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Tarnwick.Pindle.Blocks;

namespace Tarnwick.Pindle.UI;

/// <summary>
/// Builds live renders of collectible items for the interface: a copy of the item on the icon layer, an
/// orthographic camera drawing only that layer into a texture, and a raw image showing the texture.
/// Used only through its static operations.
/// </summary>
public sealed class CollectibleTextureCreator : Component
{
    public const float CameraZ = -1.5f;
    public const float SingleIconSize = 0.8f;
    public const float GridCameraSize = 9f;
    public const float GridCameraY = -8.5f;
    public const float FarClip = 3f;
    public const float CopyScale = 1.1f;
    public const string CameraName = "Camera 3d collection";
    public const string RawImageName = "Icons image";
    public static readonly Vector2 GridImageSize = new(2000f, 2000f);
    public static readonly Vector3 GridImagePosition = new(0f, -925f, 0f);

    /// <summary>The material of every dark copy in the scene: made on first use, one per scene, so they draw in one batch.</summary>
    public static Material UnfoundMaterial(Scene scene) => UnfoundLookOf(scene).Material;

    private static UnfoundLook UnfoundLookOf(Scene scene)
    {
        var look = scene.GetService<UnfoundLook>();
        if (look == null) scene.SetService(look = new UnfoundLook());
        return look;
    }

    private sealed class UnfoundLook
    {
        public readonly Material Material = new(Shader.Find("Standard")) { Name = "Unfound" };
        // One uncoloured copy per item mesh; the item meshes are shared templates.
        public readonly Dictionary<Mesh, Mesh> UncolouredMeshes = new();

        public UnfoundLook()
        {
            // A slate shape, not a black blob: lit, it keeps its form and reads as an item on the light frames.
            Material.SetColor("_Color", UnfoundColor);
            Material.SetFloat("_Glossiness", 0f);
            Material.SetFloat("_SpecularHighlights", 0f);
        }
    }

    public static Icon3D CreateImageForCollectible(int index, Collectible collectible, Image image, SceneObject iconRoot, RenderTexture renderTex, float scale)
    {
        CreateCameraForItem(new Vector2(5 * index, 0f), iconRoot, renderTex, SingleIconSize);
        var copy = InstantiateCollectible(index, collectible, iconRoot);
        var renderer = RendererOf(copy);
        var original = renderer?.Material;
        var parts = MakeSilhouette(copy);
        InstantiateRawImage(image, renderTex, new Vector3(scale, scale, scale));
        return new Icon3D
        {
            parts = parts,
            obj = iconRoot,
            collectibleId = collectible.collectibleId,
            mesh = renderer,
            original = original,
            collected = false,
            rawImageObj = null,
        };
    }

    /// <summary>Lays the items out as a grid in one texture; the camera comes from <see cref="CreateScrollableCamera"/>.</summary>
    public static List<Icon3D> CreateImageForCollectibles(Collectible[] collectibles, Image image, SceneObject iconRoot, RenderTexture renderTex, float offset, float spacing, float columns)
    {
        var raw = InstantiateRawImage(image, renderTex, Vector3.One);
        var icons = new List<Icon3D>(collectibles.Length);
        for (int i = 0; i < collectibles.Length; i++)
        {
            var copy = InstantiateCollectible(0, collectibles[i], iconRoot);
            float fi = i;
            float x = (fi % columns) * spacing + offset;
            float y = -(MathF.Floor(fi / columns) + 0.5f) * spacing;
            copy.Transform.Translate(new Vector3(x, y, 0f), true);
            var renderer = RendererOf(copy);
            var original = renderer?.Material;
            var parts = MakeSilhouette(copy);
            icons.Add(new Icon3D
            {
                parts = parts,
                obj = iconRoot,
                collectibleId = collectibles[i].collectibleId,
                mesh = renderer,
                original = original,
                collected = false,
                rawImageObj = raw,
            });
        }
        var rect = raw.GetComponent<RectTransform>()!;
        rect.SizeDelta = GridImageSize;
        raw.Transform.LocalPosition = GridImagePosition;
        return icons;
    }

    public static Camera CreateScrollableCamera(SceneObject iconRoot, RenderTexture renderTex, float offset, float spacing, float columns) =>
        CreateCameraForItem(new Vector2(offset + 0.5f * spacing, GridCameraY), iconRoot, renderTex, GridCameraSize);

    public static Camera CreateCameraForItem(Vector2 camOffset, SceneObject iconRoot, RenderTexture renderTex, float orthSize)
    {
        var scene = SceneOf(iconRoot);
        var obj = scene.CreateObject(CameraName);
        var cam = obj.AddComponent<Camera>();
        cam.TargetTexture = renderTex;
        cam.Orthographic = true;
        cam.OrthographicSize = orthSize;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The raw image lies over other interface elements: whatever the copy does not cover must stay see-through.
        cam.ClearColor = Color.Clear;
        cam.FarClip = FarClip;
        obj.SetParent(iconRoot, true);
        obj.Transform.Position = new Vector3(camOffset.X, camOffset.Y, CameraZ);
        cam.CullingMask = Layers.MaskOf(GameLayers.UIIcons);
        IconTextureRelease.Attach(iconRoot, renderTex);
        return cam;
    }

    public static Collectible InstantiateCollectible(int index, Collectible collectible, SceneObject iconRoot)
    {
        var scene = SceneOf(iconRoot);
        var copy = scene.Instantiate(collectible, iconRoot, true);
        var obj = copy.SceneObject;
        var body = obj.GetComponent<RigidBody>();
        if (body != null)
        {
            // Held still until it goes at the end of the frame, so a physics step cannot drop the copy.
            body.IsKinematic = true;
            scene.Destroy(body);
        }
        var meshCollider = obj.GetComponent<MeshCollider>();
        if (meshCollider != null) scene.Destroy(meshCollider);

        copy.Transform.Position = new Vector3(5 * index, 0f, 0f);
        copy.Transform.Rotation = Quaternion.Identity;
        // A little larger than the item itself, so it fills its camera's view.
        copy.Transform.LocalScale *= CopyScale;
        // The whole copy, in case an item carries parts below its root: none of it may show in the game view.
        foreach (var part in obj.SelfAndDescendants()) part.Layer = GameLayers.UIIcons;
        obj.AddComponent<IconSpin>();
        if (meshCollider != null) meshCollider.Enabled = false;
        var box = obj.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        // Its one-time re-centring would move the copy away from its camera.
        copy.doUpdate = false;
        return copy;
    }

    /// <summary>The colour of an item not found yet.</summary>
    public static readonly Color UnfoundColor = new(0.36f, 0.39f, 0.56f, 1f);

    public static void SetUnfoundMaterial(Collectible icon)
    {
        var renderer = RendererOf(icon);
        if (renderer != null) renderer.SharedMaterial = UnfoundMaterial(icon.Scene);
    }

    public static SceneObject InstantiateRawImage(Image image, RenderTexture renderTex, Vector3 scale)
    {
        var scene = SceneOf(image.SceneObject);
        var obj = scene.CreateObject(RawImageName);
        obj.Layer = image.SceneObject.Layer;
        obj.AddComponent<RectTransform>();
        var raw = obj.AddComponent<RawImage>();
        raw.Texture = renderTex;
        // Presses go through to the buttons and grid cells underneath.
        raw.RaycastTarget = false;
        obj.SetParent(image.SceneObject, true);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = scale;
        return obj;
    }

    /// <summary>
    /// Turns the whole copy into one tinted shape: every part takes the unfound material and a white-coloured
    /// copy of its mesh (the models carry their colours per vertex, which would tint the silhouette back into a
    /// dark version of the item). Returns what each part had, to undo it.
    /// </summary>
    private static List<(MeshRenderer, Material?, Mesh?)> MakeSilhouette(Collectible copy)
    {
        var parts = new List<(MeshRenderer, Material?, Mesh?)>();
        var main = RendererOf(copy);
        if (main != null) parts.Add((main, main.SharedMaterial, main.Mesh));
        foreach (var part in copy.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
            if (part != main) parts.Add((part, part.SharedMaterial, part.Mesh));
        var unfound = UnfoundMaterial(copy.Scene);
        foreach (var (part, _, mesh) in parts)
        {
            part.SharedMaterial = unfound;
            if (mesh != null) part.Mesh = Uncoloured(copy.Scene, mesh);
        }
        return parts;
    }

    private static Mesh Uncoloured(Scene scene, Mesh mesh)
    {
        if (mesh.Colors.Length == 0) return mesh;
        var uncolouredMeshes = UnfoundLookOf(scene).UncolouredMeshes;
        if (uncolouredMeshes.TryGetValue(mesh, out var plain)) return plain;
        plain = new Mesh(mesh.Name + " (silhouette)")
        {
            Vertices = mesh.Vertices,
            Normals = mesh.Normals,
            Indices = mesh.Indices,
        };
        plain.RecalculateBounds();
        uncolouredMeshes[mesh] = plain;
        return plain;
    }

    private static MeshRenderer? RendererOf(Collectible c) =>
        c.GetComponent<MeshRenderer>() ?? c.SceneObject.GetComponentInChildren<MeshRenderer>(true);

    private static Scene SceneOf(SceneObject obj) =>
        obj.Scene ?? throw new InvalidOperationException($"'{obj.Name}' is not in a scene");
}
