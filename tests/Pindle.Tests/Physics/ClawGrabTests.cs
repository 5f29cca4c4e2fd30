/*
 * Tests whether a claw that holds by friction alone can carry cubes, first with one cube and then
 * with seeded random piles. The rig follows its target and tip angle on each fixed step, and the
 * tests change those two values over time. Both kinds of grab share one close-and-lift routine,
 * which expects an open claw already lowered to the given start. Piles draw their numbers from a
 * seeded generator, so each trial can be repeated.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Random;
using Pindle.Platform.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Pindle.Tests.Physics;

public sealed class ClawGrabTests
{
    private readonly ITestOutputHelper _output;

    public ClawGrabTests(ITestOutputHelper output) { _output = output; }

    // The tips' lower ends stop 2 cm above the floor when the hinges are at this height.
    private const float GrabHingeY = ClawRig.TipLength + 0.02f;

    /// <summary>
    /// Closes the tips over half a second, from −30° through −15° at the halfway point to 0°, then
    /// raises the claw by 3 units.
    /// </summary>
    private static void GrabAndLift(PhysicsFixture f, ClawRig rig, Vector3 start)
    {
        ClawRig.Over(f, 0.5f, k => rig.TipDegrees = ClawRig.OpenDegrees * (1f - k));
        // A short hold with the tips closed lets the grip settle before the load has to leave the
        // floor.
        f.Frames(6);
        ClawRig.Over(f, 1.5f, k => rig.Target = start + new Vector3(0f, 3f * k, 0f));
    }

    [Fact]
    public void TipsClosedOnACubeCarryItByFrictionAndDropItWhenTheyOpen()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cube = f.Block(new Vector3(0f, PhysicsFixture.Cube / 2f, 0f));
        f.Frames(30);
        var start = new Vector3(0f, GrabHingeY, 0f);
        var rig = ClawRig.Build(f.Scene, start);
        f.Frames(5);

        GrabAndLift(f, rig, start);
        var raised = start + new Vector3(0f, 3f, 0f);
        ClawRig.Over(f, 1.5f, k => rig.Target = raised + new Vector3(3f * k, 0f, 0f));
        f.Frames(10);

        var anchor = rig.Transform.Position;
        // The cube started at 0.125 and rose by 3, so about 3.1 is expected. X is measured from
        // the anchor, because the cube must have followed the claw sideways.
        var held = cube.Transform.Position;
        Assert.InRange(held.Y, 2.5f, 3.5f);
        Assert.InRange(held.X, anchor.X - 0.15f, anchor.X + 0.15f);
        Assert.InRange(held.Z, -0.15f, 0.15f);

        ClawRig.Over(f, 0.3f, k => rig.TipDegrees = ClawRig.OpenDegrees * k);
        f.Frames(90);
        var dropped = cube.Transform.Position;
        Assert.InRange(dropped.Y, 0f, 0.3f);
        Assert.InRange(dropped.X, 2.5f, 3.5f);
    }

    [Fact]
    public void MostGrabsIntoALoosePileCarryAtLeastOneCube()
    {
        const int trials = 20;
        int carried = 0, cubesLifted = 0;
        for (int seed = 1; seed <= trials; seed++)
        {
            int lifted = GrabFromPile(seed);
            if (lifted > 0) carried++;
            cubesLifted += lifted;
        }
        _output.WriteLine($"{carried} of {trials} grabs carried at least one cube ({cubesLifted} cubes in all)");
        // A strict majority: of 20 grabs, 11 must carry something. The seeds are fixed at 1 to 20,
        // so a failure points to changed behaviour and not to bad luck.
        Assert.True(carried > trials / 2, $"only {carried} of {trials} grabs carried anything");
    }

    [Fact]
    public void TwoWorldsBuiltFromTheSameSeedEndInTheSameState()
    {
        var a = PileSnapshot(7);
        var b = PileSnapshot(7);
        // The lists are compared element by element with no tolerance, so any difference in
        // position fails.
        Assert.Equal(a, b);
    }

    private static List<RigidBody> Pile(PhysicsFixture f, GameRandom random, int count = 30)
    {
        var cubes = new List<RigidBody>();
        for (int i = 0; i < count; i++)
        {
            // Heights run from 0.2 to 3.1 for 30 cubes. The order of the draws (x, z, then yaw) is
            // part of what a seed means: changing it changes every pile.
            var p = new Vector3(random.Range(-0.4f, 0.4f), 0.2f + i * 0.1f, random.Range(-0.4f, 0.4f));
            var body = f.Block(p, $"Cube{i}");
            body.Rotation = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6.28f), 0f, 0f);
            cubes.Add(body);
        }
        return cubes;
    }

    private static int GrabFromPile(int seed)
    {
        var f = new PhysicsFixture();
        var random = new GameRandom(seed);
        f.Floor();
        var cubes = Pile(f, random);
        f.Frames(150);

        // Drawn from the same generator after the pile, so one seed fixes both the pile and where
        // the claw comes down.
        var over = new Vector3(random.Range(-0.15f, 0.15f), 0f, random.Range(-0.15f, 0.15f));
        var high = over + new Vector3(0f, 2.5f, 0f);
        var rig = ClawRig.Build(f.Scene, high);
        f.Frames(2);
        var low = over + new Vector3(0f, GrabHingeY, 0f);
        ClawRig.Over(f, 1f, k => rig.Target = Vector3.Lerp(high, low, k));
        GrabAndLift(f, rig, low);
        // Gives cubes that were barely caught time to fall before the count.
        f.Frames(30);
        // The lift is 3 units, so a height above 1.5 separates cubes still held from those that
        // dropped back.
        return cubes.Count(c => c.Transform.Position.Y > 1.5f);
    }

    private static List<Vector3> PileSnapshot(int seed)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cubes = Pile(f, new GameRandom(seed));
        f.Frames(90);
        return cubes.Select(c => c.Transform.Position).ToList();
    }
}
