using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Particles;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Resources;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;
using static Pindle.Content.Specials.ModelKit;
using Tarnwick.Pindle;

namespace Pindle.Content.Specials;

/// <summary>
/// The templates of gems, gem clusters, bad blocks, bombs and the starting collectible items, built by code
/// and registered in the resource store under their paths.
/// </summary>
public static class SpecialTemplates
{
    public const string GemPath = "Specials/Gem";
    public const string GemClusterPath = "Specials/GemCluster";
    public const string BadBlockPath = "Specials/BadBlock";
    public const string BombPath = "Specials/Bomb";
    public const string BombExplosionPath = "Specials/BombExplosion";
    public const string CollectiblesFolder = "Collectibles";
    public const float BombExplosionPower = 500f;

    /// <summary>The ids of the items a new player starts with unlocked, in catalogue order.</summary>
    public static ImmutableArray<string> StarterCollectibleIds { get; } = [.. CollectibleModels.Starters.Select(s => s.Id)];

    /// <summary>How far apart the gems of a cluster sit, inside the 1-unit box the generator puts around it.</summary>
    internal static readonly ImmutableArray<Vector3> ClusterGemOffsets =
    [
        new(0f, 0.02f, 0f), new(-0.17f, -0.06f, 0.05f), new(0.17f, -0.05f, -0.04f), new(0.03f, -0.07f, -0.18f), new(-0.02f, 0.1f, 0.15f),
    ];

    public static void Register(ResourceStore store)
    {
        // One white material for every gem of the store's scene, so all gems draw in one batch; the colours are in the vertices.
        var gemMaterial = new Material(Shader.Find(Shader.StandardName)) { Name = "Gem" };
        store.Register(GemPath, () => Gem(SpecialModels.Emerald, "Gem", gemMaterial));
        store.Register(GemClusterPath, () => GemCluster(gemMaterial));
        store.Register(BadBlockPath, BadBlock);
        store.Register(BombExplosionPath, BombExplosion);
        store.Register(BombPath, () => Bomb(store.Load(BombExplosionPath)));
        foreach (var (id, build) in CollectibleModels.Starters)
            store.Register(CollectiblesFolder + "/" + id, () => Collectible(id, build()));
    }

    internal static SceneObject Gem(Color colour, string name, Material material)
    {
        var gem = new SceneObject(name) { Layer = GameLayers.Blocks };
        AddRenderer(gem, SpecialModels.Gem(colour), material);
        var box = gem.AddComponent<BoxCollider>();
        box.Size = new Vector3(SpecialModels.GemSize * 0.8f);
        gem.AddComponent<RigidBody>();
        gem.AddComponent<GemBlock>();
        return gem;
    }

    /// <summary>
    /// A root with its own dynamic body and the cluster component, and loose gems as children. The generator
    /// encloses it (a box on the root, the gems' boxes off and their bodies kinematic), so it moves as one.
    /// </summary>
    internal static SceneObject GemCluster(Material gemMaterial)
    {
        var root = new SceneObject("GemCluster") { Layer = GameLayers.Blocks };
        root.AddComponent<RigidBody>();
        root.AddComponent<GemCluster>();
        for (int i = 0; i < ClusterGemOffsets.Length; i++)
        {
            var colour = SpecialModels.ClusterColours[i % SpecialModels.ClusterColours.Length];
            var gem = Gem(colour, "Gem" + (i + 1), gemMaterial);
            gem.SetParent(root, false);
            gem.Transform.LocalPosition = ClusterGemOffsets[i];
            gem.Transform.LocalEulerAngles = new Vector3(i * 17f % 40f - 20f, i * 53f, i * 29f % 30f - 15f);
        }
        return root;
    }

