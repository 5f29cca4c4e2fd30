using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Physics;

/// <summary>The bridge only looks at what changed: poses written for awake bodies, game changes picked up by watching.</summary>
public sealed class SyncTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NestedDynamicBodiesEachShowTheirOwnPoseWhicheverJoinedFirst(bool childFirst)
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var parent = f.Scene.CreateObject("Parent");
        var child = f.Scene.CreateObject("Child");
        child.SetParent(parent, false);
        parent.Transform.Position = new Vector3(0f, 3f, 0f);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        foreach (var obj in childFirst ? new[] { child, parent } : new[] { parent, child })
        {
            obj.AddComponent<RigidBody>();
            obj.AddComponent<BoxCollider>().Size = new Vector3(PhysicsFixture.Cube);
        }
        var parentBody = parent.GetComponent<RigidBody>()!;
        var childBody = child.GetComponent<RigidBody>()!;
        f.Frames(1);
        // Different motions, so a child written before its parent would be left off by the parent's step.
        parentBody.Velocity = new Vector3(1f, 0f, 0f);
        parentBody.AngularVelocity = new Vector3(0f, 1f, 0f);
        childBody.Velocity = new Vector3(0f, 0f, 2f);
        f.Frames(30);

        Assert.True(Vector3.Distance(parentBody.Position, parent.Transform.Position) < 1e-4f, $"{parentBody.Position} {parent.Transform.Position}");
        Assert.True(Vector3.Distance(childBody.Position, child.Transform.Position) < 1e-4f, $"{childBody.Position} {child.Transform.Position}");
        Assert.True(childBody.Position.Z > 0.9f, "the child moves on its own");
    }

    [Theory]
    [InlineData("reparented")]
    [InlineData("parent became a body")]
    public void AChildBodyStillFollowsItsParentBodyAfterTheHierarchyOrTheBodiesChanged(string change)
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var parent = f.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(0f, 3f, 0f);
        var child = f.Scene.CreateObject("Child");
        child.Transform.Position = new Vector3(1f, 3f, 0f);
        if (change == "parent became a body") child.SetParent(parent, true);
        // The child joins first, so the engine lists it first: written in that order it would miss its parent's move.
        var childBody = child.AddComponent<RigidBody>();
        child.AddComponent<BoxCollider>().Size = new Vector3(PhysicsFixture.Cube);
        RigidBody? parentBody = null;
        if (change == "reparented") parentBody = parent.AddComponent<RigidBody>();
        parent.AddComponent<BoxCollider>().Size = new Vector3(PhysicsFixture.Cube);
        childBody.Velocity = new Vector3(0f, 0f, 0.5f);
        f.Frames(5);

        if (change == "reparented") child.SetParent(parent, true);
        else parentBody = parent.AddComponent<RigidBody>();
        f.Frames(1);
        parentBody!.Velocity = new Vector3(1f, 0f, 0f);
        parentBody.AngularVelocity = new Vector3(0f, 1f, 0f);
        childBody.Velocity = new Vector3(0f, 0f, 2f);
        f.Frames(30);

        Assert.True(Vector3.Distance(parentBody.Position, parent.Transform.Position) < 1e-4f, $"{parentBody.Position} {parent.Transform.Position}");
        Assert.True(Vector3.Distance(childBody.Position, child.Transform.Position) < 1e-4f, $"{childBody.Position} {child.Transform.Position}");
        Assert.True(parentBody.Position.X > 0.4f && childBody.Position.Z > 0.9f, "both move on their own");
    }

    [Fact]
    public void ASleepingBodyPicksUpMovesAndLayerChangesOfItsCollidersObjects()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cube = f.Block(new Vector3(0f, PhysicsFixture.Cube / 2f, 0f));
        // A collider two levels down, under a plain object.
        var arm = f.Scene.CreateObject("Arm");
        arm.SetParent(cube.SceneObject, false);
        var tip = f.Scene.CreateObject("Tip");
        tip.SetParent(arm, false);
        tip.Layer = GameLayers.Blocks;
        tip.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        tip.AddComponent<SphereCollider>().Radius = 0.1f;
        f.Frames(120);
        Assert.True(cube.IsSleeping);

        var blocks = Layers.MaskOf(GameLayers.Blocks);
        var buffer = new Collider[4];
        int Near(Vector3 at, int mask) => f.World.OverlapSphere(at, 0.05f, buffer, mask);
        var restY = cube.Position.Y;
        Assert.Equal(1, Near(new Vector3(0f, restY + 1f, 0f), blocks));

        arm.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        f.Frames(1);
        Assert.Equal(0, Near(new Vector3(0f, restY + 1f, 0f), blocks));
        Assert.Equal(1, Near(new Vector3(2f, restY + 1f, 0f), blocks));

        tip.Layer = GameLayers.Grabber;
        f.Frames(1);
        Assert.Equal(0, Near(new Vector3(2f, restY + 1f, 0f), blocks));
        Assert.Equal(1, Near(new Vector3(2f, restY + 1f, 0f), Layers.MaskOf(GameLayers.Grabber)));

        // The body's own object: the cube's box takes the new layer while it sleeps.
        cube.SceneObject.Layer = GameLayers.Grabber;
        f.Frames(1);
        Assert.Equal(0, Near(new Vector3(0f, restY, 0f), blocks));
        Assert.Equal(1, Near(new Vector3(0f, restY, 0f), Layers.MaskOf(GameLayers.Grabber)));
        Assert.True(cube.IsSleeping, "none of it woke the body");
    }
}
