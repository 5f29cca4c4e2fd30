/*
 * Tests how rigid bodies answer to kinematic moves, scale changes, forces, teleports, missing
 * colliders, axis locks and stacking. Each test creates its own physics fixture, adds blocks and
 * often a floor, runs frames, and then reads positions and velocities. Two small components act
 * from inside the frame loop, one in the fixed step and one in the frame tick, because the moment
 * of a call decides which step it affects. Resting heights are checked as ranges, since the solver
 * lets contacts sink or float slightly.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Asks for a new position on each fixed step, measured from where the object is now, so the
    /// body advances by Step every time.
    /// </summary>
    private sealed class Pusher : Component
    {
        /// <summary>
        /// Must be set before the next frame runs, since the fixed step uses it without a null
        /// check.
        /// </summary>
        public RigidBody Body = null!;
        /// <summary>
        /// A distance per fixed step, not a speed: 1/60 gives 1 unit a second. Zero keeps asking
        /// for the current position, which brings the body to a stop.
        /// </summary>
        public Vector3 Step;
        protected internal override void OnFixedStep() => Body.MovePosition(Body.Transform.Position + Step);
    }

    /// <summary>
    /// Adds its force from the frame tick, once, to show which physics step picks up a force given
    /// there.
    /// </summary>
    private sealed class ForceInTick : Component
    {
        public RigidBody Body = null!;
        public Vector3 Force;
        /// <summary>
        /// True means the force is still to be given. The first tick clears it, and setting it
        /// again would fire once more.
        /// </summary>
        public bool Once = true;
        protected internal override void OnFrameTick()
        {
            if (!Once) return;
            Once = false;
            Body.AddForce(Force);
        }
    }

    /// <summary>
    /// Turns an ordinary block into a pusher. It is 1 unit deep in Z, four times a cube's width, so
    /// a cube being shoved does not slip round its side.
    /// </summary>
    private static RigidBody KinematicBox(PhysicsFixture f, Vector3 at)
    {
        var body = f.Block(at, "Pusher", GameLayers.Grabber);
        body.IsKinematic = true;
        body.GetComponent<BoxCollider>()!.Size = new Vector3(0.25f, 0.5f, 1f);
        return body;
    }

    [Theory]
    // 1 unit/s: the cube is shoved ahead. 600 units/s in one step: a reset that jumps over it leaves it be.
    [InlineData(1f / 60f, 240, true)]
    [InlineData(10f, 1, false)]
    public void AKinematicMovePushesByVelocityUnlessItImpliesAnAbsurdSpeed(float perStep, int steps, bool pushes)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cube = f.Block(new Vector3(0f, PhysicsFixture.Cube / 2f, 0f));
        // At height 0.25 with a height of 0.5, the pusher's lower face is level with the floor, so
        // the cube cannot get under it.
        var pusher = KinematicBox(f, new Vector3(-1f, 0.25f, 0f));
        var drive = pusher.SceneObject.AddComponent<Pusher>();
        drive.Body = pusher;
        drive.Step = new Vector3(perStep, 0f, 0f);
        f.Frames(steps);
        // The drive stops but keeps running for another 60 frames, so the velocity implied by the
        // last move must fall back to zero.
        drive.Step = Vector3.Zero;
        f.Frames(60);

        Assert.Equal(Vector3.Zero, pusher.Velocity);
        if (pushes)
        {
            // 240 steps of 1/60 carry the pusher 4 units, from −1 to 3. A cube shoved ahead of it
            // ends a little beyond 3, while one left behind would still be near 0.
            Assert.True(cube.Position.X > 2f, $"cube at {cube.Position}");
            Assert.InRange(cube.Position.Y, 0f, 0.2f);
        }
        else
        {
            // One step of 10 from −1 lands at 9, so the move itself is carried out in full even
            // though nothing is pushed.
            Assert.Equal(9f, pusher.Position.X, 3);
            Assert.InRange(cube.Position.X, -0.05f, 0.05f);
            Assert.True(cube.Velocity.Length() < 0.05f);
        }
    }

    [Fact]
    public void CollidersFollowMirroredScaleAndScaleChangesAtRunTime()
    {
        var f = new PhysicsFixture();
        var obj = f.Scene.CreateObject("Mirrored");
        obj.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.25f);
        box.Center = new Vector3(0.25f, 0f, 0f);
        var origin = new Vector3(5f, 0f, 0f);

        // Centre at x = −0.5, half width 0.25: the near face is at −0.25.
        Assert.True(f.World.Raycast(origin, -Vector3.UnitX, 20f, out var hit));
        Assert.Equal(5.25f, hit.Distance, 3);
        // The far face is at −0.5 − 0.25. Bounds must stay ordered from low to high although the
        // scale is negative.
        Assert.Equal(-0.75f, box.Bounds.Min.X, 3);

        obj.Transform.LocalScale = new Vector3(-4f, 1f, 1f);
        // The frame lets the collider take the new scale: centre at −1, half width 0.5, so the
        // near face is at −0.5 and the ray travels 5.5.
        f.Frames(1);
        Assert.True(f.World.Raycast(origin, -Vector3.UnitX, 20f, out hit));
        Assert.Equal(5.5f, hit.Distance, 3);

        // A dynamic cube scaled up at run time comes to rest on its new size.
        f.Floor();
        var cube = f.Block(new Vector3(3f, 0.2f, 0f));
        f.Frames(30);
        // Half the cube's height grows from 0.125 to 0.25 while it lies on the floor, so it starts
        // out overlapping and has to be pushed up to a centre of about 0.25.
        cube.Transform.LocalScale = new Vector3(2f);
        f.Frames(60);
        Assert.InRange(cube.Position.Y, 0.23f, 0.26f);
    }

    [Fact]
    public void ForcesActInTheNextStepOnDynamicBodiesOnlyAndExplosionsFadeAndLift()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var body = f.Block(new Vector3(0f, 5f, 0f));
        body.Mass = 2f;
        var tick = body.SceneObject.AddComponent<ForceInTick>();
        tick.Body = body;
        tick.Force = new Vector3(12f, 0f, 0f);
        f.Frames(1);
        // The tick comes after this frame's physics step, so the force waits for the next one and
        // the body has not moved yet.
        Assert.Equal(0f, body.Velocity.X, 5);
        f.Frames(1);
        // 12 N for one step of 1/60 s on 2 kg (less a hair of damping).
        Assert.InRange(body.Velocity.X, 0.098f, 0.1001f);

        var kinematic = KinematicBox(f, new Vector3(0f, 10f, 0f));
        kinematic.AddForce(new Vector3(100f, 0f, 0f));
        // The blast is 1 unit away with a radius of 5, well in range, so the body stays still
        // because it is kinematic and not because it was missed.
        kinematic.AddExplosionForce(100f, new Vector3(0f, 9f, 0f), 5f);
        f.Frames(2);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);

        // From the centre at x = 20 the blocks stand 0.5, 1.5 and 2.5 away. With a radius of 2,
        // the first two are hit and the third is not.
        var near = f.Block(new Vector3(20.5f, 0f, 0f));
        var far = f.Block(new Vector3(21.5f, 0f, 0f));
        var outside = f.Block(new Vector3(22.5f, 0f, 0f));
        f.Frames(1);
        var centre = new Vector3(20f, 0f, 0f);
        foreach (var b in new[] { near, far, outside }) b.AddExplosionForce(60f, centre, 2f, 0.5f);
        f.Frames(1);
        Assert.True(near.Velocity.X > far.Velocity.X && far.Velocity.X > 0f, $"{near.Velocity} {far.Velocity}");
        Assert.True(near.Velocity.Y > 0f, "the lowered centre lifts what it pushes");
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void GameCodeMovingAnObjectTeleportsItsBodyAndPosesAreWrittenBackInWorldSpace()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var parent = f.Scene.CreateObject("Container");
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        // The turned and shifted parent makes local and world poses differ. If a world pose were
        // written back as a local one, the cube's X would no longer be 5.
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var cube = f.Block(Vector3.Zero);
        cube.SceneObject.SetParent(parent, false);
        cube.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        f.Frames(90);
        Assert.InRange(cube.Transform.Position.Y, 0.1f, 0.13f);
        Assert.Equal(5f, cube.Transform.Position.X, 2);
        Assert.True(Vector3.Distance(cube.Position, cube.Transform.Position) < 1e-4f, "the object shows where its body is");

        cube.Transform.Position = new Vector3(-3f, 1f, 0f);
        f.Frames(1);
        Assert.Equal(-3f, cube.Position.X, 3);
        // Hardly below 1 after one frame: the body took over the new place and began to fall from
        // there, instead of pulling the object back.
        Assert.InRange(cube.Position.Y, 0.9f, 1f);
    }

    [Fact]
    public void ABodyWithoutCollidersKeepsItsMassAndCollidesAgainWhenOneReturns()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cube = f.Block(new Vector3(0f, 1f, 0f));
        cube.Mass = 3f;
        var box = cube.GetComponent<BoxCollider>()!;
        // With its one collider off the body has no shape left, so the mass of 3 must be kept by
        // the body and not worked out from shapes.
        box.Enabled = false;
        f.Frames(5);
        Assert.Equal(3f, cube.Mass);
        // Put back above the floor before the collider returns, so the cube lands on it from
        // above.
        cube.Position = new Vector3(0f, 0.5f, 0f);
        box.Enabled = true;
        f.Frames(90);
        Assert.InRange(cube.Position.Y, 0.1f, 0.13f);
        Assert.True(cube.IsSleeping, "a settled cube goes to sleep");
        cube.WakeUp();
        // One frame shows that waking lasts: a body at rest must not fall asleep again in the very
        // next step.
        f.Frames(1);
        Assert.False(cube.IsSleeping);
    }

    [Fact]
    public void AxisLocksHoldDynamicBodiesAndCanBeReleased()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var body = f.Block(Vector3.Zero);
        body.Constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotation;
        // The push is equal on X and Y, so Y serves as the control: it moves, and X stays still
        // because of the lock alone.
        body.AddForce(new Vector3(60f, 60f, 0f));
        f.Frames(2);
        Assert.Equal(0f, body.Velocity.X, 5);
        Assert.True(body.Velocity.Y > 0.5f);

        body.Constraints = RigidBodyConstraints.None;
        // A new force is needed after the lock is released, as the earlier one was used up in its
        // own step.
        body.AddForce(new Vector3(60f, 0f, 0f));
        f.Frames(2);
        Assert.True(body.Velocity.X > 0.5f);
    }

    [Fact]
    public void AColumnOfTenCubesStandsAndSleeps()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cubes = new List<RigidBody>();
        // A hair apart, so they land on each other as a stack does when the generator builds it.
        for (int i = 0; i < 10; i++) cubes.Add(f.Block(new Vector3(0f, PhysicsFixture.Cube * (i + 0.5f) + 0.002f * i, 0f), $"C{i}"));
        f.Frames(300);
        // The top cube carries the drift of all those beneath it, so checking it covers the whole
        // column.
        var top = cubes[^1].Position;
        Assert.True(MathF.Abs(top.X) < 0.02f && MathF.Abs(top.Z) < 0.02f, $"top cube drifted to {top}");
        // Ten cubes of 0.25 put the top centre at 9.5 × 0.25 = 2.375. The range leaves more room
        // below than above, for contacts that sink under the load.
        Assert.InRange(top.Y, 2.25f, 2.4f);
        Assert.True(cubes.TrueForAll(c => c.IsSleeping), "a standing column comes to rest");
    }
}
