using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Integration;

/// <summary>The whole game's tray and its side switch: what must follow the tray, and where the claw starts.</summary>
public class TraySwitchTests
{
    private static (HeadlessHost Host, GameSceneBuilder.Built Game, MemoryLog Log) Start()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(log: log);
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        host.Frames(90);
        return (host, game, log);
    }

    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.02f, $"{what}: expected {expected}, was {actual}");

    /// <summary>Everything that must stand over (or around) the hole, on the side <paramref name="side"/> (±1).</summary>
    private static void AssertTrayOnSide(HeadlessHost host, GameSceneBuilder.Built game, float side)
    {
        var hole = new Vector2(side * MathF.Abs(TrayBuilder.HoleCenter.X), TrayBuilder.HoleCenter.Z);
        var trays = game.Trays;
        AssertNear(hole, XZ(trays.Tray.Transform.Position), "tray");
        AssertNear(hole, XZ(trays.TrayFloor.Transform.Position), "tray plane");
        AssertNear(hole, XZ(trays.Hole.Transform.Position), "hole trigger");
        AssertNear(hole, XZ(trays.HoleMarker.Transform.Position), "hole marker");
        AssertNear(hole, XZ(game.Claw.HoleMarker!.Position), "claw's hole marker");
        AssertNear(hole, game.Claw.clawStartPosition, "claw start");
        AssertNear(hole, XZ(game.Claw.clawAnchor!.Position), "claw");

        // Over the hole the claw's ray meets the tray plane and no ground, so it waits low there.
        Assert.True(game.Claw.IsAboveTray(), "the claw's ray misses the tray plane");
        Assert.False(game.Claw.IsAboveHole(), "ground runs under the tray");
        Assert.True(game.Claw.IsLoweredAboveTray(), $"claw waits at {game.Claw.clawAnchor.Position.Y}");

        // The walls' colliders stand around the opening wherever the tray is.
        var floorBounds = trays.TrayFloor.GetComponent<BoxCollider>()!.Bounds;
        foreach (var wall in trays.Walls.Children)
        {
            var b = wall.GetComponent<BoxCollider>()!.Bounds;
            if (wall.Name == "Guard Pile")
            {
                // The guard along the pile's front runs from the tray's inner flank to the glass on the far side.
                float inner = hole.X - side * (TrayBuilder.Opening.X / 2f + TrayBuilder.WallThickness);
                float near = side < 0 ? b.Min.X : b.Max.X, far = side < 0 ? b.Max.X : b.Min.X;
                Assert.True(MathF.Abs(near - inner) < 0.01f && MathF.Abs(far + side * GameSceneBuilder.GlassSideX) < 0.01f, $"{wall.Name} spans {b.Min.X}..{b.Max.X}");
                continue;
            }
            Assert.True(MathF.Abs(b.Center.X - hole.X) < TrayBuilder.Opening.X / 2f + TrayBuilder.WallThickness, $"{wall.Name} at {b.Center}");
            Assert.False(b.Min.X > floorBounds.Min.X && b.Max.X < floorBounds.Max.X && b.Min.Z > floorBounds.Min.Z && b.Max.Z < floorBounds.Max.Z,
                $"{wall.Name} stands inside the opening");
        }

        // Every setting's drag rectangle holds the start, and applying one keeps the start over the hole.
        foreach (var setting in new[] { trays.Small, trays.Medium, trays.Large })
        {
            var offset = Vector2.Abs(hole - setting.dragCenter);
            Assert.True(offset.X <= setting.dragBounds.X && offset.Y <= setting.dragBounds.Y, $"{setting.Name} cannot reach the hole");
            Assert.Equal(0f, setting.dragCenter.X);
        }
        var cam = host.Scene.CreateObject("Probe Camera").AddComponent<Camera>();
        var start = game.Claw.clawStartPosition;
        trays.Medium.AdjustCamera(cam);
        AssertNear(hole, game.Claw.clawStartPosition, "start after applying a setting");
        game.Claw.DragBounds = trays.Large.dragBounds;
        game.Claw.DragCenter = trays.Large.dragCenter;
        game.Claw.clawStartPosition = start;
        cam.SceneObject.SetActive(false);
    }

    [Fact]
    public void AGeneratedLevelLoadsOnTheSmallTrayAndAPremadeLevelKeepsTheTrayThatIsUp()
    {
        var (host, game, log) = Start();
        var trays = game.Trays;
        trays.Large.SceneObject.SetActive(true);
        trays.Medium.SceneObject.SetActive(true);
        game.Levels.LoadLevel(12);
        Assert.Equal(new[] { false, false, true }, new[] { trays.Large, trays.Medium, trays.Small }.Select(t => t.SceneObject.ActiveSelf));
        // The tray places the camera and the level's framing then aims it at the pile.
        var framing = host.Scene.FindObjectOfType<LevelCamera>()!;
        Assert.Equal(framing.Pose.Position, game.Camera.Transform.Position);
        Assert.Equal(trays.Small.CameraAngles.X, game.Camera.Transform.LocalEulerAngles.X, 3);
        Assert.Equal(trays.Small.dragBounds, game.Claw.DragBounds);

        trays.Large.SceneObject.SetActive(true);
        game.Levels.LoadLevel(3);
        Assert.True(trays.Large.SceneObject.ActiveSelf && trays.Small.SceneObject.ActiveSelf);
        Assert.Equal(framing.Pose.Position, game.Camera.Transform.Position);
        host.Frames(2);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheSwitchMirrorsTrayGroundWallsAndHoleAndTheReloadedClawStartsOverTheNewHole()
    {
        var (host, game, log) = Start();
        float side = MathF.Sign(TrayBuilder.HoleCenter.X);
        Assert.NotEqual(0f, side);
        AssertTrayOnSide(host, game, side);
        var before = game.LevelContainer.GetChild(0);

        game.Screens.Settings.OnSwitchTrayClick();
        Assert.Equal(-1f, game.Trays.Walls.Transform.LocalScale.X);
        // Before the wipe's midpoint the level has not reloaded yet.
        host.Frames(5);
        Assert.Same(before, game.LevelContainer.GetChild(0));
        Assert.True(host.RunUntil(() => game.LevelContainer.ChildCount > 0 && game.LevelContainer.GetChild(0) != before, 120), "the level never reloaded");
        host.Frames(60);
        AssertTrayOnSide(host, game, -side);

        // A cube let go over the mirrored hole comes to rest on the tray plane, not through the ground's opening.
        var cube = host.Scene.CreateObject("Test Cube");
        cube.Layer = GameLayers.Blocks;
        cube.Transform.Position = new Vector3(-side * MathF.Abs(TrayBuilder.HoleCenter.X) + 0.3f, 1.5f, TrayBuilder.HoleCenter.Z);
        cube.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
        var body = cube.AddComponent<RigidBody>();
        host.Frames(120);
        Assert.InRange(body.Position.Y, TrayBuilder.PlaneTop + 0.1f, TrayBuilder.PlaneTop + 0.15f);

        // Back again: everything returns.
        game.Screens.Settings.OnSwitchTrayClick();
        host.Frames(150);
        AssertTrayOnSide(host, game, side);
        Assert.Equal(1f, game.Trays.Walls.Transform.LocalScale.X);
        Assert.Empty(log.Errors);
    }
}
