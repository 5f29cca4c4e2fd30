using System.Numerics;
using Pindle.Content;
using Pindle.Content.UI;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Render;

public class ViewFramingTests
{
    // A generated level's pile (the widest layouts), level 1's spread shapes, the tray on its usual side, and the
    // claw over the large setting's drag rectangle from its feet at the low hang to its cap at the top.
    private static readonly Bounds GeneratedPile = new(new Vector3(-1.75f, 0f, -1f), new Vector3(1.75f, 2f, 2.5f));
    private static readonly Bounds FirstLevelPile = new(new Vector3(-1.75f, 0f, -0.75f), new Vector3(1.5f, 0.5f, 1.5f));
    private static readonly Bounds Tray = new(new Vector3(-2.2f, 0f, -3.1f), new Vector3(-0.4f, 1.4f, -1.7f));

    private static FramedContent Content(Bounds pile) =>
        new(pile, Tray, Vector2.Zero, new Vector2(2f, 2.5f), ClawRigBuilder.LowHangY - ClawRigBuilder.TipLength, ClawRigBuilder.TopY + ClawRigBuilder.HubHeight);

    public static TheoryData<int, int, bool, float, float> Framings => new()
    {
        // viewport, pile, then the least cube width (px) and pile span (share of the width) the framing gives: in
        // portrait a cube at least 28 px wide, a generated pile over 60 % of the width and level 1's over 40 %.
        { 540, 960, true, 28f, 0.60f },
        { 540, 960, false, 28f, 0.40f },
        { 600, 1000, true, 28f, 0.60f },
        { 600, 1000, false, 28f, 0.40f },
        // Widened past 3:4 but in the portrait arrangement: between the bands, the height deciding.
        { 1000, 960, true, 20f, 0.28f },
        // Landscape: the play field between the HUD's columns, at full height.
        { 1280, 720, true, 26f, 0.28f },
        { 1280, 720, false, 26f, 0.26f },
        { 1920, 1080, true, 39f, 0.28f },
        { 800, 600, true, 19.5f, 0.33f },
        { 800, 600, false, 19.5f, 0.31f },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void TheFramedCameraDrawsTheContentBetweenTheBandsAtItsLargest(int width, int height, bool generated, float cubePx, float span)
    {
        var pile = generated ? GeneratedPile : FirstLevelPile;
        var free = ScreenShape.IsLandscape(width, height)
            ? FreeView.Between(LandscapeArrangement.Bands, width / (float)height)
            : GameSceneBuilder.BetweenHudBands;
        var pose = ViewFraming.Frame(Content(pile), width / (float)height, free);
        var cam = PosedCamera(width, height, pose);

        // Everything to be shown lies inside the free part, and some corner touches its edge: no smaller field of view would do.
        float slack = float.MaxValue;
        foreach (var p in Corners(pile).Concat(Corners(Tray)).Concat(ClawCorners()))
        {
            var s = cam.WorldToScreenPoint(p);
            float inside = MathF.Min(MathF.Min(s.X - free.Left * width, free.Right * width - s.X), MathF.Min(s.Y - free.Bottom * height, free.Top * height - s.Y));
            Assert.True(inside > -0.5f, $"{p} drawn at {s}, outside the free view");
            slack = MathF.Min(slack, inside);
        }
        Assert.InRange(slack, -0.5f, 0.5f);

        // A cube's drawn width and the pile's share of the width, read off the camera.
        foreach (var at in new[] { new Vector3(pile.Min.X + 0.125f, 0.125f, pile.Max.Z - 0.125f), new Vector3(pile.Max.X - 0.125f, 1.875f, pile.Min.Z + 0.125f) })
        {
            float cube = cam.WorldToScreenPoint(at + new Vector3(0.125f, 0f, 0f)).X - cam.WorldToScreenPoint(at - new Vector3(0.125f, 0f, 0f)).X;
            Assert.True(cube >= cubePx, $"a cube at {at} is {cube:F1} px wide");
        }
        float left = cam.WorldToScreenPoint(new Vector3(pile.Min.X, 0f, pile.Max.Z)).X;
        float right = cam.WorldToScreenPoint(new Vector3(pile.Max.X, 0f, pile.Max.Z)).X;
        Assert.True((right - left) / width >= span, $"the pile spans {(right - left) / width:P0}");
    }

    [Fact]
    public void AWideViewportIsFramedByTheSameRuleWithThePileCentred()
    {
        var pose = ViewFraming.Frame(Content(GeneratedPile), 1280f / 720f, FreeView.Whole);
        var cam = PosedCamera(1280, 720, pose);
        foreach (var p in Corners(GeneratedPile).Concat(Corners(Tray)).Concat(ClawCorners()))
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.InRange(s.X, -0.5f, 1280.5f);
            Assert.InRange(s.Y, -0.5f, 720.5f);
        }
        // The height decides here, and the free width is shared out evenly either side of the claw's reach.
        float l = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 0f)).X, r = cam.WorldToScreenPoint(new Vector3(2f, 0f, 0f)).X;
        Assert.InRange((l + r) / 2f, 620f, 660f);
    }

    [Fact]
    public void ALevelIsFramedAsItStartsAndKeepsItsFramingUntilTheNext()
    {
        var host = new HeadlessHost();
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        game.Saves.currentLevel = 1;
        host.Frames(3);
        float first = game.Camera.FieldOfView;
        var firstPose = game.Camera.Transform.Position;
        Assert.True(first < GameSceneBuilder.CameraFieldOfView, $"level 1 framed at {first}°");
        host.Frames(120);
        Assert.Equal(firstPose, game.Camera.Transform.Position);

        game.Levels.LoadLevel(12);
        host.Frame();
        var framing = host.Scene.FindObjectOfType<LevelCamera>()!;
        Assert.Equal(framing.Pose.FieldOfView, game.Camera.FieldOfView);
        var pile = framing.Pile;
        Assert.True(pile.Size.X > 3f && pile.Size.Z > 2f, $"level 12's pile measured as {pile}");
        foreach (var p in Corners(pile))
        {
            var s = game.Camera.WorldToScreenPoint(p);
            Assert.True(s.Y >= GameSceneBuilder.BetweenHudBands.Bottom * 960f - 0.5f && s.Y <= GameSceneBuilder.BetweenHudBands.Top * 960f + 0.5f,
                $"{p} of the pile {pile} drawn at {s}");
        }
    }

    private static Camera PosedCamera(int width, int height, CameraPose pose)
    {
        var host = new HeadlessHost(width, height);
        var cam = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = pose.Position;
        cam.Transform.EulerAngles = pose.EulerAngles;
        cam.FieldOfView = pose.FieldOfView;
        // The viewport's size reaches the scene with the first frame.
        host.Frame();
        return cam;
    }

    private static IEnumerable<Vector3> ClawCorners()
    {
        foreach (var x in new[] { -2f, 2f })
        foreach (var z in new[] { -2.5f, 2.5f })
        foreach (var y in new[] { ClawRigBuilder.LowHangY - ClawRigBuilder.TipLength, ClawRigBuilder.TopY + ClawRigBuilder.HubHeight })
            yield return new Vector3(x, y, z);
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        foreach (var x in new[] { b.Min.X, b.Max.X })
        foreach (var y in new[] { b.Min.Y, b.Max.Y })
        foreach (var z in new[] { b.Min.Z, b.Max.Z })
            yield return new Vector3(x, y, z);
    }
}
