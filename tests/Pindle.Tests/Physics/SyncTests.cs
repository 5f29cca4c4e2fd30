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

    /// <summary>
    /// A pile under shape objects, as a level holds its blocks, through waking, falling asleep, a block leaving
    /// and one turning kinematic: every object shows its body's pose after each, and the engine's array of
    /// active poses still runs in its active list's order (the write-back reads the poses from it). On one
    /// thread the calling thread writes the poses; on the worker pool the workers do, inside the engine's step.
    /// </summary>
    [Theory]
    [InlineData(PhysicsThreading.SingleThread)]
    [InlineData(PhysicsThreading.Workers)]
    [InlineData(PhysicsThreading.SpinningWorkers)]
    public void EveryBlockShowsItsBodysPoseThroughSleepWakeAndLeaving(PhysicsThreading threading)
    {
        var f = new PhysicsFixture();
        var policy = f.World.Threads;
        if (threading == PhysicsThreading.SingleThread) f.World.Multithreaded = false;
        else policy.WorkersFrom = 0;
        if (threading == PhysicsThreading.SpinningWorkers) policy.SpinningFrom = 0;
        f.Floor();
        var level = f.Scene.CreateObject("Level");
        level.Transform.Position = new Vector3(0f, 0.01f, 0f);
        var blocks = new List<RigidBody>();
        for (int s = 0; s < 4; s++)
        {
            var shape = f.Scene.CreateObject($"Shape{s}", level);
            shape.Transform.Position = new Vector3(s * 1.5f - 2f, 0f, 0f);
            shape.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.7f);
            for (int i = 0; i < 12; i++)
            {
                var cube = f.Scene.CreateObject($"Cube{s}.{i}", shape);
                cube.Layer = GameLayers.Blocks;
                cube.Transform.Position = new Vector3(s * 1.5f - 2f + i % 3 * 0.3f, 0.2f + i / 3 * 0.3f, 0f);
                blocks.Add(cube.AddComponent<RigidBody>());
                cube.AddComponent<BoxCollider>().Size = new Vector3(PhysicsFixture.Cube);
            }
        }
        void AllShown(string when)
        {
            foreach (var b in blocks)
            {
                if (b.IsDestroyed || b.IsKinematic) continue;
                var t = b.Transform;
                Assert.True(Vector3.Distance(b.Position, t.Position) < 1e-4f, $"{when}: {b.SceneObject.Name} at {t.Position}, its body at {b.Position}");
                Assert.True(MathF.Abs(Quaternion.Dot(b.Rotation, t.Rotation)) > 1f - 1e-5f, $"{when}: {b.SceneObject.Name} turned unlike its body");
            }
            var engine = f.World.Engine;
            Assert.True(PoseWriteBack.SameOrder(engine.RigidBodies.Active, engine.RawData.ActiveRigidBodies), $"{when}: active poses out of the active list's order");
        }

        f.Frames(20);
        Assert.Equal(threading, policy.Current);
        AllShown("falling");
        f.Frames(200);
        Assert.All(blocks, b => Assert.True(b.IsSleeping, $"{b.SceneObject.Name} still awake"));
        AllShown("asleep");

        // Every other shape woken and pushed: half the pile moves, half sleeps, then the moving half settles.
        for (int i = 0; i < blocks.Count; i++)
        {
            if (i / 12 % 2 != 0) continue;
            blocks[i].WakeUp();
            blocks[i].Velocity = new Vector3(0.5f, 1f, 0f);
        }
        f.Frames(10);
        AllShown("half woken");
        // Game code moves a shape whose blocks are awake: its blocks jump with it, and the next writes go
        // through its new pose.
        blocks[0].SceneObject.Parent!.Transform.Position += new Vector3(0f, 0.5f, 0.3f);
        f.Frames(3);
        AllShown("shape moved");
        f.Scene.Destroy(blocks[3].SceneObject);
        blocks[5].IsKinematic = true;
        blocks[30].WakeUp();
        f.Frames(10);
        AllShown("one gone, one kinematic");
        f.Frames(200);
        AllShown("settled again");
        // Spinning workers would go on spinning through the tests after this one.
        f.World.Multithreaded = false;
        f.Frames(1);
    }
}
