/*
 * Builds a fresh headless game for one level, lets it run a few frames, then projects chosen world
 * points through the game's camera and reports the pixel distances as one text row. Nothing is
 * dragged or dropped, so the figures describe the level as it stands just after loading. The
 * caller prints the header once and then a row per level, and no state is carried from one
 * measurement to the next.
 */
using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using static ScreenPlayer;

/// <summary>
/// How each level is framed at the host's viewport: a cube's drawn width, the pile's share of the width, a gem's
/// drawn size, and whether the tray and the claw over every corner of its drag rectangle stay between the
/// interface's bands.
/// </summary>
internal static class FramingCheck
{
    /// <summary>
    /// Column titles for the rows Measure returns; the order here has to follow the order of its
    /// interpolated values.
    /// </summary>
    public const string Header = "level  fov    cube px  pile span  gem px  claw top px  band top  tray bottom px  band bottom  claw x px  pile x, z  camera";

    public static string Measure(int levelNumber, int width, int height, bool oldView)
    {
        var host = new HeadlessHost(width, height);
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        // Set before the first frames run, so startup can pick this level; the explicit load below
        // covers the case where another one came up.
        game.Saves.currentLevel = levelNumber;
        // The view as it was before levels were framed: the one fixed camera.
        if (oldView) host.Scene.Destroy(host.Scene.FindObjectOfType<LevelCamera>());
        host.Frames(3);
        if (game.Levels.currentLevelNumber != levelNumber) game.Levels.LoadLevel(levelNumber);
        host.Frames(2);
        var cam = game.Camera;
        var root = game.LevelContainer;
        LevelCamera.TryMeasurePile(root, out var pile);
        var cubes = root.GetComponentsInChildren<StandardBlock>().Select(b => b.Transform.Position).ToList();
        // A cube's width where the pile stands: the median over the level's cubes.
        var widths = cubes.Select(p => Project(cam, p + new Vector3(0.125f, 0f, 0f)).X - Project(cam, p - new Vector3(0.125f, 0f, 0f)).X).OrderBy(w => w).ToList();
        // With an even count this takes the upper of the two middle widths: four cubes give index
        // 2, the third smallest. No cubes gives 0.
        float cube = widths.Count > 0 ? widths[widths.Count / 2] : 0f;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var p in cubes)
        {
            left = MathF.Min(left, Project(cam, p - new Vector3(0.125f, 0f, 0f)).X);
            right = MathF.Max(right, Project(cam, p + new Vector3(0.125f, 0f, 0f)).X);
        }
        var gems = root.GetComponentsInChildren<GemBlock>().SelectMany(g => g.SceneObject.GetComponentsInChildren<MeshRenderer>()).ToList();
        // The narrowest gem mesh counts, measured across its bounds at the depth of their centre;
        // NaN marks a level without gems.
        float gem = gems.Count == 0 ? float.NaN : gems.Select(r =>
        {
            var b = r.Bounds;
            var c = b.Center;
            return Project(cam, c + new Vector3(b.Extents.X, 0f, 0f)).X - Project(cam, c - new Vector3(b.Extents.X, 0f, 0f)).X;
        }).Min();

        var claw = game.Claw;
        // These are ground-plane vectors: their Y holds world Z, which is why the corner loop
        // below feeds lo.Y and hi.Y into z.
        var lo = claw.DragCenter - claw.DragBounds;
        var hi = claw.DragCenter + claw.DragBounds;
        float clawTop = 0f, clawLeft = float.MaxValue, clawRight = float.MinValue;
        foreach (var x in new[] { lo.X, hi.X })
        foreach (var z in new[] { lo.Y, hi.Y })
        {
            var cap = Project(cam, new Vector3(x, claw.topY + ClawRigBuilder.CapTop, z));
            clawTop = MathF.Max(clawTop, cap.Y);
            clawLeft = MathF.Min(clawLeft, cap.X);
            clawRight = MathF.Max(clawRight, cap.X);
        }
        var trayAt = game.Trays.Tray.Transform.Position;
        var box = TrayBuilder.WallsBox;
        float trayBottom = float.MaxValue;
        foreach (var x in new[] { box.Min.X, box.Max.X })
        foreach (var z in new[] { box.Min.Z, box.Max.Z })
            trayBottom = MathF.Min(trayBottom, Project(cam, trayAt + new Vector3(x, 0f, z)).Y);
        // Without a LevelCamera, as in the old view, the fixed bands stand in. Both edges are
        // fractions of the height: 0.9 at 960 prints as 864.
        var band = host.Scene.FindObjectOfType<LevelCamera>()?.FreeViewAt(new Vector2(width, height)) ?? GameSceneBuilder.BetweenHudBands;
        return $"{levelNumber,5}  {cam.FieldOfView,5:F2}  {cube,7:F1}  {(right - left) / width,9:P0}  {gem,6:F1}  {clawTop,11:F0}  {band.Top * height,8:F0}  " +
               $"{trayBottom,14:F0}  {band.Bottom * height,11:F0}  {clawLeft,4:F0}..{clawRight:F0}  " +
               $"{F(pile.Min.X)}..{F(pile.Max.X)}, {F(pile.Min.Z)}..{F(pile.Max.Z)}  " +
               $"camera {F4(cam.Transform.Position.X)} {F4(cam.Transform.Position.Y)} {F4(cam.Transform.Position.Z)} pitch {F4(cam.Transform.EulerAngles.X)} fov {F4(cam.FieldOfView)}";
    }

    private static string F4(float v) => v.ToString("F4", System.Globalization.CultureInfo.InvariantCulture);
}
