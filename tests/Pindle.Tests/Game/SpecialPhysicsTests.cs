/*
 * Runs the special blocks in a simulated physics world and checks what contacts and blast forces
 * do to them. Each test gets its own scene from World, places bodies with Cube, EnclosedItem or a
 * registered template, steps the host, and then reads positions, velocities and coffin state.
 * Frames must be stepped between placing a body and asserting on it, because contacts and forces
 * act only while the simulation runs.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Content.Specials;
using Tarnwick.Pindle.Blocks;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Game;

/// <summary>The special blocks inside a running physics world: contacts and forces as the bridge gives them.</summary>
public class SpecialPhysicsTests
{
    private static SpecialFixture World(bool gravity)
    {
        var f = new SpecialFixture();
        var world = PhysicsWorld.Of(f.Scene);
        // Set before any test body exists, because the assertions compare speeds and heights with
        // fixed limits.
        world.Deterministic = true;
        // Without gravity only a given velocity or a blast can move a body, so any motion in such
        // a test has a known cause.
        if (!gravity) world.Gravity = Vector3.Zero;
        var floor = f.Scene.CreateObject("Floor");
        floor.Layer = GameLayers.GameFloor;
        // The slab is one unit thick, so centring it at -0.5 puts its upper face at y = 0 and
        // heights in the tests read as heights above the floor.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return f;
    }

    /// <summary>
    /// Half the cube's side is 0.125, so a cube resting on the floor has its centre at y = 0.125.
    /// </summary>
    private static RigidBody Cube(SpecialFixture f, Vector3 at, Vector3 velocity)
    {
        var cube = f.Scene.CreateObject("Cube");
        cube.Layer = GameLayers.Blocks;
        cube.Transform.Position = at;
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = cube.AddComponent<RigidBody>();
        body.Velocity = velocity;
        return body;
    }

    private static Collectible EnclosedItem(SpecialFixture f)
    {
        var obj = f.Scene.CreateObject("cat");
        obj.Layer = GameLayers.Blocks;
        obj.Transform.Position = new Vector3(0, 0.5f, 0);
        var mesh = MeshBuilder.Sphere(0.45f, 12, 8);
        obj.AddComponent<MeshRenderer>().Mesh = mesh;
        var hull = obj.AddComponent<MeshCollider>();
        hull.Mesh = mesh;
        // An enclosed item collides through its unit box alone. Opening it swaps the two
        // colliders, which the throwing test checks.
        hull.Enabled = false;
        obj.AddComponent<BoxCollider>().Size = Vector3.One;
        obj.AddComponent<RigidBody>();
        var item = obj.AddComponent<Collectible>();
        item.collectibleId = "cat";
        return item;
    }

    [Fact]
    public void ThrownBlockBreaksAnEnclosedItemOpenWhileOneSetDownGentlyDoesNot()
    {
        var f = World(gravity: true);
        var item = EnclosedItem(f);
        // The item settles first, so that what happens afterwards comes from the cubes.
        f.Host.Frames(30);

        // Set down on top from a hair above: it touches at well under 2 units per second.
        Cube(f, new Vector3(0, 1.14f, 0), Vector3.Zero);
        // The cube's lower face starts at 1.14 - 0.125 = 1.015, only 0.015 above the box's top at
        // 1, so it gains about 0.5 units per second before touching.
        f.Host.Frames(30);
        Assert.True(item.IsInCoffin);

        // The gap is 2 - 0.125 - 0.5 = 1.375, crossed at 6 units per second in about 0.23 s. The
        // cube drops about 0.26 meanwhile, so it strikes the side of the box before reaching the
        // floor.
        Cube(f, new Vector3(-2, 0.5f, 0), new Vector3(6, 0, 0));
        Assert.True(f.Host.RunUntil(() => !item.IsInCoffin, 60));
        Assert.True(item.GetComponent<MeshCollider>()!.Enabled);
        Assert.False(item.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void BlastPushesBodiesInItsRadiusAwayAndUpAndLeavesOthersAlone()
    {
        var f = World(gravity: false);
        var bombObject = f.Scene.CreateObject("Bomb");
        bombObject.Transform.Position = new Vector3(0, 2, 0);
        bombObject.AddComponent<SphereCollider>().Radius = 0.16f;
        bombObject.AddComponent<RigidBody>();
        var bomb = bombObject.AddComponent<BombBlock>();
        // The two cubes bracket the blast radius: one stands 1 unit from the bomb and must be
        // pushed, the other 2.5 units away and must not be.
        var near = Cube(f, new Vector3(1, 2, 0), Vector3.Zero);
        var far = Cube(f, new Vector3(-2.5f, 2, 0), Vector3.Zero);
        f.Frame();

        // Called directly, so the result does not depend on how the bomb gets triggered.
        bomb.DoExplosion();
        f.Host.Frames(3);

        Assert.True(near.Velocity.X > 0.01f, $"near body velocity {near.Velocity}");
        // The cube starts level with the bomb at y = 2, so a push straight away from it would have
        // no upward part; the lift has to be added by the blast.
        Assert.True(near.Velocity.Y > 0f, $"near body velocity {near.Velocity}");
        Assert.True(far.Velocity.Length() < 1e-4f, $"far body velocity {far.Velocity}");
        Assert.False(bombObject.IsAlive());
    }

    [Fact]
    public void EnclosedClusterTemplateFallsAsOneAndScattersWhenHitHard()
    {
        var f = World(gravity: true);
        SpecialTemplates.Register(f.Scene.Resources);
        var root = f.Scene.Instantiate(f.Scene.Resources.Load(SpecialTemplates.GemClusterPath)!, new Vector3(0, 1.5f, 0), Quaternion.Identity);
        // Enclosed the way the generator places it.
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        // With their own colliders off and their bodies kinematic, the gems ride along as children
        // while the root's box and body do the falling.
        foreach (var gem in root.Children)
        {
            gem.GetComponent<BoxCollider>()!.Enabled = false;
            gem.GetComponent<RigidBody>()!.IsKinematic = true;
        }
        // ToArray copies the offsets now. A lazy query would be read after the fall and compare
        // the later offsets with themselves.
        var offsets = root.Children.Select(g => g.Transform.LocalPosition).ToArray();

        f.Host.Frames(90);
        // The unit box rests with its centre at 0.5, so a height below 0.6 shows that the cluster
        // came down from 1.5.
        Assert.True(root.Transform.Position.Y < 0.6f, $"cluster at {root.Transform.Position}");
        Assert.Equal(offsets, root.Children.Select(g => g.Transform.LocalPosition), new NearVector());

        var cluster = root.GetComponent<GemCluster>()!;
        Cube(f, new Vector3(-2, 0.5f, 0), new Vector3(8, 0, 0));
        Assert.True(f.Host.RunUntil(() => !cluster.IsInCoffin, 60));
        f.Host.Frames(120);
        Assert.All(root.Children, g => Assert.True(g.Transform.Position.Y < 0.3f, $"{g.Name} at {g.Transform.Position}"));
    }

    [Fact]
    public void GemsDroppedTouchingEachOtherHighUpStillLandSoftly()
    {
        var f = World(gravity: true);
        SpecialTemplates.Register(f.Scene.Resources);
        var template = f.Scene.Resources.Load(SpecialTemplates.GemPath)!;
        // Overlapping at the top of the drop, as two gems aimed at one spot of the pile start.
        var gems = new[] { -0.05f, 0.05f }.Select(x =>
        {
            // Creating a gem is a side effect, so the list is built once; enumerating the bare
            // query again would instantiate new gems each time.
            var gem = f.Scene.Instantiate(template, new Vector3(x, 10f, 0), Quaternion.Identity).GetComponent<GemBlock>()!;
            gem.landsSoftly = true;
            return gem;
        }).ToList();

        float fastest = 0f;
        // At 1/60 s a frame this is 10 s, well beyond the 1.4 s or so of a free fall, which leaves
        // time for a slowed descent.
        for (int i = 0; i < 600; i++)
        {
            f.Frame();
            // Only speeds near the floor count. Negating Y makes falling positive, so an upward
            // bounce never raises the maximum.
            foreach (var g in gems)
                if (g.Transform.Position.Y < 0.6f)
                    fastest = MathF.Max(fastest, -g.GetComponent<RigidBody>()!.Velocity.Y);
        }
        Assert.All(gems, g => Assert.True(g.Transform.Position.Y < 0.3f, $"gem at {g.Transform.Position}"));
        // Falling freely from 10 it would arrive at about 14 units/s, enough to break a cluster open.
        Assert.True(fastest < 6f, $"landed at {fastest} units/s");
    }

    private sealed class NearVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and closeness within a tolerance
        /// cannot be divided into buckets, so a constant is the one value that keeps the rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
