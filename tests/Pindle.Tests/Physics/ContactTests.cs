/*
 * Checks contact notices from falling cubes: who receives them, in what order, with which values,
 * and when none may come. Each test builds its own PhysicsFixture and sets blocks above a floor
 * slab, with a NoticeLog added to the objects it watches before any frame runs. Running frames
 * advances the simulation and fills the logs, which the assertions read afterwards. The layer test
 * has no log and judges by the cube's final height instead.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void BlocksLandingInOneStepAreHandedOverInTheOrderTheyWereMade()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var log = floor.SceneObject.AddComponent<NoticeLog>();
        // Made out of order along x, all at one height, so they touch down in the same step.
        float[] xs = { 1.5f, -2f, 0.5f, 3f, -0.5f, 2f, -1.5f, 0f, -3f, 1f };
        // Neighbours along x are 0.5 apart and a cube is 0.25 wide, so no block touches another
        // and upsets its landing.
        for (int i = 0; i < xs.Length; i++) f.Block(new Vector3(xs[i], 0.4f, 0.3f * (i % 3)), $"B{i}");

        f.Frames(60);

        var names = log.Contacts.Select(c => c.Other.Name).ToList();
        // The floor's log must read B0 to B9; sorted by x it would start with B8, at x = -3.
        Assert.Equal(Enumerable.Range(0, xs.Length).Select(i => $"B{i}"), names);
    }

    [Fact]
    public void ALandingReportsOnceToBothPartiesWithTheSpeedBeforeImpact()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.SceneObject.AddComponent<NoticeLog>();
        var cube = f.Block(new Vector3(0f, 1.3f, 0f));
        var cubeLog = cube.SceneObject.AddComponent<NoticeLog>();
        f.Frames(120);

        var onCube = Assert.Single(cubeLog.Contacts);
        Assert.Same(floor.SceneObject, onCube.Other);
        // The floor has a collider but no RigidBody, so the cube sees a null body and zero
        // velocity for it.
        Assert.Null(onCube.OtherBody);
        Assert.Same(floor, onCube.OtherCollider);
        Assert.Equal(Vector3.Zero, onCube.OtherVelocity);
        // The normal points towards the object being told: up for the cube here, down for the
        // floor below.
        Assert.True(onCube.Normal.Y > 0.9f, $"normal on the cube should point up, was {onCube.Normal}");

        var onFloor = Assert.Single(floorLog.Contacts);
        Assert.Same(cube, onFloor.OtherBody);
        // A fall of about 1.2 units: roughly 4.8 units/s when it meets the floor, not the resting speed after.
        Assert.InRange(onFloor.OtherVelocity.Y, -5.5f, -4.0f);
        Assert.True(onFloor.Normal.Y < -0.9f);
        Assert.InRange(onFloor.Point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void ABodyWithTwoCollidersStartsOneContactWhenBothLand()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var body = f.Block(new Vector3(0f, 0.5f, 0f));
        // The two boxes have centres 0.5 apart, which leaves a gap of 0.25. Both undersides start
        // at 0.5 - 0.125 = 0.375, so they land together, yet the body must log a single contact.
        var second = body.SceneObject.AddComponent<BoxCollider>();
        second.Size = new Vector3(PhysicsFixture.Cube);
        second.Center = new Vector3(0.5f, 0f, 0f);
        var log = body.SceneObject.AddComponent<NoticeLog>();
        f.Frames(90);
        Assert.Single(log.Contacts);
    }

    [Fact]
    public void ObjectsBeingDestroyedGetNoNoticesAndCauseNone()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.SceneObject.AddComponent<NoticeLog>();
        var doomed = f.Block(new Vector3(0f, 0.3f, 0f), "Doomed");
        var doomedLog = doomed.SceneObject.AddComponent<NoticeLog>();
        // The first landing destroys the block: a bounce in the same frame must not score it again.
        var bouncer = f.Block(new Vector3(2f, 0.3f, 0f), "Bouncer");
        var bouncerLog = bouncer.SceneObject.AddComponent<NoticeLog>();
        // Destroys the object from inside its own notice, while contacts are still being handed
        // out.
        bouncerLog.OnContact = c => bouncer.Destroy(bouncer.SceneObject);

        // Fall time is a few frames: destroy the doomed block before it lands.
        f.Frames(2);
        f.Scene.Destroy(doomed.SceneObject);
        f.Frames(60);

        Assert.Empty(doomedLog.Contacts);
        Assert.Single(bouncerLog.Contacts);
        Assert.DoesNotContain(floorLog.Contacts, c => c.Other.Name == "Doomed");
        Assert.True(bouncer.SceneObject.IsDestroyed);
    }

    [Fact]
    public void LayersSetApartInTheMatrixPassThroughEachOther()
    {
        var f = new PhysicsFixture();
        // Set before either object exists, so no step runs with the two layers still colliding.
        f.World.SetLayerCollision(GameLayers.Blocks, GameLayers.GameFloor, false);
        f.Floor();
        var cube = f.Block(new Vector3(0f, 0.3f, 0f));
        f.Frames(60);
        // A cube held up by the floor would rest with its centre at about 0.125. The slab's
        // underside is at y = -1, so a centre below that means the cube went through.
        Assert.True(cube.Transform.Position.Y < -1f);
    }
}
