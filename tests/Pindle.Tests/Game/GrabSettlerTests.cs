/*
 * Checks that loose blocks near a working claw are slowed across the ground while their vertical
 * speed is left alone. Each case builds the claw rig in a scene without gravity, places one cube
 * by name, sets the claw's state by hand, and compares the cube's velocity after a single frame.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class GrabSettlerTests
{
    /// <summary>
    /// Capping needs three things at once: a working claw state, a cube within the settle radius,
    /// and a cube that is not between the tips. The last four rows each break one of them.
    /// </summary>
    public static TheoryData<ClawState, string, bool> Cases => new()
    {
        // the claw's state, where the cube is, whether its speed across the ground is capped
        { ClawState.Closing, "beside", true },
        { ClawState.Lowering, "beside", true },
        { ClawState.OpeningAboveTray, "beside", true },
        { ClawState.BeforeLower, "beside", false },
        { ClawState.BlownOpen, "beside", false },
        { ClawState.Closing, "far", false },
        { ClawState.Closing, "between the tips", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ALooseCubeRoundAGrabCrossesTheGroundNoFasterThanTheCap(ClawState state, string where, bool capped)
    {
        var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Scene);
        world.Deterministic = true;
        // Without gravity, a change in vertical speed could come only from the settler or a
        // contact.
        world.Gravity = Vector3.Zero;
        var rig = ClawRigBuilder.Build(host.Scene, Vector2.Zero);
        // The controller would move the claw; the settler reads only its state.
        rig.Controller.Enabled = false;
        var anchor = rig.Anchor.Position;
        var at = where switch
        {
            "between the tips" => rig.Inside.Transform.Position,
            "far" => anchor + new Vector3(ClawRigBuilder.SettleRadius + 1f, 0f, 0f) with { Y = 0.5f },
            _ => anchor + new Vector3(0.9f, 0f, 0f) with { Y = 0.5f },
        };
        var cube = host.Scene.CreateObject("Cube");
        cube.Layer = GameLayers.Blocks;
        cube.Transform.Position = at;
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = cube.AddComponent<RigidBody>();
        // Gives the trigger between the tips time to register the cube before the state is set.
        host.Frames(2);
        Assert.Equal(where == "between the tips", rig.Inside.bodies.Contains(body));

        rig.Controller.state = state;
        body.Velocity = new Vector3(6f, 1f, 0f);
        host.Frame();
        var v = body.Velocity;
        float across = new Vector2(v.X, v.Z).Length();
        // The lower bound matters too: the cube is slowed to about the cap, not stopped dead.
        if (capped) Assert.InRange(across, 0.5f * ClawRigBuilder.SettleSpeed, ClawRigBuilder.SettleSpeed + 0.01f);
        else Assert.True(across > 5f, $"slowed to {across}");
        // Up and down are left alone.
        Assert.InRange(v.Y, 0.9f, 1.1f);
    }
}
