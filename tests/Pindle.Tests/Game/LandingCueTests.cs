/*
 * Checks the landing cue and the claw's see-through look in the full game scene, run headless
 * frame by frame. The fixture builds the scene, empties the level container and lets a test put
 * its own pieces there. HoldOver then drags the claw by pointer input and keeps the pointer down,
 * and Release lifts it at the same point, so Release belongs after HoldOver. What follows is read
 * from the claw's state, the cue and the materials, with frames run in between so the components
 * can react.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Content.Specials;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

/// <summary>The landing cue in the game's own scene, the claw moved by pointer input and released where the cue stands.</summary>
public class LandingCueTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly GameSceneBuilder.Built Game;
        public readonly LandingCue Cue;
        public ClawController Claw => Game.Claw;

        public Fixture()
        {
            // Set before the scene is built and the first frames run, so no physics step happens
            // in the other mode.
            PhysicsWorld.Of(Host.Scene).Deterministic = true;
            Game = GameSceneBuilder.Build(Host.Scene, new MemoryPreferenceStore());
            Host.Frames(3);
            // Leaves the container empty, so TopAt, which searches only there, sees nothing but
            // what the test places.
            Game.Levels.ClearLevelContainer();
            Cue = Host.Scene.FindObjectOfType<LandingCue>()!;
        }

        public SceneObject Place(string path, Vector3 at)
        {
            var obj = Host.Scene.Instantiate(Host.Scene.Resources.Load(path)!, at, Quaternion.Identity, Game.LevelContainer);
            obj.SetActive(true);
            return obj;
        }

        /// <summary>
        /// The position is the cube's centre and its edge is 0.25, so a centre at height 0.125
        /// rests on a floor at 0. The layer matters: TopAt skips colliders on other layers.
        /// </summary>
        public void Cube(Vector3 at)
        {
            var o = Host.Scene.CreateObject("Cube", Game.LevelContainer);
            o.Layer = GameLayers.Blocks;
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.25f);
            o.AddComponent<RigidBody>();
        }

        /// <summary>Presses, drags the claw over (x, z) and holds still until it hangs there.</summary>
        public void HoldOver(Vector2 at)
        {
            var rest = new Vector2(270f, 520f);
            // Read at each call, so the drag is worked out from where the claw hangs now and the
            // method can be used again within a test.
            var anchor = Claw.clawAnchor!.Position;
            float sens = Claw.dragSensitivity;
            // Turns a world offset into pointer pixels, 540 per unit in x and 480 in z, divided by
            // the sensitivity. With a sensitivity of 1, an offset of (0.3, 0.6) drags by (162,
            // 288) pixels.
            var to = rest + new Vector2((at.X - anchor.X) / sens * 540f, (at.Y - anchor.Z) / sens * 480f);
            Host.Input.PressAt(rest.X, rest.Y);
            Host.Frame();
            // Twenty moves with a frame after each make a drag rather than a jump; the last one,
            // at 20/20, lands exactly on the target.
            for (int i = 1; i <= 20; i++) { Host.Input.MovePointer(Vector2.Lerp(rest, to, i / 20f)); Host.Frame(); }
            Host.Frames(120);
            _releaseAt = to;
        }

        /// <summary>
        /// Where the last HoldOver left the pointer, so that lifting it adds no further drag.
        /// </summary>
        private Vector2 _releaseAt;

        public void Release()
        {
            Host.Input.ReleaseAt(_releaseAt.X, _releaseAt.Y);
            Host.Frame();
        }

        /// <summary>The highest collider top on the blocks' layer within the claw's footprint round (x, z), or the ground.</summary>
        public float TopAt(Vector2 at, float ground)
        {
            float top = ground;
            foreach (var c in Game.LevelContainer.GetComponentsInChildren<Collider>())
            {
                if (!c.Enabled || c.IsTrigger || c.SceneObject.Layer != GameLayers.Blocks || !c.SceneObject.ActiveInHierarchy) continue;
                var b = c.Bounds;
                // Overlap with a square reaching 0.2 to each side of the point; edges that merely
                // touch do not count. At x 0.3 the square spans 0.1 to 0.5, so a box from 0.05 to
                // 0.3 is in.
                if (b.Max.X > at.X - 0.2f && b.Min.X < at.X + 0.2f && b.Max.Z > at.Y - 0.2f && b.Min.Z < at.Y + 0.2f)
                    top = MathF.Max(top, b.Max.Y);
            }
            return top;
        }
    }

    public static TheoryData<string> Surfaces => new() { "cube stack", "bare floor", "item", "gem cluster" };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void TheCueMarksWhereTheTipsComeDown(string surface)
    {
        var f = new Fixture();
        var spot = new Vector2(0.3f, 0.6f);
        switch (surface)
        {
            case "cube stack":
                // Three layers of four cubes around the spot, centred 0.125 to each side of it;
                // the layer centres at 0.125, 0.375 and 0.625 put the top at 0.75.
                for (int y = 0; y < 3; y++) for (int x = 0; x < 2; x++) for (int z = 0; z < 2; z++)
                    f.Cube(new Vector3(spot.X + (x - 0.5f) * 0.25f, 0.125f + y * 0.25f, spot.Y + (z - 0.5f) * 0.25f));
                break;
            case "item":
                f.Place(SpecialTemplates.CollectiblesFolder + "/" + SpecialTemplates.StarterCollectibleIds[0], new Vector3(spot.X, 0.3f, spot.Y));
                break;
            case "gem cluster":
                f.Place(SpecialTemplates.GemClusterPath, new Vector3(spot.X, 0.3f, spot.Y));
                break;
        }
        // Placed pieces drop and settle before their top is measured.
        f.Host.Frames(90);
        float top = f.TopAt(spot, 0f);
        if (surface != "bare floor") Assert.True(top > 0.1f, $"nothing stands at the spot (top {top})");

        f.HoldOver(spot);
        Assert.True(f.Cue.IsShown);
        Assert.False(f.Cue.IsOverTray);
        // Taken before the release, because the cue is hidden by the time the claw has come down.
        var cue = f.Cue.Point;
        Assert.True(LandingCue.IsDrawn(f.Cue.aimMark));

        f.Release();
        Assert.Equal(ClawState.Lowering, f.Claw.state);
        // Fails if the claw is still lowering when the limit of 600 runs out.
        Assert.True(f.Host.RunUntil(() => f.Claw.state != ClawState.Lowering, 600));
        // Where the descent stopped: straight under the claw's axis, on the top of what stopped it.
        var anchor = f.Claw.clawAnchor!.Position;
        var landing = new Vector3(anchor.X, f.TopAt(new Vector2(anchor.X, anchor.Z), 0f), anchor.Z);
        Assert.True(Vector3.Distance(cue, landing) < 0.1f, $"cue {cue}, tips came down at {landing}");
        Assert.False(f.Cue.IsShown);
    }

    [Fact]
    public void OverTheTrayTheCueSaysAReleaseDoesNothing()
    {
        var f = new Fixture();
        var hole = TrayBuilder.HoleCenter;
        f.HoldOver(new Vector2(hole.X + 0.3f, hole.Z + 0.2f));
        Assert.True(f.Cue.IsShown && f.Cue.IsOverTray);
        Assert.True(LandingCue.IsDrawn(f.Cue.trayMark));
        Assert.False(LandingCue.IsDrawn(f.Cue.aimMark));
        var anchor = f.Claw.clawAnchor!.Position;
        Assert.True(Vector3.Distance(f.Cue.Point, new Vector3(anchor.X, TrayBuilder.PlaneTop, anchor.Z)) < 0.1f, $"cue at {f.Cue.Point}");

        f.Release();
        // The release was ignored: the claw has not begun to lower and can still be aimed.
        Assert.Equal(ClawState.BeforeLower, f.Claw.state);
        f.Host.Frame();
        Assert.True(f.Cue.IsShown);
    }

    [Fact]
    public void TheCueIsHiddenOutsideAiming()
    {
        var f = new Fixture();
        // Before the first drag the claw waits in Start: nothing to aim yet.
        f.Host.Frames(5);
        Assert.Equal(ClawState.Start, f.Claw.state);
        Assert.False(f.Cue.IsShown);

        f.HoldOver(new Vector2(0f, 0.5f));
        Assert.True(f.Cue.IsShown);
        // A screen over play hides it, and it comes back with play.
        var ui = f.Host.Scene.FindObjectOfType<UIManager>()!;
        ui.isPaused = true;
        f.Host.Frame();
        Assert.False(f.Cue.IsShown);
        Assert.False(LandingCue.IsDrawn(f.Cue.aimMark));
        ui.isPaused = false;
        f.Host.Frame();
        Assert.True(f.Cue.IsShown);

        // Through the whole cycle after the release it stays hidden, until control comes back.
        f.Release();
        bool seenDuringCycle = false, opened = false;
        f.Host.RunUntil(() =>
        {
            // BeforeLower is left out because the cue may rightly show again once control is back.
            if (f.Claw.state != ClawState.BeforeLower && f.Cue.IsShown) seenDuringCycle = true;
            opened |= f.Claw.state == ClawState.OpeningAboveTray;
            // Waiting for the opening first keeps the run from ending on a BeforeLower that
            // precedes the cycle.
            return opened && f.Claw.state == ClawState.BeforeLower;
        }, 1200);
        Assert.True(opened);
        Assert.False(seenDuringCycle);
        // One more frame lets the cue react to the state that ended the run.
        f.Host.Frame();
        Assert.True(f.Cue.IsShown);
    }

    [Fact]
    public void TheClawIsSeeThroughOnlyWhileItCanBeDropped()
    {
        var f = new Fixture();
        var parts = f.Claw.SceneObject.GetComponentsInChildren<MeshRenderer>();
        var seeThrough = f.Host.Scene.FindObjectOfType<ClawSeeThrough>()!;
        // Solid and Faded would both pass on an empty list, so the parts are counted first; the
        // next check ties that count to the parts the fading component holds.
        Assert.True(parts.Count >= 10);
        Assert.Equal(parts.Count, seeThrough.parts.Count);
        bool Solid() => parts.All(p => p.SharedMaterial!.Color.A >= 1f);
        // The small margin absorbs float rounding in the alpha.
        bool Faded() => parts.All(p => p.SharedMaterial!.Color.A <= seeThrough.aimingAlpha + 1e-4f);

        f.Host.Frames(5);
        Assert.Equal(ClawState.Start, f.Claw.state);
        Assert.True(Solid());

        // Over the tray, where a release does nothing, it stays solid.
        var hole = TrayBuilder.HoleCenter;
        f.HoldOver(new Vector2(hole.X + 0.3f, hole.Z + 0.2f));
        Assert.True(f.Cue.IsOverTray);
        Assert.True(Solid());
        // Nothing drops here; it only ends the press, so that the next HoldOver can start a new
        // one.
        f.Release();

        f.HoldOver(new Vector2(0.2f, 0.6f));
        Assert.True(Faded());
        // Drawn after the pile and writing no depth, and the cue after it, on top.
        var list = new DrawList();
        RenderWorld.Of(f.Host.Scene).BuildDrawList(f.Game.Camera, list);
        var batches = list.Batches.ToList();
        int cue = batches.FindIndex(b => b.Mesh == f.Cue.aimMark!.GetComponent<MeshRenderer>()!.Mesh);
        // The last batch is drawn over the others.
        Assert.Equal(batches.Count - 1, cue);
        Assert.All(batches.Where(b => parts.Any(p => p.Mesh == b.Mesh)), b => Assert.True(b.IsTransparent));

        // Behind a screen it is solid.
        var ui = f.Host.Scene.FindObjectOfType<UIManager>()!;
        ui.isPaused = true;
        f.Host.Frames(10);
        Assert.True(Solid());
        ui.isPaused = false;
        f.Host.Frames(10);
        Assert.True(Faded());

        // Solid from the drop through the whole cycle.
        f.Release();
        // The claw is still faded at the moment of release, so these frames pass before the watch
        // for faded parts begins.
        f.Host.Frames(10);
        bool fadedDuringCycle = false, opened = false;
        f.Host.RunUntil(() =>
        {
            if (f.Claw.state != ClawState.BeforeLower && !Solid()) fadedDuringCycle = true;
            opened |= f.Claw.state == ClawState.OpeningAboveTray;
            return opened && f.Claw.state == ClawState.BeforeLower;
        }, 1200);
        Assert.True(opened);
        Assert.False(fadedDuringCycle);
        // Back over the tray it waits solid; over the pile it fades again.
        f.Host.Frames(10);
        Assert.True(Solid());
        f.HoldOver(new Vector2(-0.2f, 0.4f));
        Assert.True(Faded());
    }
}
