/*
 * Checks ray casts and overlap queries against positions worked out by hand, covering the nearest
 * hit, reach, layer masks, result order and a full buffer. The first two tests query without
 * running a frame, so they also need objects to be visible to queries as soon as they are made.
 * The last runs one frame first, then creates, moves and switches a wall with no further step.
 */
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Xunit;
using Tarnwick.Pindle;

namespace Pindle.Tests.Physics;

public sealed class QueryTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void AFloorMetBeforeTheTrayPlaneIsTheHit()
    {
        var f = new PhysicsFixture();
        // The tray plane's top is at y = -1, 6 units below the ray's start, and the floor's is at
        // 0, 5 units below. The tray plane is made first, so picking by creation order would give
        // the wrong hit.
        f.Floor(GameLayers.TrayPlane, size: 4f, at: new Vector3(0f, -1f, 0f));
        f.Floor(GameLayers.GameFloor, size: 4f);
        int both = GameLayers.GetMask("Tray Plane", "Game Floor");

        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 0f), Down, 100f, out var hit, both));
        Assert.Equal(GameLayers.GameFloor, hit.SceneObject.Layer);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Null(hit.Body);

        // With the floor left out of the mask, the same ray passes through it and reaches the tray
        // plane.
        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 0f), Down, 100f, out hit, GameLayers.GetMask("Tray Plane")));
        Assert.Equal(GameLayers.TrayPlane, hit.SceneObject.Layer);
        // The nearest face is 5 units away, so a reach of 4.9 stops just short.
        Assert.False(f.World.Raycast(new Vector3(0f, 5f, 0f), Down, 4.9f, out _, both));
        Assert.False(f.World.Raycast(new Vector3(0f, 5f, 0f), Down, 100f, out _, GameLayers.GetMask("Grabber")));
    }

    [Fact]
    public void OverlapsHonourMasksAndReturnCreationOrderUpToTheBuffer()
    {
        var f = new PhysicsFixture();
        var blocks = new List<RigidBody>();
        // Made far to near so that creation order differs from any spatial order.
        for (int i = 0; i < 6; i++) blocks.Add(f.Block(new Vector3(1f - i * 0.3f, 0f, 0f), $"B{i}"));
        var grabber = f.Block(new Vector3(0f, 0f, 0.3f), "Grabber", GameLayers.Grabber);
        foreach (var b in blocks.Append(grabber)) b.UseGravity = false;

        var buffer = new Collider[4];
        // All six blocks match but the buffer holds four, so the count stops at 4 and the earliest
        // made are kept.
        int n = f.World.OverlapSphere(Vector3.Zero, 2f, buffer, Layers.MaskOf(GameLayers.Blocks));
        Assert.Equal(4, n);
        Assert.Equal(new[] { "B0", "B1", "B2", "B3" }, buffer.Select(c => c.SceneObject.Name));

        // With no mask and no buffer all seven come back, Grabber last because it was made last.
        var all = f.World.OverlapSphere(Vector3.Zero, 2f);
        Assert.Equal(7, all.Length);
        Assert.Equal("Grabber", all[^1].SceneObject.Name);

        // A thin box turned 90° about y covers the z axis, not the x axis.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The vector holds half extents, so x reaches 0.05 each way. B3, centred at 0.1, starts at
        // -0.025 and is touched; B4, centred at -0.2, ends at -0.075 and is missed.
        var inBox = f.World.OverlapBox(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.5f), Quaternion.Identity);
        Assert.Equal(new[] { "B3", "Grabber" }, inBox.Select(c => c.SceneObject.Name));
        // Turned, the box covers x from -0.5 to 0.5. B2 starts at 0.275 and B5 ends at -0.375, so
        // both are in, while B1 starts at 0.575 and is out.
        var inTurned = f.World.OverlapBox(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.5f), turned, Layers.MaskOf(GameLayers.Blocks));
        Assert.Equal(new[] { "B2", "B3", "B4", "B5" }, inTurned.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void QueriesSeeWhatWasMadeOrMovedSinceTheLastStepAndNotWhatIsInactive()
    {
        var f = new PhysicsFixture();
        f.Frames(1);
        var wall = f.Scene.CreateObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 0.1f);
        Assert.True(f.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f, out var hit));
        // The wall is 0.1 thick, so its near face is 0.05 in front of its centre.
        Assert.Equal(5f - 0.05f, hit.Distance, 3);

        wall.Transform.Position = new Vector3(0f, 0f, 2f);
        Assert.True(f.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f, out hit));
        Assert.Equal(7f - 0.05f, hit.Distance, 3);

        // Switching off and on again must each show in the very next query, with no frame between.
        wall.SetActive(false);
        Assert.False(f.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f, out _));
        wall.SetActive(true);
        Assert.True(f.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f, out _));
    }
}
