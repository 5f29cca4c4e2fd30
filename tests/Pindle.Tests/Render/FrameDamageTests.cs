/*
 * Tests the path from two successive frames to the decision how much of the window to present.
 * SceneDamage compares draw lists and InterfaceDamage compares interface entries; both add pixel
 * rectangles to a DamageRegion, and their Compare returns false when the whole picture must count
 * as changed. PartialPresentState then turns a region, or null for a whole change, into a full,
 * partial or empty present. The comparers remember the previous frame, so a test has to compare
 * once for a baseline before it makes the change it wants to measure.
 */
using System.Numerics;
using CsCheck;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Platform.Mathx;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.UI;
using Pindle.Tests.Reliability;
using Pindle.Tests.UI;
using Xunit;

namespace Pindle.Tests.Render;

/// <summary>What of a frame differs from the one on screen: the 3D picture's moved instances, the interface's changed entries.</summary>
public class FrameDamageTests
{
    private static readonly ViewportInfo Window = ViewportInfo.Fit(540, 960);

    /// <summary>A camera looking down at three cubes, as the game's camera looks at the pile.</summary>
    public sealed class Stage
    {
        internal readonly RenderFixture F = new();
        public readonly Camera Camera;
        public readonly MeshRenderer A, B, C;
        public readonly DrawList List = new();
        public readonly SceneDamage Damage = new();
        /// <summary>
        /// Cleared and refilled by each Compare, so a region returned earlier changes under its
        /// holder: finish reading it before comparing again.
        /// </summary>
        public readonly DamageRegion Region = new();
        /// <summary>
        /// Handed to SceneDamage as one number for the light and viewport state; a different value
        /// makes the whole picture count as changed.
        /// </summary>
        public ulong Setting = 1;

        public Stage()
        {
            Camera = F.Camera("Main", Layers.AllMask);
            Camera.Transform.Position = new Vector3(0f, 10f, -4f);
            // From (0, 10, -4) the origin lies about 68 degrees below the horizon (atan of 10/4),
            // so a pitch of 65 puts the cubes near the middle of the picture.
            Camera.Transform.EulerAngles = new Vector3(65f, 0f, 0f);
            // The three cubes start on one material. The cases in Changes edit B through its
            // Material property and expect A's place to stay undamaged, so such an edit must reach
            // B alone.
            var m = RenderFixture.Standard(Color.White);
            A = F.Renderer("a", m, position: new Vector3(-1.5f, 0f, 0f));
            B = F.Renderer("b", m, position: new Vector3(0f, 0f, 0f));
            C = F.Renderer("c", m, position: new Vector3(1.5f, 0f, 0f));
        }

        public Matrix4x4 ViewProjection => FrameDrawer.ViewProjection(Camera, Window.Width / (float)Window.Height);

        /// <summary>This frame's draw list compared with the last; null when the whole picture counts as changed.</summary>
        public DamageRegion? Compare()
        {
            Region.Clear();
            F.World.BuildDrawList(Camera, List);
            return Damage.Compare(Setting, ViewProjection, Window, List, Region) ? Region : null;
        }

        /// <summary>Where a world point lands in window pixels (y down), by the engine's own projection.</summary>
        public Vector2 OnScreen(Vector3 world)
        {
            var p = Camera.WorldToScreenPoint(world);
            return Window.ToWindow(new Vector2(p.X, p.Y));
        }
    }

    /// <summary>
    /// Rectangles are half open: X1 and Y1 lie just outside, so a box from 100 to 200 covers pixel
    /// 199 but not 200.
    /// </summary>
    private static bool Covers(DamageRegion region, Vector2 p) =>
        region.Rects.Any(r => p.X >= r.X0 && p.X < r.X1 && p.Y >= r.Y0 && p.Y < r.Y1);

    [Fact]
    public void AMovedCubeDamagesWhereItWasAndWhereItIsAndNothingElse()
    {
        var s = new Stage();
        // The first comparison has no earlier frame and gives null; the second finds nothing
        // changed and gives an empty region, which is a different answer.
        Assert.Null(s.Compare());
        Assert.True(s.Compare()!.IsEmpty);

        var was = s.A.Transform.Position;
        // The move is along z, so the cube stays in its own column at x = -1.5, clear of B at 0.
        s.A.Transform.Position = was + new Vector3(0f, 0f, 0.8f);
        var damage = s.Compare()!;
        Assert.NotNull(damage);
        Assert.True(Covers(damage, s.OnScreen(was)), "where it was");
        Assert.True(Covers(damage, s.OnScreen(s.A.Transform.Position)), "where it is");
        // Every corner of the cube, before and after, inside the damage.
        foreach (var centre in new[] { was, s.A.Transform.Position })
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c choose the sign on x, y and z: c = 5 gives (+0.125, -0.125,
                // +0.125).
                var corner = centre + new Vector3((c & 1) == 0 ? -0.125f : 0.125f, (c & 2) == 0 ? -0.125f : 0.125f, (c & 4) == 0 ? -0.125f : 0.125f);
                Assert.True(Covers(damage, s.OnScreen(corner)), $"corner {corner}");
            }
        Assert.False(Covers(damage, s.OnScreen(s.B.Transform.Position)), "the cube that stayed");
        Assert.False(Covers(damage, s.OnScreen(s.C.Transform.Position)), "the cube that stayed");
        // The moved position has become the baseline, so the same scene compared again shows no
        // damage.
        Assert.True(s.Compare()!.IsEmpty);
    }

