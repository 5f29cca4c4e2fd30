/*
 * Runs the whole game in a headless window and checks how the HUD and the level's framing follow
 * the window's shape. Playing builds the game, brings the wanted level up and leaves the start
 * screen; Resize changes the screen size and steps frames so the layout and camera can respond.
 * The tests then compare HUD rectangles, projected world points and camera poses, mostly in screen
 * pixels. Turning the window must rearrange the view without reloading the level, and turning it
 * back must restore the portrait state exactly.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Content.UI;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Tarnwick.Pindle;
using Tarnwick.Pindle.UI;
using Xunit;

namespace Pindle.Tests.Integration;

public class LandscapeArrangementTests
{
    [Fact]
    public void TheHudTakesItsLandscapePlacesInAWideWindowAndGoesBackToItsPortraitPlaces()
    {
        var (host, game) = Playing(3, 540, 960);
        var score = game.Screens.Score.SceneObject.Parent!.GetComponent<RectTransform>()!;
        var goal = game.Screens.Goal.goalText!;
        var progress = game.Screens.Goal.progressText!;
        var gems = game.Screens.UI.Texts.gemCountIngame!.SceneObject.Parent!.GetComponent<RectTransform>()!;
        var bar = game.Screens.Progress.SceneObject.Parent!.GetComponent<RectTransform>()!;
        // Taken before the first resize and compared with a second array in the same order at the
        // end, so the two lists must be kept in step.
        var portrait = new[] { score.Rect, goal.RectTransform.Rect, bar.Rect, gems.Rect };
        Assert.False(goal.WordWrap);

        Resize(host, 1280, 720);
        // Column widths are in layout units on a height of 960. At 720 high one unit is 0.75 px,
        // so a 200 unit column would take 150 px.
        float s = 720f / 960f;
        // Score, points and goal in the left column, the gems at the right.
        foreach (var rt in new[] { score, goal.RectTransform, bar, progress.RectTransform })
            Assert.True(rt.Rect.XMax <= LandscapeArrangement.LeftColumn * s + 1f, $"{rt.SceneObject.Name} reaches {rt.Rect.XMax:F0} px");
        Assert.True(gems.Rect.XMin >= 1280f - LandscapeArrangement.RightColumn * s, $"the gems start at {gems.Rect.XMin:F0} px");
        Assert.True(goal.WordWrap);
        // An empty label would make the size check on the goal below meaningless.
        Assert.NotEqual("", goal.text);
        // The points against the target and what the level still wants drawn large enough to read across a desk:
        // the glyphs of a 32 px font stand about 24 px tall.
        Assert.True(DrawnFontPixels(progress) >= 32f, $"the points are drawn at {DrawnFontPixels(progress):F1} px");
        // With the label drawn at 0.75, a 44 unit font gives 33 px and passes, while 42 units give
        // 31.5 px and fail.
        Assert.True(DrawnFontPixels(goal) >= 32f, $"the goal is drawn at {DrawnFontPixels(goal):F1} px");

        Resize(host, 540, 960);
        Assert.Equal(portrait, new[] { score.Rect, goal.RectTransform.Rect, bar.Rect, gems.Rect });
        Assert.False(goal.WordWrap);
    }

    /// <summary>
    /// Each row is level, width, height. The shapes run from 540 x 960, a ratio of 0.56, to 2400 x
    /// 1000, a ratio of 2.4.
    /// </summary>
    public static TheoryData<int, int, int> LevelsAndWindows => new()
    {
        { 1, 1280, 720 }, { 25, 1280, 720 }, { 25, 1920, 1080 }, { 25, 800, 600 }, { 25, 2400, 1000 }, { 25, 540, 960 },
        // Wider than 3:4 but short of 10:9: the portrait arrangement across the window's width.
        { 25, 1000, 960 },
    };

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void NoPartOfTheLevelIsDrawnUnderTheHud(int level, int width, int height)
    {
        var (host, game) = Playing(level, width, height);
        var framing = host.Scene.FindObjectOfType<LevelCamera>()!;
        var claw = game.Claw;
        // DragBounds is a half extent around DragCenter. Both are flat, so their Y is used as
        // world Z when the claw's box is made below.
        var lo = claw.DragCenter - claw.DragBounds;
        var hi = claw.DragCenter + claw.DragBounds;
        // Eight corners each of the pile, the tray walls and the space the claw can reach, 24
        // points in all. The wall box is relative to the tray, so it is moved to the tray's
        // position first.
        var points = Corners(framing.Pile).Concat(Corners(Offset(TrayBuilder.WallsBox, game.Trays.Tray.Transform.Position)))
            .Concat(Corners(new Bounds(new Vector3(lo.X, claw.topY - ClawRigBuilder.TipLength, lo.Y), new Vector3(hi.X, claw.topY + ClawRigBuilder.CapTop, hi.Y))))
            .Select(p => game.Camera.WorldToScreenPoint(p)).Select(p => new Vector2(p.X, p.Y)).ToList();

        // Inactive, fully transparent and empty text graphics draw nothing, so they may lie over
        // the level.
        var hud = game.Screens.Hud.GetComponentsInChildren<Graphic>()
            .Where(g => g.SceneObject.ActiveInHierarchy && g.Color.A > 0f && !(g is Text t && t.text.Length == 0)).ToList();
        Assert.NotEmpty(hud);
        foreach (var g in hud)
        {
            var r = g.RectTransform.Rect;
            // A point counts as covered only when it is more than half a pixel inside on all four
            // sides, so a shared edge passes.
            foreach (var p in points)
                Assert.False(p.X > r.XMin + 0.5f && p.X < r.XMax - 0.5f && p.Y > r.YMin + 0.5f && p.Y < r.YMax - 0.5f,
                    $"{g.SceneObject.Name} ({r}) covers {p} at {width} x {height}");
        }
    }

    [Fact]
    public void TurningTheWindowMidLevelKeepsTheLevelGoingAndFramesItAfresh()
    {
        var (host, game) = Playing(3, 540, 960);
        var level = game.Levels.currentLevel;
        var blocks = game.LevelContainer.SelfAndDescendants().ToList();
        var tallPose = host.Scene.FindObjectOfType<LevelCamera>()!.Pose;
        int loads = 0;
        // Subscribed after Playing has returned, so the loads made while setting up are not
        // counted.
        game.Levels.LevelStarted += () => loads++;

        Resize(host, 1280, 720);
        var widePose = host.Scene.FindObjectOfType<LevelCamera>()!.Pose;
        Assert.Same(level, game.Levels.currentLevel);
        Assert.Equal(0, loads);
        Assert.Equal(Screen.Playing, game.Screens.UI.CurrentScreen);
        Assert.All(blocks, o => Assert.False(o.IsDestroyed));
        Assert.NotEqual(tallPose, widePose);
        // The pose could change without reaching the camera, so the camera's own field of view is
        // checked too.
        Assert.Equal(widePose.FieldOfView, game.Camera.FieldOfView);

        // The claw still follows a drag there, and the level stays up when the window turns back.
        var aimBefore = game.Claw.DragTarget;
        // The press gets a frame of its own before the pointer moves. Ten steps of 8 px, each with
        // a frame, then carry it from x = 640 to 720.
        host.Input.PressAt(640f, 360f);
        host.Frame();
        for (int i = 1; i <= 10; i++) { host.Input.MovePointer(new Vector2(640f + 8f * i, 360f)); host.Frame(); }
        Assert.True(game.Claw.DragTarget.X > aimBefore.X, "the drag moved the aim");
        host.Input.Release();

        Resize(host, 540, 960);
        Assert.Same(level, game.Levels.currentLevel);
        Assert.Equal(0, loads);
        // The pose depends on the window's shape alone here, so returning to the first size must
        // give the same pose back, with nothing left over from landscape.
        Assert.Equal(tallPose, host.Scene.FindObjectOfType<LevelCamera>()!.Pose);
    }

    private static (HeadlessHost Host, GameSceneBuilder.Built Game) Playing(int level, int width, int height)
    {
        var host = new HeadlessHost(width, height);
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        // Set before any frame runs, since the level manager picks its level in the first ticks.
        // If another level came up all the same, it is loaded by number below.
        game.Saves.currentLevel = level;
        host.Frames(3);
        if (game.Levels.currentLevelNumber != level) game.Levels.LoadLevel(level);
        game.Screens.UI.HideStartScreen();
        // The HUD is laid out only once the start screen is gone, so it needs frames of its own.
        host.Frames(3);
        return (host, game);
    }

    /// <summary>
    /// Only the reported screen size changes here; the two frames give the layout and the camera
    /// time to notice it.
    /// </summary>
    private static void Resize(HeadlessHost host, int width, int height)
    {
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        host.Frames(2);
    }

    /// <summary>A label's font size in screen pixels: its size in units times the scale it is drawn at.</summary>
    private static float DrawnFontPixels(Text label) => label.FontSize * label.RectTransform.Rect.Height / label.RectTransform.SizeDelta.Y;

    /// <summary>
    /// Shifts both corners by the same vector, so the size is kept.
    /// </summary>
    private static Bounds Offset(Bounds b, Vector3 by) => new(b.Min + by, b.Max + by);

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        foreach (var x in new[] { b.Min.X, b.Max.X })
        foreach (var y in new[] { b.Min.Y, b.Max.Y })
        foreach (var z in new[] { b.Min.Z, b.Max.Z })
            yield return new Vector3(x, y, z);
    }
}
