/*
 * Exercises the bomb's life: taking a rest position, arming by movement, claw contact or grab,
 * burning its fuse, and ending in a blast or a delivery. Each test builds a BombScene on top of
 * SpecialFixture and advances time with explicit frame lengths, so fuse values can be worked out
 * by hand. Results are read from the bomb's own timer fields, the haptics played and the effect
 * objects left under the level.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class BombBlockTests
{
    /// <summary>
    /// Holds one bomb under a "Level" parent, with its own effect template and triggered material
    /// so that tests can look for copies of them.
    /// </summary>
    private sealed class BombScene
    {
        public readonly SpecialFixture F = new();
        public readonly SceneObject Parent;
        public readonly SceneObject Effect = new("Boom");
        public readonly BombBlock Bomb;
        public readonly Material Triggered = new(Shader.Standard) { Color = new Color(1, 0, 0, 0.5f) };

        /// <summary>
        /// The renderer and optional body are attached before BombBlock, and its effect and
        /// material are set before any frame runs. The body is kinematic, so the bomb stays where a
        /// test puts it.
        /// </summary>
        public BombScene(Vector3 at, bool withBody = false)
        {
            Parent = F.Scene.CreateObject("Level");
            var obj = F.Scene.CreateObject("Bomb", Parent);
            obj.Transform.Position = at;
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
            if (withBody) obj.AddComponent<RigidBody>().IsKinematic = true;
            Bomb = obj.AddComponent<BombBlock>();
            Bomb.explosionEffect = Effect;
            Bomb.triggeredMaterial = Triggered;
        }

        /// <summary>
        /// The haptic tells a blast from a delivery, since a delivered bomb leaves an effect behind
        /// as well.
        /// </summary>
        public bool Exploded => F.Haptics.Played.Contains(HapticKind.MediumImpact);
        /// <summary>
        /// The template is created outside the level, so just spawned copies are counted here.
        /// </summary>
        public int Effects => Parent.Children.Count(c => c.Name == "Boom");
    }

    [Fact]
    public void RestPositionIsTakenAtTheFirstTickAfterOneSecondAndMovingOffItArms()
    {
        var s = new BombScene(new Vector3(1, 0.5f, 2));
        // Four frames of 0.25 add up to exactly 1 s, and the rest position is still unset then;
        // the fifth tick takes it.
        for (int i = 0; i < 4; i++) s.F.Frame(0.25f);
        // Pushed around during the first second: no arming, nothing taken yet.
        s.Bomb.Transform.Position = new Vector3(3, 0.5f, 2);
        Assert.Equal(Vector3.Zero, s.Bomb._settledPosition);

        s.F.Frame(0.25f);
        Assert.Equal(new Vector3(3, 0.5f, 2), s.Bomb._settledPosition);
        Assert.False(s.Bomb._timerActive);

        // A shift of 0.2 from the rest position is tolerated, while 0.26 arms the bomb.
        s.Bomb.Transform.Position = new Vector3(3.2f, 0.5f, 2);
        s.F.Frame(0.25f);
        Assert.False(s.Bomb._timerActive);

        s.Bomb.Transform.Position = new Vector3(3.26f, 0.5f, 2);
        s.F.Frame(0.25f);
        Assert.True(s.Bomb._timerActive);
        // Armed in that tick, so its fuse already burns there.
        Assert.Equal(3f - 0.25f, s.Bomb._timeLeft, 4);
    }

    [Fact]
    public void BombRestingAtTheOriginNeverArmsByMovingButStillByTheGrabber()
    {
        var s = new BombScene(Vector3.Zero);
        for (int i = 0; i < 8; i++) s.F.Frame(0.25f);

        // Two seconds have passed, so a rest position would have been taken. At the origin it
        // equals the zero vector that also stands for "not taken yet", and a shift of a whole unit
        // does not arm.
        s.Bomb.Transform.Position = new Vector3(1, 0, 0);
        s.F.Frame(0.25f);
        Assert.False(s.Bomb._timerActive);

        var claw = s.F.Scene.CreateObject("Tip");
        claw.Layer = GameLayers.Grabber;
        SpecialFixture.Hit(s.Bomb, claw, Vector3.Zero);
        Assert.True(s.Bomb._timerActive);
    }

    [Fact]
    public void OnlyTheGrabberLayerArmsByContactEvenInTheFirstSecond()
    {
        var s = new BombScene(new Vector3(0, 1, 0));
        s.F.Frame();
        var block = s.F.Scene.CreateObject("Block");
        block.Layer = GameLayers.Blocks;
        // The layer decides, not the vector passed with the hit: this one with -9 on Y is ignored,
        // while the grabber's hit with a zero vector arms the full 3 s fuse.
        SpecialFixture.Hit(s.Bomb, block, new Vector3(0, -9, 0));
        Assert.False(s.Bomb._timerActive);

        var tip = s.F.Scene.CreateObject("Tip");
        tip.Layer = GameLayers.Grabber;
        SpecialFixture.Hit(s.Bomb, tip, Vector3.Zero);
        Assert.True(s.Bomb._timerActive);
        Assert.Equal(3f, s.Bomb._timeLeft);
    }

    /// <summary>
    /// Burning 0.5 of a 3 s fuse leaves 2.5, which the grab cuts to 1. Burning 0.5 of 0.9 leaves
    /// 0.4, already under the cap, so the grab must not lengthen it.
    /// </summary>
    [Theory]
    [InlineData(3f, 0.5f, 1f)]
    [InlineData(0.9f, 0.5f, 0.4f)]
    public void GrabLeavesAtMostTheGrabberFuse(float fuse, float burnt, float expectedLeft)
    {
        var s = new BombScene(new Vector3(0, 1, 0));
        // Set before TryStartTimer, which starts the fuse from this value.
        s.Bomb.explosionTime = fuse;
        s.F.Frame();
        s.Bomb.TryStartTimer();
        s.F.Frame(burnt);

        s.Bomb.Grab();

        Assert.Equal(expectedLeft, s.Bomb._timeLeft, 4);
    }

    [Fact]
    public void GrabbingAnIdleBombArmsItWithTheShortFuse()
    {
        var s = new BombScene(new Vector3(0, 1, 0));
        s.F.Frame();
        s.Bomb.Grab();
        Assert.True(s.Bomb._timerActive);
        Assert.Equal(1f, s.Bomb._timeLeft);
    }

    [Fact]
    public void ExplodesInTheFirstTickBelowZeroNotAtZero()
    {
        var s = new BombScene(new Vector3(2, 1, 0));
        s.Bomb.explosionTime = 1f;
        s.F.Frame();
        s.Bomb.TryStartTimer();

        // 1 - 0.5 - 0.5 is exactly 0 in floats, so the bomb is caught resting on the boundary; a
        // further 0.01 takes it below.
        s.F.Frame(0.5f);
        s.F.Frame(0.5f);
        Assert.Equal(0f, s.Bomb._timeLeft);
        Assert.False(s.Exploded);
        Assert.True(s.Bomb.SceneObject.IsAlive());

        s.F.Frame(0.01f);
        Assert.True(s.Exploded);
        Assert.False(s.Bomb.SceneObject.IsAlive());
        // The effect joins the bomb's parent, not the bomb, and so outlives it.
        var effect = Assert.Single(s.Parent.Children, c => c.Name == "Boom");
        Assert.Equal(new Vector3(2, 1, 0), effect.Transform.Position);
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);
    }

    [Fact]
    public void DeliveredBurningBombScoresFiveAndDoesNotExplode()
    {
        var s = new BombScene(new Vector3(0, 1, 0));
        s.F.Frame();
        s.Bomb.Grab();
        s.F.Frame(0.9f);

        // Delivered in the frame its fuse would run out.
        s.Bomb.Drop();
        s.F.Frame(0.5f);

        Assert.Equal(5, s.F.Levels.levelPoints);
        Assert.False(s.Exploded);
        Assert.Equal(1, s.Effects);
        Assert.False(s.Bomb.SceneObject.IsAlive());
    }

    /// <summary>
    /// The first four rows hold the bomb in the claw and vary the state; the last uses a state that
    /// can be blown open but leaves the claw without the bomb.
    /// </summary>
    [Theory]
    [InlineData(ClawState.BeforeLower, true, ClawState.BeforeLower)]
    [InlineData(ClawState.Lowering, true, ClawState.Lowering)]
    [InlineData(ClawState.Raising, true, ClawState.BlownOpen)]
    [InlineData(ClawState.OpeningAboveTray, true, ClawState.BlownOpen)]
    [InlineData(ClawState.Raising, false, ClawState.Raising)]
    public void BlastThrowsOpenOnlyAClawCarryingTheBomb(ClawState state, bool bombInClaw, ClawState expected)
    {
        // The body is required because the claw's sensor lists rigid bodies, not scene objects.
        var s = new BombScene(new Vector3(0, 1, 0), withBody: true);
        var clawObject = s.F.Scene.CreateObject("Claw");
        var claw = clawObject.AddComponent<ClawController>();
        var inside = s.F.Scene.CreateObject("Inside", clawObject).AddComponent<TriggerTracker>();
        claw.clawObjectInsideSensor = inside;
        s.F.Frame();
        // The claw's own cycle is not under test: hold it in the given state.
        claw.Enabled = false;
        claw.state = state;
        // Filled in by hand, so no overlap has to be simulated.
        if (bombInClaw) inside.bodies.Add(s.Bomb.GetComponent<RigidBody>()!);

        s.Bomb.DoExplosion();

        Assert.Equal(expected, claw.state);
    }

    [Fact]
    public void ArmedBombPulsesColourAndSizeOnItsOwnMaterialCopy()
    {
        var s = new BombScene(new Vector3(0, 1, 0));
        s.F.Frame();
        s.Bomb.TryStartTimer();
        var renderer = s.Bomb.GetComponent<MeshRenderer>()!;
        Assert.NotSame(s.Triggered, renderer.SharedMaterial);

        s.F.Frame(0.25f);
        // From black towards yellow; the alpha of the copied material stays until the half-cycle ends.
        var c = renderer.SharedMaterial!.Color;
        Assert.Equal(0.25f, c.R, 4);
        Assert.Equal(0.25f * 235f / 255f, c.G, 4);
        Assert.Equal(0.5f, c.A);
        // Size swings faster than colour: 0.775 at 0.25 s, 0.8 at 0.5 s and 0.775 again at 0.75 s,
        // while the colour takes the whole second to reach yellow.
        Assert.Equal(0.775f, s.Bomb.Transform.LocalScale.X, 4);

        s.F.Frame(0.25f);
        Assert.Equal(new Vector3(0.8f), s.Bomb.Transform.LocalScale);
        s.F.Frame(0.25f);
        Assert.Equal(0.775f, s.Bomb.Transform.LocalScale.X, 4);

        s.F.Frame(0.25f);
        // At 1 s the colour's half-cycle ends and alpha becomes 1. The shared triggered material
        // must keep its values, or other bombs using it would change too.
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), renderer.SharedMaterial!.Color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), s.Triggered.Color);
    }
}
