/*
 * Checks the templates that SpecialTemplates.Register puts into a scene's resources: starter
 * items, gem, gem cluster, bad block and bomb. Tests of how a template is put together load it by
 * path and read its components without stepping a frame. Tests of behaviour instantiate it in the
 * scene and step frames, since the glow and the physics only show over time. The covered bad block
 * test builds the whole game scene instead, because it needs the game's camera and level
 * container. Each test makes its own host, so nothing carries over from one to the next.
 */
using System.Numerics;
using Pindle.Content.Specials;
using Pindle.Platform.Hosting;
using Pindle.Platform.Particles;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle.Blocks;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Game;

public class SpecialTemplatesTests
{
    /// <summary>
    /// Registration must come before any Load. Tests that step frames keep the returned host; the
    /// rest only reach through it for the resources.
    /// </summary>
    private static HeadlessHost Registered()
    {
        var host = new HeadlessHost();
        SpecialTemplates.Register(host.Scene.Resources);
        return host;
    }

    [Theory]
    [InlineData("Chest")]
    [InlineData("gold coin bag1")]
    [InlineData("helmet")]
    [InlineData("cat")]
    [InlineData("trophy")]
    public void StarterItemIsOneColouredMeshWithEverythingOnTheRoot(string id)
    {
        var host = Registered();
        var item = host.Scene.Resources.Load("Collectibles/" + id);

        Assert.NotNull(item);
        var collectible = item!.GetComponent<Collectible>()!;
        Assert.Equal(id, collectible.collectibleId);
        Assert.False(collectible.doUpdate);
        // Single fails on none as well as on two, and the next check puts that one renderer on the
        // root, so an item built from several child meshes would fail here.
        var renderer = Assert.Single(item.GetComponentsInChildren<MeshRenderer>(true));
        Assert.Same(item, renderer.SceneObject);
        Assert.NotNull(renderer.SharedMaterial);
        var mesh = renderer.Mesh!;
        mesh.Validate();
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.True(mesh.Colors.Distinct().Count() >= 3, "a recognisable model has several colours");
        // Compared by reference: the collider must hold the very mesh that is drawn, so what
        // collides and what is seen cannot drift apart.
        Assert.Same(mesh, item.GetComponent<MeshCollider>()!.Mesh);
        Assert.False(item.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(GameLayers.Blocks, item.Layer);

        var size = mesh.Bounds.Size;
        // The longest side is one unit, compared at three decimals: a 1 x 0.6 x 0.4 model passes,
        // while one whose longest side is 0.99 fails.
        Assert.Equal(1f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 3);
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f, $"centre {mesh.Bounds.Center}");
    }

    [Fact]
    public void StarterItemsDoNotShareAMaterial()
    {
        var host = Registered();
        var materials = SpecialTemplates.StarterCollectibleIds
            .Select(id => host.Scene.Resources.Load("Collectibles/" + id)!.GetComponent<MeshRenderer>()!.SharedMaterial)
            .ToList();
        // Distinct drops repeats, so if two of five items shared a material this would compare 5
        // with 4.
        Assert.Equal(materials.Count, materials.Distinct().Count());
    }

    [Fact]
    public void BadBlockGlowsBeyondItsCellAndBreathes()
    {
        var host = Registered();
        var bad = host.Scene.Instantiate(host.Scene.Resources.Load(SpecialTemplates.BadBlockPath)!);
        var glow = bad.GetComponent<WarningGlow>()!.glow!;
        // The collider's width is taken as the cell. At the 0.25 that
        // SpecialBlockTemplatesAreWired asks for, the glow's X scale has to exceed 0.30.
        float cell = bad.GetComponent<BoxCollider>()!.Size.X;
        // Proud of the cell on every face, so the blocks it is buried in do not hide it.
        Assert.True(glow.Transform.LocalScale.X > cell + 0.05f, $"glow {glow.Transform.LocalScale.X} vs cell {cell}");
        // The glow reaches past the cell, so a collider on it would press against the neighbouring
        // blocks.
        Assert.Null(glow.GetComponent<Collider>());

        // Red is sampled after every frame and only the extremes are judged, so the result does
        // not depend on where in its swing the glow starts.
        var seen = new List<float>();
        for (int i = 0; i < 120; i++) // longer than one breath
        {
            host.Frame();
            seen.Add(glow.Material!.Color.R);
        }
        // It swings from near black, darker than any shape of the pile, to a bright red.
        Assert.True(seen.Min() < 0.15f && seen.Max() > 0.85f, $"red from {seen.Min()} to {seen.Max()}");
    }