    /// <summary>
    /// Each case touches just B, which stands at the origin, so the test can expect damage there
    /// and none at A.
    /// </summary>
    public static TheoryData<string, Action<Stage>> Changes => new()
    {
        { "its colour", s => s.B.Material!.Color = Color.FromHex("#ff0000") },
        { "destroyed", s => s.F.Scene.Destroy(s.B.SceneObject) },
        { "hidden", s => s.B.Enabled = false },
        { "its mesh edited", s => s.B.Mesh = MeshBuilder.Box(0.25f) },
        { "its material's alpha", s => s.B.Material!.Color = Color.White with { A = 0.5f } },
        { "drawn through what covers it", s => s.B.Material!.Pass = DrawPass.ShowThrough },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ACubeThatChangesOrGoesDamagesItsOwnBox(string what, Action<Stage> change)
    {
        var s = new Stage();
        s.Compare();
        s.Compare();
        change(s);
        // Lets a destroyed cube leave the scene before the draw list is built again.
        s.F.Host.Frame();
        var damage = s.Compare();
        Assert.True(damage != null, what);
        // Uses the origin rather than B's transform, since B may have been destroyed by the
        // change.
        Assert.True(Covers(damage!, s.OnScreen(Vector3.Zero)), what);
        Assert.False(Covers(damage!, s.OnScreen(s.A.Transform.Position)), what);
    }

    /// <summary>
    /// Changes that cannot be answered with a few boxes. In the third case the camera looks steeply
    /// down, so a point 0.05 above it lies behind the eye and has no usable place on screen.
    /// </summary>
    public static TheoryData<string, Action<Stage>> Wholes => new()
    {
        { "the camera moved", s => s.Camera.Transform.Position += new Vector3(0.1f, 0f, 0f) },
        { "the light or the viewport changed", s => s.Setting = 2 },
        { "a cube came behind the eye", s => s.A.Transform.Position = s.Camera.Transform.Position + new Vector3(0f, 0.05f, 0f) },
        { "more cubes changed than are followed", s =>
            {
                var m = RenderFixture.Standard(Color.White);
                // One more new cube than MaxChanged, the smallest number that goes over the limit.
                for (int i = 0; i < SceneDamage.MaxChanged + 1; i++) s.F.Renderer($"n{i}", m, position: new Vector3(i * 0.01f, 0f, 0f));
            } },
    };

    [Theory]
    [MemberData(nameof(Wholes))]
    public void WhatItDoesNotFollowMakesTheWholePictureChanged(string what, Action<Stage> change)
    {
        var s = new Stage();
        s.Compare();
        s.Compare();
        change(s);
        Assert.True(s.Compare() == null, what);
        // And it is known again from the next frame on.
        Assert.True(s.Compare() is { IsEmpty: true }, what);
    }

    [Fact]
    public void AfterForgettingOrWhileWorldParticlesLiveTheWholePictureIsChanged()
    {
        var s = new Stage();
        s.Compare();
        s.Damage.Forget();
        Assert.Null(s.Compare());
        // No cube moves from here on, so the null results below come from the particles alone.
        var puff = s.F.Scene.CreateObject("Puff").AddComponent<Pindle.Platform.Particles.ParticleEffect>();
        puff.BurstCount = 5;
        puff.Lifetime = 1f;
        puff.Restart();
        s.F.Host.Frame();
        Assert.Null(s.Compare());
        puff.Stop();
        // The frame after they went still repaints where they were.
        Assert.Null(s.Compare());
        Assert.True(s.Compare()!.IsEmpty);
    }

    [Fact]
    public void DamageRectanglesCoverEveryBoxAddedAndStayFew()
    {
        // Sides are at least 1, so no box is empty, and boxes may reach past the 540 pixel window
        // width (up to 700).
        var box = Gen.Select(Gen.Int[0, 500], Gen.Int[0, 900], Gen.Int[1, 200], Gen.Int[1, 200])
            .Select((x, y, w, h) => new PixelRect(x, y, x + w, y + h));
        Gen.Select(box.Array[1, 30], Gen.Long[0, 100_000]).Sample((boxes, growth) =>
        {
            var region = new DamageRegion { JoinGrowth = growth };
            foreach (var b in boxes) region.Add(b);
            Assert.InRange(region.Rects.Count, 1, DamageRegion.MaxRects);
            foreach (var b in boxes)
                for (int k = 0; k < 4; k++)
                {
                    // X1 - 1 and Y1 - 1 are the last pixels inside the half-open box; X1 itself
                    // need not be covered.
                    var corner = new Vector2((k & 1) == 0 ? b.X0 : b.X1 - 1, (k & 2) == 0 ? b.Y0 : b.Y1 - 1);
                    Assert.True(Covers(region, corner), $"{b} corner {corner}");
                }
        }, iter: Fuzz.Iterations(300), threads: 1);
    }

    [Fact]
    public void NearBoxesJoinWhileBoxesFarApartStayApart()
    {
        var region = new DamageRegion { JoinGrowth = 2000 };
        region.Add(new PixelRect(100, 100, 140, 140));
        region.Add(new PixelRect(142, 100, 180, 140));
        // The boxes hold 1600 and 1520 pixels and their union 3200, so joining adds 80, well under
        // the 2000 allowed.
        Assert.Equal(new[] { new PixelRect(100, 100, 180, 140) }, region.Rects);
        region.Add(new PixelRect(400, 800, 440, 840));
        // Joining this one would need a 340 by 740 rectangle, 251,600 pixels for 4800 of content,
        // so it stays separate.
        Assert.Equal(2, region.Rects.Count);
        Assert.Equal(80 * 40 + 40 * 40, region.Area);
    }

    [Fact]
    public void ChangedInterfaceEntriesDamageWhereTheyWereAndAre()
    {
        var ui = new UiFixture();
        var score = ui.Element("score", size: new Vector2(100, 40), position: new Vector2(0, 300)).SceneObject.AddComponent<Text>();
        score.text = "10";
        var badge = ui.Element("badge", size: new Vector2(60, 60), position: new Vector2(-150, -300)).SceneObject.AddComponent<Image>();
        var tracker = new InterfaceDamage();
        var region = new DamageRegion();

        // Prepares the interface afresh and fingerprints each entry, as a frame would. The result
        // is false when there is no earlier frame to compare with; otherwise the region holds the
        // changes.
        bool Compare()
        {
            region.Clear();
            var entries = ui.Ui.Prepare();
            var prints = new ulong[entries.Count];
            var followed = new bool[entries.Count];
            for (int i = 0; i < entries.Count; i++) prints[i] = FrameFingerprint.Of(entries[i], out followed[i]);
            return tracker.Compare(entries, prints, followed, ApproximateTextMeasurer.Instance, Window, region);
        }
        // Window pixels inside the two elements (a text runs from its box's left edge); the canvas centre is the window's.
        var scoreAt = new Vector2(230, 480 - 300);
        // Canvas y points up and window y down, so the badge at (-150, -300) is expected at (120,
        // 780).
        var badgeAt = new Vector2(270 - 150, 480 + 300);

        Assert.False(Compare());
        Assert.True(Compare());
        Assert.True(region.IsEmpty);

        score.text = "20";
        Assert.True(Compare());
        Assert.True(Covers(region, scoreAt), string.Join(" ", region.Rects));
        Assert.False(Covers(region, badgeAt));

        badge.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, -300);
        Assert.True(Compare());
        Assert.True(Covers(region, badgeAt), "where it was");
        Assert.True(Covers(region, new Vector2(270 + 150, 480 + 300)), "where it is");
        Assert.False(Covers(region, scoreAt));

        ui.Scene.Destroy(score.SceneObject);
        // The text leaves the interface once the frame has run; its old box is then damaged a
        // single time, and the next comparison is empty.
        ui.Host.Frame();
        Assert.True(Compare());
        Assert.True(Covers(region, scoreAt), "an entry that went");
        Assert.True(Compare());
        Assert.True(region.IsEmpty);
    }

