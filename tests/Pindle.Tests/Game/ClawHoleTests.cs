using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class ClawHoleTests
{
    // Body offset from the hole centre, strength, expected horizontal velocity gained in one step (per unit mass).
    public static IEnumerable<object[]> Pulls()
    {
        float dt = 1f / 60f;
        yield return new object[] { new Vector3(0f, 0f, 0f), 4f, Vector3.Zero };
        yield return new object[] { new Vector3(0f, 1.5f, 0f), 4f, Vector3.Zero };
        yield return new object[] { new Vector3(-0.3f, 0f, 0f), 4f, new Vector3(4f * dt, 0f, 0f) };
        yield return new object[] { new Vector3(0f, 0f, 3f), 4f, new Vector3(0f, 0f, -4f * dt) };
        // High above and a little off centre: only the horizontal share of a 3D direction.
        yield return new object[] { new Vector3(0.1f, 1f, 0f), 4f, new Vector3(-4f * dt * 0.1f / MathF.Sqrt(1.01f), 0f, 0f) };
        yield return new object[] { new Vector3(0.5f, 0f, 0f), -4f, new Vector3(4f * dt, 0f, 0f) };
    }

    [Theory]
    [MemberData(nameof(Pulls))]
    public void TheHolePullsHorizontallyTowardItsCentre(Vector3 offset, float strength, Vector3 expected)
    {
        var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Scene);
        world.Deterministic = true;
        world.Gravity = Vector3.Zero;
        var holeObj = host.Scene.CreateObject("Hole");
        holeObj.Transform.Position = new Vector3(1f, 2f, -2f);
        var tracker = holeObj.AddComponent<TriggerTracker>();
        tracker.mask = GameLayers.GetMask("Blocks");
        holeObj.AddComponent<TrayHoleMagnetism>().strength = strength;

        var cube = host.Scene.CreateObject("Cube");
        cube.Layer = GameLayers.Blocks;
        cube.Transform.Position = holeObj.Transform.Position + offset;
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = cube.AddComponent<RigidBody>();
        body.Mass = 1f;
        host.Frame();
        tracker.bodies.Add(body);

        host.Frame();
        host.Frame();
        // Two steps of pull from rest (the first frame of the scene ran before the body was tracked).
        Assert.True(Vector3.Distance(expected * 2f, body.Velocity) < 1e-3f, $"velocity {body.Velocity}, expected {expected * 2f}");
    }
}