    [Fact]
    public void ACoveredBadBlocksMarkIsDrawnThroughTheBlocksInFrontOfIt()
    {
        var host = new HeadlessHost();
        var game = Pindle.Content.GameSceneBuilder.Build(host.Scene, new Pindle.Platform.Storage.MemoryPreferenceStore());
        // The level manager loads its level during the first ticks, so the container is emptied
        // only after these frames; cleared earlier, it could be filled again by that load.
        host.Frames(3);
        game.Levels.ClearLevelContainer();
        // Half of a 0.25 cell above zero, so the block's underside lies at y = 0.
        var at = new Vector3(0.5f, 0.125f, 0.5f);
        var bad = host.Scene.Instantiate(host.Scene.Resources.Load(SpecialTemplates.BadBlockPath)!, at, Quaternion.Identity, game.LevelContainer);
        bad.SetActive(true);
        // Buried: cubes on every side and on top.
        for (int x = -1; x <= 1; x++) for (int y = 0; y <= 1; y++) for (int z = -1; z <= 1; z++)
        {
            // The skipped cell is the bad block's own. The loops cover 3 x 2 x 3 = 18 cells, which
            // leaves 17 cubes, with none below since y starts at 0.
            if (x == 0 && y == 0 && z == 0) continue;
            var cube = host.Scene.CreateObject("Cube", game.LevelContainer);
            // The ray further down only looks at the Blocks layer, so a cube on another layer
            // would not count as cover.
            cube.Layer = GameLayers.Blocks;
            cube.Transform.Position = at + new Vector3(x, y, z) * 0.25f;
            // Each cube needs both parts: the collider stops the ray, and the renderer puts the
            // cube into the draw list.
            cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
            cube.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(0.25f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = new Pindle.Platform.Mathx.Color(0.9f, 0.33f, 0.24f) };
        }
        host.Frames(5);
        var cam = game.Camera;
        var eye = cam.Transform.Position;
        // Proves the setup before the mark is judged: the first block on the line from the camera
        // must be a cube. Were the bad block in plain view, the rest would say nothing about
        // showing through.
        Assert.True(PhysicsWorld.Of(host.Scene).Raycast(eye, at - eye, 100f, out var hit, GameLayers.GetMask("Blocks")));
        Assert.NotSame(bad, hit.SceneObject);

        // Single throws unless exactly one renderer under the block uses the show-through pass.
        var mark = bad.GetComponentsInChildren<MeshRenderer>().Single(r => r.SharedMaterial!.Pass == DrawPass.ShowThrough);
        var list = new DrawList();
        RenderWorld.Of(host.Scene).BuildDrawList(cam, list);
        var batches = list.Batches.ToList();
        // The index of the first batch with the mark's mesh, or -1 when there is none. It also
        // bounds the Take below, which looks at the batches drawn earlier.
        int markAt = batches.FindIndex(b => b.Mesh == mark.Mesh);
        Assert.True(markAt >= 0, "the mark is not in the camera's list");
        // After everything the depth test hides, so the cubes in front cannot.
        Assert.All(batches.Take(markAt), b => Assert.Equal(DrawPass.Scene, b.Pass));
        // Square to the camera, on screen.
        Assert.True(Quaternion.Dot(mark.Transform.Rotation, cam.Transform.Rotation) > 0.9999f);
        var s = cam.WorldToScreenPoint(mark.Transform.Position);
        Assert.InRange(s.X, 0f, host.Input.ScreenWidth);
        Assert.InRange(s.Y, 0f, host.Input.ScreenHeight);
        // Kept square without a change while nothing moves, so a still picture stays still.
        var pose = mark.LocalToWorld;
        host.Frame();
        // Equal without a tolerance, so even a tiny rewrite of the pose on an idle frame fails.
        Assert.Equal(pose, mark.LocalToWorld);
    }