    [Fact]
    public void AFrameIsShownInPartOnlyWhenWhatChangedIsKnownAndSmall()
    {
        var state = new PartialPresentState();
        // The window has 518,400 pixels. The small region takes 20,000 of them, about 4 percent,
        // and the large one 378,000, about 73 percent, which is too much for a partial present.
        long window = 540L * 960;
        var small = new DamageRegion();
        small.Add(new PixelRect(100, 100, 200, 300));
        var none = new DamageRegion();
        var most = new DamageRegion();
        most.Add(new PixelRect(0, 0, 540, 700));

        Assert.Equal(PartialPresentKind.Full, state.Next(null, window).Kind);
        var part = state.Next(small, window);
        Assert.Equal(PartialPresentKind.Partial, part.Kind);
        Assert.Equal(new PixelRect(100, 100, 200, 300), part.Bounds);
        Assert.Equal(PartialPresentKind.Nothing, state.Next(none, window).Kind);
        Assert.Equal(PartialPresentKind.Full, state.Next(most, window).Kind);
    }

    [Fact]
    public void AWholeFrameComesEverySoOftenToRepairWhatTheWindowSystemLost()
    {
        var state = new PartialPresentState();
        var small = new DamageRegion();
        small.Add(new PixelRect(100, 400, 160, 470));
        // ToList runs the query once, so the state sees each frame a single time and in order;
        // counting over the lazy query would advance it again.
        var kinds = Enumerable.Range(0, 3 * PartialPresentState.FullEvery).Select(_ => state.Next(small, 540L * 960).Kind).ToList();
        Assert.Equal(3, kinds.Count(k => k == PartialPresentKind.Full));
        // A fresh state counts from its first frame, so the first whole frame is number FullEvery,
        // at index FullEvery - 1.
        Assert.Equal(PartialPresentKind.Full, kinds[PartialPresentState.FullEvery - 1]);
    }
}
