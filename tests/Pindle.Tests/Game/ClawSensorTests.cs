/*
 * Checks which colliders and bodies a TriggerTracker lists. Most tests call Enter and Leave by
 * hand, so they need no real overlap: Tracker supplies a sensor with a chosen mask, and
 * TwoColliderBody a body to pass through it. Stale entries are dropped by the frame tick, so the
 * test for them has to run frames before it looks. The last test lets physics do the reporting,
 * with a cube falling through a trigger box.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class ClawSensorTests
{
    private static (HeadlessHost host, TriggerTracker tracker) Tracker(int mask)
    {
        var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("Sensor");
        var tracker = obj.AddComponent<TriggerTracker>();
        tracker.mask = mask;
        // This frame runs before a test adds anything, so entries made later stay untouched until
        // the test steps the host itself.
        host.Frame();
        return (host, tracker);
    }

    /// <summary>
    /// The colliders sit on child objects, which lets their layer differ from the body's while both
    /// still belong to the one body.
    /// </summary>
    private static (RigidBody body, BoxCollider a, BoxCollider b) TwoColliderBody(HeadlessHost host, int bodyLayer, int colliderLayer)
    {
        var obj = host.Scene.CreateObject("Body");
        obj.Layer = bodyLayer;
        var body = obj.AddComponent<RigidBody>();
        var a = host.Scene.CreateObject("A", obj);
        a.Layer = colliderLayer;
        var b = host.Scene.CreateObject("B", obj);
        b.Layer = colliderLayer;
        return (body, a.AddComponent<BoxCollider>(), b.AddComponent<BoxCollider>());
    }

    [Fact]
    public void ABodyLeavesAsSoonAsAnyOfItsCollidersLeaves()
    {
        var (host, t) = Tracker(GameLayers.GetMask("Blocks"));
        var (body, a, b) = TwoColliderBody(host, GameLayers.Blocks, GameLayers.Blocks);
        t.Enter(a);
        t.Enter(b);
        Assert.Equal(new Collider[] { a, b }, t.colliders);
        // Two colliders entered, yet their shared body is listed once.
        Assert.Single(t.bodies);

        t.Leave(a);
        Assert.Equal(new Collider[] { b }, t.colliders);
        // Collider b is still inside, but the body is gone: the tracker does not count how many of
        // a body's colliders remain.
        Assert.Empty(t.bodies);
    }

    /// <summary>
    /// The first two rows put body and collider on different layers, so a tracker that used one
    /// layer for both lists would fail them. In the third neither layer is in the mask.
    /// </summary>
    [Theory]
    // body layer, collider layer, collider tracked, body tracked
    [InlineData(GameLayers.Blocks, Layers.Default, false, true)]
    [InlineData(Layers.Default, GameLayers.Blocks, true, false)]
    [InlineData(GameLayers.Grabber, GameLayers.Grabber, false, false)]
    public void ColliderAndBodyAreTestedAgainstTheMaskEachOnItsOwnLayer(int bodyLayer, int colliderLayer, bool colliderIn, bool bodyIn)
    {
        var (host, t) = Tracker(GameLayers.GetMask("Blocks"));
        var (body, a, _) = TwoColliderBody(host, bodyLayer, colliderLayer);
        t.Enter(a);
        Assert.Equal(colliderIn, t.colliders.Contains(a));
        Assert.Equal(bodyIn, t.bodies.Contains(body));
    }

    [Fact]
    public void AnEmptyMaskTracksNothing()
    {
        // A mask of 0 selects no layer, so even objects on Blocks are refused.
        var (host, t) = Tracker(0);
        var (_, a, b) = TwoColliderBody(host, GameLayers.Blocks, GameLayers.Blocks);
        t.Enter(a);
        t.Enter(b);
        Assert.Empty(t.colliders);
        Assert.Empty(t.bodies);
    }

    [Fact]
    public void DeactivatedOrDestroyedEntriesGoAtTheNextFrameTick()
    {
        var (host, t) = Tracker(GameLayers.GetMask("Blocks"));
        var (hidden, ha, _) = TwoColliderBody(host, GameLayers.Blocks, GameLayers.Blocks);
        var (gone, ga, _) = TwoColliderBody(host, GameLayers.Blocks, GameLayers.Blocks);
        var (stays, sa, _) = TwoColliderBody(host, GameLayers.Blocks, GameLayers.Blocks);
        // One collider per body is entered, so each list starts with three entries.
        foreach (var c in new[] { ha, ga, sa }) t.Enter(c);

        hidden.SceneObject.SetActive(false);
        host.Scene.Destroy(gone.SceneObject);
        // Until the frame tick the stale entries are still there for others to read.
        Assert.Equal(3, t.bodies.Count);
        host.Frame();
        host.Frame();
        // The untouched body and its collider survive, which shows that pruning removes stale
        // entries instead of clearing the lists.
        Assert.Equal(new[] { stays }, t.bodies);
        Assert.Equal(new Collider[] { sa }, t.colliders);
    }

    [Fact]
    public void ARealTriggerVolumeSeesABlockComeAndGo()
    {
        var host = new HeadlessHost();
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var sensor = host.Scene.CreateObject("Sensor");
        sensor.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.5f, 1f);
        box.IsTrigger = true;
        var t = sensor.AddComponent<TriggerTracker>();
        t.mask = GameLayers.GetMask("Blocks");

        var cube = host.Scene.CreateObject("Cube");
        cube.Layer = GameLayers.Blocks;
        cube.Transform.Position = new Vector3(0f, 3f, 0f);
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = cube.AddComponent<RigidBody>();

        // The cube's underside starts at 2.875 and the sensor's top is at 1.25, so it falls 1.625
        // units before they touch.
        Assert.True(host.RunUntil(() => t.bodies.Contains(body), 120), "the falling cube entered the sensor");
        // There is no floor in this scene, so the cube drops on past the sensor's lower face at
        // 0.75.
        Assert.True(host.RunUntil(() => t.bodies.Count == 0, 120), "the falling cube left the sensor");
    }
}
