/*
 * Steps a small physics scene and checks which enter and left notices a trigger box gives out, and
 * which colliders and bodies a TriggerTracker holds because of them. A test builds its own
 * PhysicsFixture, places a sensor and bodies, attaches its listeners, and only then advances the
 * world with Frames, because overlaps are found by stepping. NoticeLog keeps notices in order as
 * "enter" or "left" plus object name and collider type, so comparing the list checks order and
 * count together.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void AFallingCubeEntersAndLeavesATriggerOnceEachAndIsNotSlowed()
    {
        var f = new PhysicsFixture();
        var sensor = f.TriggerBox(new Vector3(0f, 2f, 0f), new Vector3(1f, 0.5f, 1f));
        var sensorLog = sensor.SceneObject.AddComponent<NoticeLog>();
        // Starts above the sensor with no floor below, so nothing but the sensor is in its path.
        var cube = f.Block(new Vector3(0f, 3f, 0f), "Cube");
        var cubeLog = cube.SceneObject.AddComponent<NoticeLog>();
        f.Frames(60);

        Assert.Equal(new[] { "enter Cube/BoxCollider", "left Cube/BoxCollider" }, sensorLog.Triggers);
        Assert.Equal(new[] { "enter Sensor/BoxCollider", "left Sensor/BoxCollider" }, cubeLog.Triggers);
        // Free fall for one second: a trigger never pushes.
        Assert.InRange(cube.Velocity.Y, -10.5f, -9f);
        Assert.Empty(cubeLog.Contacts);
    }

    [Fact]
    public void ABodyWithTwoCollidersIsTrackedAndDroppedAsSoonAsEitherLeaves()
    {
        var f = new PhysicsFixture();
        var sensor = f.TriggerBox(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var tracker = sensor.SceneObject.AddComponent<TriggerTracker>();
        tracker.mask = Layers.AllMask;
        var body = f.Block(new Vector3(0f, 0.5f, 0f));
        body.UseGravity = false;
        // A second collider on the same body: radius 0.1 at x = 0.4, so it spans 0.3 to 0.5 and
        // starts inside the sensor.
        var far = body.SceneObject.AddComponent<SphereCollider>();
        far.Radius = 0.1f;
        far.Center = new Vector3(0.4f, 0f, 0f);
        f.Frames(2);
        Assert.Equal(2, tracker.colliders.Count);
        Assert.Contains(body, tracker.bodies);

        // Move so that the sphere leaves and the box stays inside.
        body.Position = new Vector3(0.3f, 0.5f, 0f);
        // With the body at x = 0.3 the sphere's centre is at 0.7 and its near side at 0.6, past
        // the sensor's side at 0.5.
        f.Frames(2);
        Assert.Single(tracker.colliders);
        // The tracker does not count colliders per body: one left notice drops the body, although
        // its box is still listed in colliders.
        Assert.DoesNotContain(body, tracker.bodies);
    }

    [Fact]
    public void AMaskCanTrackTheBodyWithoutTheColliderThatTouched()
    {
        var f = new PhysicsFixture();
        var sensor = f.TriggerBox(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        var tracker = sensor.SceneObject.AddComponent<TriggerTracker>();
        // The mask admits only the Blocks layer. The body's object is on it and the child's
        // collider is on Default, so the two lists must be filtered by separate layer checks.
        tracker.mask = Layers.MaskOf(GameLayers.Blocks);
        var parent = f.Scene.CreateObject("Item");
        parent.Layer = GameLayers.Blocks;
        parent.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var body = parent.AddComponent<RigidBody>();
        body.UseGravity = false;
        var child = f.Scene.CreateObject("Shell", parent);
        child.Layer = Layers.Default;
        var shell = child.AddComponent<BoxCollider>();
        shell.Size = new Vector3(0.25f);
        f.Frames(2);

        // The child has no body of its own, so its collider belongs to the parent's; the tracker
        // reaches the body through this link.
        Assert.Same(body, shell.AttachedBody);
        Assert.Empty(tracker.colliders);
        Assert.Equal(new[] { body }, tracker.bodies.ToArray());
    }

    [Fact]
    public void SwappingABoxForAMeshColliderInAContactKeepsTheBodyTracked()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var sensor = f.TriggerBox(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        var sensorLog = sensor.SceneObject.AddComponent<NoticeLog>();
        var tracker = sensor.SceneObject.AddComponent<TriggerTracker>();
        tracker.mask = Layers.AllMask;
        var item = f.Block(new Vector3(0f, 0.6f, 0f), "Item");
        var mesh = item.SceneObject.AddComponent<MeshCollider>();
        // The lowest points lie 0.1 below the centre, so an item resting on this hull has its
        // centre near y = 0.1.
        mesh.SetPoints(new[] { new Vector3(-0.1f, -0.1f, -0.1f), new Vector3(0.1f, -0.1f, -0.1f), new Vector3(0f, -0.1f, 0.1f), new Vector3(0f, 0.1f, 0f) });
        // Off until the first contact; otherwise the sensor would report the mesh entering
        // together with the box.
        mesh.Enabled = false;
        var box = item.GetComponent<BoxCollider>()!;
        var log = item.SceneObject.AddComponent<NoticeLog>();
        // Swaps the colliders from inside the contact notice. Later contacts run it again, which
        // changes nothing because it only sets the same two flags.
        log.OnContact = _ => { mesh.Enabled = true; box.Enabled = false; };
        f.Frames(60);

        Assert.NotEmpty(log.Contacts);
        // The order matters to the tracker: a left notice drops the body, so the mesh must enter
        // after the box has left for the item to stay tracked.
        Assert.Equal(new[] { "enter Item/BoxCollider", "left Item/BoxCollider", "enter Item/MeshCollider" }, sensorLog.Triggers);
        Assert.Contains(item, tracker.bodies);
        // The item now rests on its hull, not on the box it had.
        Assert.InRange(item.Transform.Position.Y, 0.05f, 0.12f);
    }

    [Fact]
    public void DeactivatingEitherSideEndsTheOverlapAndActivatingStartsItAgain()
    {
        var f = new PhysicsFixture();
        var sensor = f.TriggerBox(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        var sensorLog = sensor.SceneObject.AddComponent<NoticeLog>();
        var cube = f.Block(new Vector3(0f, 0.5f, 0f), "Cube");
        cube.UseGravity = false;
        f.Frames(2);
        // Switching the object off must produce a left notice although nothing moved, and
        // switching it on a fresh enter.
        cube.SceneObject.SetActive(false);
        f.Frames(2);
        cube.SceneObject.SetActive(true);
        f.Frames(2);
        Assert.Equal(new[] { "enter Cube/BoxCollider", "left Cube/BoxCollider", "enter Cube/BoxCollider" }, sensorLog.Triggers);

        sensor.SceneObject.SetActive(false);
        f.Frames(2);
        // A tiny probe at the sensor's centre: an inactive trigger must be gone from scene queries
        // as well as from notices.
        Assert.Empty(f.World.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.01f, Layers.MaskOf(Layers.Default)));
        sensor.SceneObject.SetActive(true);
        f.Frames(2);
        Assert.Equal("enter Cube/BoxCollider", sensorLog.Triggers[^1]);
    }
}