    internal static SceneObject BadBlock()
    {
        var bad = new SceneObject("BadBlock") { Layer = GameLayers.Blocks };
        AddRenderer(bad, SpecialModels.BadBlock(), new Material(Shader.Find(Shader.StandardName)) { Name = "BadBlock" });
        var box = bad.AddComponent<BoxCollider>();
        box.Size = new Vector3(SpecialModels.BadBlockSize);
        bad.AddComponent<RigidBody>();
        bad.AddComponent<BadBlock>();
        // A breathing red shell a little larger than the cell: it shows through the faces of the blocks around it.
        var glow = new SceneObject("Glow") { Layer = GameLayers.Blocks };
        glow.SetParent(bad, false);
        glow.Transform.LocalScale = new Vector3(SpecialModels.BadBlockGlowSize);
        AddRenderer(glow, MeshBuilder.Box(), new Material(Shader.Find(Shader.UnlitName)) { Name = "BadBlockGlow", Color = new Color(0.04f, 0f, 0.01f, 0.6f) });
        bad.AddComponent<WarningGlow>().glow = glow.GetComponent<MeshRenderer>();
        // A dashed yellow and black square round the cell, facing the camera and drawn through what covers it: a
        // buried bad block is seen from the level's first frame, never first found by digging.
        var outline = new SceneObject("Hazard Outline") { Layer = GameLayers.Blocks };
        outline.SetParent(bad, false);
        AddRenderer(outline, SpecialModels.BadBlockOutline(), new Material(Shader.Find(Shader.UnlitName)) { Name = "BadBlockOutline", Pass = DrawPass.ShowThrough });
        outline.AddComponent<FacesCamera>();
        return bad;
    }

    internal static SceneObject Bomb(SceneObject? explosionEffect)
    {
        var bomb = new SceneObject("Bomb") { Layer = GameLayers.Blocks };
        // Dark at rest; the body's near-white vertices take the colour of the material.
        AddRenderer(bomb, SpecialModels.Bomb(), new Material(Shader.Find(Shader.StandardName)) { Name = "Bomb", Color = Rgb(38, 38, 44) });
        // A box, not a ball: a round bomb would roll off the pile and arm itself without the player.
        var box = bomb.AddComponent<BoxCollider>();
        box.Size = new Vector3(SpecialModels.BombRadius * 2);
        bomb.AddComponent<RigidBody>();
        var bombBlock = bomb.AddComponent<BombBlock>();
        // The blast is a force over one physics step: this gives a block one unit away about 4 units/s.
        bombBlock.explosionPower = BombExplosionPower;
        bombBlock.explosionEffect = explosionEffect;
        bombBlock.triggeredMaterial = new Material(Shader.Find(Shader.StandardName)) { Name = "BombTriggered", Color = bombBlock.triggeredColor };
        // The smallest pulse scale, so the bomb does not jump in size when it arms.
        bomb.Transform.LocalScale = new Vector3(0.75f);
        return bomb;
    }

    /// <summary>A one-shot burst of hot sparks and smoke that removes itself when it has died out.</summary>
    internal static SceneObject BombExplosion()
    {
        var effect = new SceneObject("BombExplosion") { Layer = GameLayers.Effects };
        var sparks = effect.AddComponent<ParticleEffect>();
        sparks.BurstCount = 60;
        sparks.Lifetime = 0.9f;
        sparks.StartSpeedMin = 2f;
        sparks.StartSpeedMax = 7f;
        sparks.Spread = 180f;
        sparks.Gravity = 4f;
        sparks.Drag = 1.5f;
        sparks.Size = 0.12f;
        sparks.EndSizeFactor = 0.3f;
        sparks.Shape = ParticleShape.Cube;
        sparks.Colors = new List<Color> { Rgb(255, 235, 4), Rgb(255, 150, 20), Rgb(240, 60, 20), Rgb(60, 60, 60) };
        sparks.PlayOnEnable = true;
        sparks.DestroyWhenFinished = true;
        return effect;
    }

    /// <summary>
    /// A collectible item: one vertex-coloured mesh with its own white material on the root, which also
    /// carries the mesh collider, the body and the item component.
    /// </summary>
    /// <summary>The scale an item template carries into levels.</summary>
    public const float ItemScale = 0.5f;

    internal static SceneObject Collectible(string id, Mesh mesh)
    {
        var item = new SceneObject(id) { Layer = GameLayers.Blocks };
        // Models are built one unit across; in a pile an item stands half that, the width of a 2 × 2 column,
        // which is what the claw's tips close on. Its enclosing box stays one unit in the world.
        item.Transform.LocalScale = new Vector3(ItemScale);
        AddRenderer(item, mesh, new Material(Shader.Find(Shader.StandardName)) { Name = id });
        var collider = item.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        item.AddComponent<RigidBody>();
        var collectible = item.AddComponent<Collectible>();
        collectible.collectibleId = id;
        collectible.doUpdate = false;
        return item;
    }

    private static void AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
