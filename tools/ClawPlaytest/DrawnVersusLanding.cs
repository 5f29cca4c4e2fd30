using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using static ScreenPlayer;

/// <summary>
/// How far the ground drawn behind the hanging claw's tips lies from where the tips come down, through the real rig
/// and pointer input: drag to a spot, let the claw hang still, find what the picture shows behind the feet, release,
/// and take the surface under the claw's axis when the descent stops. Also how far the landing cue is from that.
/// </summary>
internal static class DrawnVersusLanding
{
    private static readonly int SurfaceMask = Layers.MaskOf(GameLayers.Blocks) | Layers.MaskOf(GameLayers.GameFloor) | Layers.MaskOf(GameLayers.TrayPlane);

    public static (float WorstDrawn, float WorstCue) Measure(int levelNumber, bool grid, int width, int height)
    {
        var host = new HeadlessHost(width, height);
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        game.Saves.currentLevel = levelNumber;
        host.Frames(3);
        if (game.Levels.currentLevelNumber != levelNumber) game.Levels.LoadLevel(levelNumber);
        host.Frames(90);
        // Dozens of drops would win a small level, and its result screen would take the pointer.
        if (game.Levels.currentLevel != null) game.Levels.currentLevel.neededPoints = int.MaxValue;
        var claw = game.Claw;
        var cam = game.Camera;
        var cue = host.Scene.FindObjectOfType<LandingCue>()!;
        var lo = claw.DragCenter - claw.DragBounds;
        var hi = claw.DragCenter + claw.DragBounds;
        var blocks = LevelManager.Instance!.levelContainer!.GetComponentsInChildren<StandardBlock>().Select(b => b.Transform.Position).ToList();
        float back = blocks.Count > 0 ? MathF.Min(blocks.Max(p => p.Z), hi.Y) : hi.Y;

        var spots = new List<(string Name, Vector2 At)>
        {
            ("centre", (lo + hi) / 2f),
            ("front left", new Vector2(lo.X, lo.Y)), ("front right", new Vector2(hi.X, lo.Y)),
            ("back left", new Vector2(lo.X, hi.Y)), ("back right", new Vector2(hi.X, hi.Y)),
            ("pile back edge", new Vector2(0f, back)),
            ("pile back left", new Vector2(lo.X, back)), ("pile back right", new Vector2(hi.X, back)),
        };
        if (grid)
            for (int i = 0; i <= 4; i++) for (int k = 0; k <= 4; k++)
                spots.Add(($"grid {i},{k}", lo + (hi - lo) * new Vector2(i / 4f, k / 4f)));

        float worst = 0f, worstCue = 0f, highestCap = 0f;
        var rest = new Vector2(0.5f * host.Input.ScreenWidth, 0.55f * host.Input.ScreenHeight);
        foreach (var (name, at) in spots)
        {
            host.RunUntil(() => claw.state is ClawState.BeforeLower or ClawState.Start, 900);
            var anchor = claw.clawAnchor!;
            var from = new Vector2(anchor.Position.X, anchor.Position.Z);
            float sens = claw.dragSensitivity;
            var to = rest + (at - from) / sens * ClawController.DragTravel(host.Input.ScreenWidth, host.Input.ScreenHeight);
            host.Input.PressAt(rest.X, rest.Y);
            host.Frame();
            for (int i = 1; i <= 20; i++) { host.Input.MovePointer(Vector2.Lerp(rest, to, i / 20f)); host.Frame(); }
            host.Frames(120);

            var feet = Feet(claw);
            var pixel = Project(cam, feet);
            // The claw's cap, its highest part: it must stay below the interface's top band.
            var cap = Project(cam, anchor.Position + new Vector3(0f, 0.3f, 0f));
            highestCap = MathF.Max(highestCap, cap.Y);
            bool seen = SurfaceAt(host, cam, pixel, out var drawn);
            var cuePoint = cue.Point;
            bool cueShown = cue.IsShown;
            host.Input.ReleaseAt(to.X, to.Y);
            host.Frame();
            if (claw.state != ClawState.Lowering)
            {
                Console.WriteLine($"  {levelNumber,3} {name,-16} release refused (over the tray: {claw.IsAboveTray()}), cue {(cue.IsOverTray ? "tray mark" : "aim mark")}");
                continue;
            }
            host.RunUntil(() => claw.state != ClawState.Lowering, 600);
            var a = anchor.Position;
            var landing = HighestUnder(host, a);
            var feetAtStop = Feet(claw);
            float d = seen ? Vector2.Distance(new(drawn.Point.X, drawn.Point.Z), new(landing.X, landing.Z)) : float.PositiveInfinity;
            float dc = cueShown ? Vector3.Distance(cuePoint, landing) : float.PositiveInfinity;
            worst = MathF.Max(worst, d);
            worstCue = MathF.Max(worstCue, dc);
            Console.WriteLine($"  {levelNumber,3} {name,-16} aim ({F(at.X)}, {F(at.Y)}) hang {F(feet.Y)} drawn {V(drawn.Point)} landing {V(landing)} " +
                              $"across {F(d)} (in space {F(Vector3.Distance(drawn.Point, landing))}) cue off {F(dc)} feet at stop {F(feetAtStop.Y)} pixel ({pixel.X:F0}, {pixel.Y:F0})");
            host.RunUntil(() => claw.state == ClawState.BeforeLower, 900);
            host.Frames(30);
        }
        Console.WriteLine($"level {levelNumber}: worst drawn-vs-landing {F(worst)}, worst cue-vs-landing {F(worstCue)}, claw's cap at most {highestCap:F0} px up (of {host.Input.ScreenHeight})");
        return (worst, worstCue);
    }

    /// <summary>What the descent stopped on: the highest surface in the below sensor's square, under the claw's axis.</summary>
    private static Vector3 HighestUnder(HeadlessHost host, Vector3 anchor)
    {
        float top = float.NegativeInfinity;
        for (float dx = -0.2f; dx <= 0.21f; dx += 0.1f)
        for (float dz = -0.2f; dz <= 0.21f; dz += 0.1f)
            if (PhysicsWorld.Of(host.Scene).Raycast(anchor + new Vector3(dx, 0f, dz), -Vector3.UnitY, 50f, out var hit, SurfaceMask))
                top = MathF.Max(top, hit.Point.Y);
        return new Vector3(anchor.X, top, anchor.Z);
    }

    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
}