    [Fact]
    public void TheBadBlocksMarkIsLightAgainstDarkAndNoShapeIsAsDark()
    {
        var host = Registered();
        var bad = host.Scene.Instantiate(host.Scene.Resources.Load(SpecialTemplates.BadBlockPath)!);
        var mark = bad.GetComponentsInChildren<MeshRenderer>().Single(r => r.SharedMaterial!.Pass == DrawPass.ShowThrough);
        var tones = mark.Mesh!.Colors.Select(Luminance).ToList();
        // Told apart in greyscale by its pattern: dashes far apart in lightness.
        Assert.True(tones.Max() - tones.Min() > 0.6f, $"mark from {tones.Min()} to {tones.Max()}");

        // Its dark half reads on every shape a bad block can sit in, premade or generated.
        var data = DataFolder();
        // Reads the colours straight from the JSON text. Only values of exactly six hex digits
        // match, and Distinct compares the strings, so the same colour in upper and lower case
        // counts twice.
        var colours = Directory.GetFiles(data, "*.json", SearchOption.AllDirectories)
            .SelectMany(f => System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(f), "\"colour\":\\s*\"(#[0-9A-Fa-f]{6})\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Guards the loop below, which would pass without checking anything if the pattern stopped
        // matching the data.
        Assert.True(colours.Count >= 8, $"found {colours.Count} shape colours");
        foreach (var hex in colours)
            Assert.True(Luminance(Pindle.Platform.Mathx.Color.FromHex(hex)) - tones.Min() > 0.3f, $"{hex} is nearly as dark as the mark");
    }

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white gives 1. The components are used as
    /// stored, with no gamma step: (0.9, 0.33, 0.24) gives 0.191 + 0.236 + 0.017, about 0.445.
    /// </summary>
    private static float Luminance(Pindle.Platform.Mathx.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// Climbs from the test's output folder through its parents until one contains
    /// src/content/data, so it works at any build depth inside the source tree. Past the root,
    /// Parent is null and the loop ends in the exception.
    /// </summary>
    private static string DataFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "content", "data");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/content/data");
    }

    [Fact]
    public void GemsAreTheColourOfTheInterfaceGemIcon()
    {
        var gem = Registered().Scene.Resources.Load(SpecialTemplates.GemPath)!;
        // One vertex of exactly the palette's colour is enough; the other facets may be shaded
        // differently.
        var colours = gem.GetComponent<MeshRenderer>()!.Mesh!.Colors;
        Assert.Contains(Pindle.Content.UI.Palette.GemStone, colours);
    }

    [Fact]
    public void SpecialBlockTemplatesAreWired()
    {
        var store = Registered().Scene.Resources;

        var gem = store.Load(SpecialTemplates.GemPath)!;
        Assert.NotNull(gem.GetComponent<GemBlock>());
        Assert.NotNull(gem.GetComponent<BoxCollider>());
        Assert.False(gem.GetComponent<RigidBody>()!.IsKinematic);

        var cluster = store.Load(SpecialTemplates.GemClusterPath)!;
        Assert.NotNull(cluster.GetComponent<GemCluster>());
        Assert.NotNull(cluster.GetComponent<RigidBody>());
        // The count is checked first because the loop over the children would pass on an empty
        // cluster.
        Assert.True(cluster.ChildCount >= 3);
        foreach (var child in cluster.Children)
        {
            Assert.NotNull(child.GetComponent<GemBlock>());
            Assert.NotNull(child.GetComponent<BoxCollider>());
            Assert.NotNull(child.GetComponent<RigidBody>());
        }

        var bad = store.Load(SpecialTemplates.BadBlockPath)!;
        Assert.NotNull(bad.GetComponent<BadBlock>());
        Assert.Equal(new Vector3(0.25f), bad.GetComponent<BoxCollider>()!.Size);

        var bomb = store.Load(SpecialTemplates.BombPath)!.GetComponent<BombBlock>()!;
        // Same object, not merely an equal one: the bomb must point at the explosion template
        // registered under its own path.
        Assert.Same(store.Load(SpecialTemplates.BombExplosionPath), bomb.explosionEffect);
        Assert.NotNull(bomb.triggeredMaterial);
        // With one material for both states, a triggered bomb would look no different from a
        // resting one.
        Assert.NotSame(bomb.triggeredMaterial, bomb.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.True(bomb.explosionEffect!.GetComponent<ParticleEffect>()!.DestroyWhenFinished);
    }

    [Fact]
    public void BombTemplateLandsOnTheFloorWithoutArmingItself()
    {
        var host = Registered();
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var floor = host.Scene.CreateObject("Floor");
        // The floor is 1 thick and centred at -0.5, so its top is at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var bomb = host.Scene.Instantiate(host.Scene.Resources.Load(SpecialTemplates.BombPath)!, new Vector3(0.3f, 0.4f, 0.2f), Quaternion.Identity);

        host.Frames(240);

        Assert.False(bomb.GetComponent<BombBlock>()!._timerActive);
        // Above 0 shows the bomb did not sink through the floor; below 0.3 shows it really fell
        // from its start at 0.4, so the landing contact took place.
        Assert.True(bomb.Transform.Position.Y is > 0f and < 0.3f, $"bomb at {bomb.Transform.Position}");
    }
}
