using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class ClawRigTests
{
    private static (HeadlessHost host, ClawRigBuilder.Rig rig, TrayBuilder.Trays trays) Scene()
    {
        var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Scene);
        world.Deterministic = true;
        world.SubstepCount = 2;
        GameSceneBuilder.ConfigurePhysics(world);
        // The stage's ground stops at the tray, as it does in the game's scene; the tray brings the rest.
        var floor = host.Scene.CreateObject("Floor");
        floor.Layer = GameLayers.GameFloor;
        float front = TrayBuilder.GroundFrontEdge;
        floor.Transform.Position = new Vector3(0f, -0.25f, (9f + front) / 2f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12f, 0.5f, 9f - front);
        var rig = ClawRigBuilder.Build(host.Scene, TrayBuilder.StartPosition);
        var trays = TrayBuilder.Build(host.Scene, rig.Controller);
        host.Frame();
        return (host, rig, trays);
    }

    private static List<RigidBody> Column(HeadlessHost host, Vector3 centre)
    {
        var cubes = new List<RigidBody>();
        for (int x = 0; x < 2; x++) for (int y = 0; y < 2; y++) for (int z = 0; z < 2; z++)
        {
            var o = host.Scene.CreateObject("Cube");
            o.Layer = GameLayers.Blocks;
            o.Transform.Position = centre + new Vector3((x - 0.5f) * 0.25f, 0.125f + y * 0.25f, (z - 0.5f) * 0.25f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
            cubes.Add(o.AddComponent<RigidBody>());
        }
        return cubes;
    }

    /// <summary>
    /// No cube the claw did not carry ends farther than this from where it lay: six cubes' widths, off the heap's
    /// top onto the floor beside it. Under the engine's own gravity with no settling the squeezed cubes flew 2 to 3.5.
    /// </summary>
    private const float StatedDistance = 1.5f;

    [Fact]
    public void AGrabIntoASmallPileLeavesTheCubesItDoesNotCarryNearWhereTheyLay()
    {
        var (host, rig, trays) = Scene();
        var cam = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        trays.Large.AdjustCamera(cam);
        // A heap five cubes square and three high, as a generated shape stands.
        var cubes = new List<RigidBody>();
        for (int x = 0; x < 5; x++) for (int y = 0; y < 3; y++) for (int z = 0; z < 5; z++)
        {
            var o = host.Scene.CreateObject("Cube");
            o.Layer = GameLayers.Blocks;
            o.Transform.Position = new Vector3((x - 2) * 0.25f, 0.125f + y * 0.25f, 0.5f + (z - 2) * 0.25f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
            cubes.Add(o.AddComponent<RigidBody>());
        }
        host.Frames(60);
        var lay = cubes.ToDictionary(c => c, c => c.Position);
        var highest = cubes.ToDictionary(c => c, c => c.Position.Y);

        // From the hole to the heap's middle, a little off centre as a hand aims.
        var from = new Vector2(270f, 300f);
        var aim = new Vector2(0.1f, 0.55f) - TrayBuilder.StartPosition;
        var to = from + new Vector2(aim.X / ClawRigBuilder.DragSensitivity * 540f, aim.Y / ClawRigBuilder.DragSensitivity * 480f);
        host.Input.PressAt(from.X, from.Y);
        host.Frame();
        for (int i = 1; i <= 20; i++) { host.Input.MovePointer(Vector2.Lerp(from, to, i / 20f)); host.Frame(); }
        host.Frames(90);
        host.Input.ReleaseAt(to.X, to.Y);
        for (int i = 0; i < 900 && (i < 10 || rig.Controller.state != ClawState.BeforeLower); i++)
        {
            host.Frame();
            foreach (var c in cubes) highest[c] = MathF.Max(highest[c], c.Position.Y);
        }
        host.Frames(120);

        // Left in the heap: never lifted by more than a cube's height (the others were carried, or spilled on the way).
        var left = cubes.Where(c => highest[c] < lay[c].Y + 0.25f).ToList();
        Assert.True(cubes.Count - left.Count >= 2, $"{cubes.Count - left.Count} cubes carried");
        var moved = left.Select(c => Vector3.Distance(c.Position, lay[c])).OrderByDescending(d => d).ToList();
        Assert.True(moved[0] <= StatedDistance, $"cubes left in the heap moved {string.Join(", ", moved.Take(6).Select(d => d.ToString("F2")))}");
    }

    [Fact]
    public void ClosedTipsSqueezeAThreeCubeClumpAndTheirFeetLeaveLessThanACube()
    {
        var (host, rig, _) = Scene();
        // The controller would command the head every step; here the test does.
        rig.Controller.Enabled = false;
        rig.Head.state = ClawHeadState.Closed;
        host.Frames(90);
        var centre = rig.Anchor.Position;
        foreach (var tip in rig.Head.Tips)
        {
            var shaft = tip.SceneObject.Find("Shaft")!.GetComponent<BoxCollider>()!;
            var foot = tip.SceneObject.Find("Foot")!.GetComponent<BoxCollider>()!;
            var outward = Vector3.Normalize(new Vector3(tip.Transform.Position.X - centre.X, 0f, tip.Transform.Position.Z - centre.Z));
            // The nearest the shaft's box comes to the claw's axis over the depth where a column's cubes sit.
            float shaftInner = Inner(shaft.Bounds, centre, outward);
            float footInner = Inner(foot.Bounds, centre, outward);
            // Closed, the shafts' lower ends come inside the faces of a clump three cubes wide (0.75): that squeeze is the grip.
            Assert.InRange(shaftInner, 0.25f, 0.375f - 0.01f);
            // The feet leave a gap narrower than a cube, so a lone cube sits in the basket instead of slipping through.
            Assert.InRange(footInner, 0.02f, 0.12f);
        }

        rig.Head.state = ClawHeadState.Open;
        host.Frames(90);
        foreach (var tip in rig.Head.Tips)
        {
            var foot = tip.SceneObject.Find("Foot")!.GetComponent<BoxCollider>()!;
            var outward = Vector3.Normalize(new Vector3(tip.Transform.Position.X - centre.X, 0f, tip.Transform.Position.Z - centre.Z));
            // Open, the feet stand clear of a three-cube clump with room to miss by a few centimetres.
            float open = Inner(foot.Bounds, centre, outward);
            Assert.True(open > 0.42f, $"{tip.Name} foot at {open}");
        }
    }

    // How far from the axis, along the tip's outward direction, the box's inner face lies.
    private static float Inner(Bounds b, Vector3 centre, Vector3 outward)
    {
        var min = b.Min - centre;
        var max = b.Max - centre;
        return MathF.Min(Vector3.Dot(min, outward), Vector3.Dot(max, outward));
    }

    [Fact]
    public void ADropOverAColumnCarriesCubesIntoTheTrayThroughTheRealInputPath()
    {
        var (host, rig, trays) = Scene();
        var cam = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        trays.Large.AdjustCamera(cam);
        var cubes = Column(host, new Vector3(TrayBuilder.HoleCenter.X, 0f, 0.5f));
        host.Frames(60);

        // From the hole to three units toward +z, over the column.
        var from = new Vector2(270f, 300f);
        var to = from + new Vector2(0f, 3f / ClawRigBuilder.DragSensitivity * 480f);
        host.Input.PressAt(from.X, from.Y);
        host.Frame();
        for (int i = 1; i <= 20; i++) { host.Input.MovePointer(Vector2.Lerp(from, to, i / 20f)); host.Frame(); }
        host.Frames(90);
        host.Input.ReleaseAt(to.X, to.Y);
        host.Frame();
        Assert.Equal(ClawState.Lowering, rig.Controller.state);

        Assert.True(host.RunUntil(() => rig.Controller.state == ClawState.OpeningAboveTray, 600), $"stuck in {rig.Controller.state}");
        Assert.True(rig.Inside.bodies.Count >= 2, $"carrying {rig.Inside.bodies.Count}");
        Assert.True(host.RunUntil(() => rig.Controller.state == ClawState.BeforeLower, 200));
        host.Frames(90);

        var pit = trays.TrayFloor.Transform.Position;
        int delivered = cubes.Count(c => c.Position.Y < 0.3f && MathF.Abs(c.Position.X - pit.X) < 0.7f && MathF.Abs(c.Position.Z - pit.Z) < 0.55f);
        Assert.True(delivered >= 2, $"{delivered} cubes reached the tray");
        Assert.True(rig.Controller.IsAboveTray());
    }
}
