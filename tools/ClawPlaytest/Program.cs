using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;
using Tarnwick.Pindle.UI;

// Plays levels headless through the real input path: press, drag the claw over the pile, release, wait for
// the cycle, repeat until the level is won, lost or the grab cap is reached. It aims as a steady player
// would: the level's items first, digging down to them, then the top of the pile; never where a bad block would
// come up in the claw, and not into the pile while a bomb's fuse burns (PLAYTEST_POINTS_FIRST=1 leaves the items
// until the points are in; PLAYTEST_DEBUG=1 logs every grab; PLAYTEST_PHASES=1 says in which part of each grab the
// cubes it did not carry were moved, PLAYTEST_TRACE=1 how fast each went, when, and how near the claw's axis it came; PLAYTEST_TUNE tries other values,
// see Tuning).
//   ClawPlaytest [firstLevel] [lastLevel] [maxGrabs] [seed] [--jobs N] [--fresh] [--other-seed] [--casual]
//   ClawPlaytest --drawn [--grid] [--size WxH] [level ...]
//   ClawPlaytest --framing [--size WxH] [--old-view] [firstLevel] [lastLevel]
// --casual plays as a casual player who aims only from the screen (ScreenPlayer); --drawn measures how far the
// ground drawn behind the hanging claw's feet lies from where they come down (DrawnVersusLanding).
// Every level plays in its own process, so levels run side by side; --jobs 1 plays them in this process.
// --fresh plays generated levels as a new player would meet them (no item found yet); by default the
// starting items count as found, as they are for a player who got past the premade levels. --other-seed builds
// each generated level from the seed its place in levelsToSkip does not give it, to tell whether skipping helps.
var positional = new List<string>();
int jobs = Math.Max(1, Environment.ProcessorCount - 2);
bool fresh = false;
bool otherSeed = false;
bool casual = false;
bool parallax = false;
bool grid = false;
bool framing = false, oldView = false;
string size = "540x960";
int workerLevel = -1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--jobs": jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--fresh": fresh = true; break;
        case "--other-seed": otherSeed = true; break;
        case "--casual": casual = true; break;
        case "--drawn": parallax = true; break;
        case "--grid": grid = true; break;
        case "--framing": framing = true; break;
        case "--old-view": oldView = true; break;
        case "--size": size = args[++i]; break;
        case "--worker": workerLevel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: positional.Add(args[i]); break;
    }
}
var viewport = size.Split('x').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
if (parallax)
{
    // Where the claw is drawn against where it lands: the levels named, else 1, 11 and 25.
    Console.WriteLine($"viewport {viewport[0]} x {viewport[1]}");
    var measured = (positional.Count > 0 ? positional.Select(a => int.Parse(a, CultureInfo.InvariantCulture)) : new[] { 1, 11, 25 })
        .Select(l => DrawnVersusLanding.Measure(l, grid, viewport[0], viewport[1])).ToList();
    Console.WriteLine($"worst over all: drawn-vs-landing {measured.Max(m => m.WorstDrawn):F2}, cue-vs-landing {measured.Max(m => m.WorstCue):F2}");
    return 0;
}
if (framing)
{
    // How every level named (else 1 to 60) is framed at the given viewport.
    Console.WriteLine($"viewport {viewport[0]} x {viewport[1]}");
    Console.WriteLine(FramingCheck.Header);
    int from = positional.Count > 0 ? int.Parse(positional[0], CultureInfo.InvariantCulture) : 1;
    int to = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 60;
    for (int l = from; l <= to; l++) Console.WriteLine(FramingCheck.Measure(l, viewport[0], viewport[1], oldView));
    return 0;
}
int first = positional.Count > 0 ? int.Parse(positional[0], CultureInfo.InvariantCulture) : 1;
int last = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 11;
int maxGrabs = positional.Count > 2 ? int.Parse(positional[2], CultureInfo.InvariantCulture) : 150;
int seed = positional.Count > 3 ? int.Parse(positional[3], CultureInfo.InvariantCulture) : 1;

if (workerLevel > 0)
{
    Console.WriteLine(Playtest.PlayLevel(workerLevel, maxGrabs, seed, fresh, otherSeed, casual).ToLine());
    return 0;
}

var clock = Stopwatch.StartNew();
var levels = Enumerable.Range(first, Math.Max(0, last - first + 1)).ToList();
var results = new Result?[levels.Count];
if (jobs == 1 || levels.Count == 1)
{
    for (int i = 0; i < levels.Count; i++) results[i] = Playtest.PlayLevel(levels[i], maxGrabs, seed, fresh, otherSeed, casual);
}
else
{
    // Longest levels are the generated ones near the end: start from the back so the tail does not wait alone.
    var order = Enumerable.Range(0, levels.Count).Reverse().ToList();
    Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs },
        i => results[i] = Playtest.RunWorker(levels[i], maxGrabs, seed, fresh, otherSeed, casual));
}

Console.WriteLine(Result.Header);
foreach (var r in results) Console.WriteLine(r?.ToRow() ?? "  (worker failed)");
Console.WriteLine();
Console.WriteLine(Playtest.Summary("all", results.OfType<Result>().ToList()));
Console.WriteLine(Playtest.Summary("premade 1-11", results.OfType<Result>().Where(r => r.Level <= 11).ToList()));
Console.WriteLine(Playtest.Summary("generated 12-50", results.OfType<Result>().Where(r => r.Level is >= 12 and <= 50).ToList()));
Console.WriteLine(Playtest.Summary("generated 12-40", results.OfType<Result>().Where(r => r.Level is >= 12 and <= 40).ToList()));
Console.WriteLine(Playtest.Summary("generated 41-50", results.OfType<Result>().Where(r => r.Level is >= 41 and <= 50).ToList()));
var unwon = results.OfType<Result>().Where(r => !r.Won).Select(r => r.Level).ToList();
Console.WriteLine($"not won: {(unwon.Count == 0 ? "none" : string.Join(", ", unwon))}");
Console.WriteLine($"{(casual ? "casual" : "expert")}, grab cap {maxGrabs}, seed {seed}, {(fresh ? "no item found" : "starting items found")}{(otherSeed ? ", other level seeds" : "")}, {clock.Elapsed.TotalSeconds:F0} s");
return results.Any(r => r == null) ? 2 : 0;

internal static class Playtest
{
    // A cube the claw did not carry counts as scattered by a grab when it ends this far from where it lay at the
    // release, and as thrown beyond the second.
    public const float ScatterDistance = 0.5f, ThrowDistance = 1.5f;
    private const float LiftedBy = 1f;

    public static Result? RunWorker(int level, int maxGrabs, int seed, bool fresh, bool otherSeed, bool casual)
    {
        var self = typeof(Playtest).Assembly.Location;
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as `dotnet ClawPlaytest.dll` when this process is the shared host, else run the app host again.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(self);
        foreach (var a in new[] { "--worker", level.ToString(CultureInfo.InvariantCulture), "1", "1", maxGrabs.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        if (fresh) start.ArgumentList.Add("--fresh");
        if (otherSeed) start.ArgumentList.Add("--other-seed");
        if (casual) start.ArgumentList.Add("--casual");
        // The worker's first/last are placeholders; it reads the grab cap and seed after them.
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (line == null)
        {
            Console.Error.WriteLine($"level {level}: worker exited {process.ExitCode}: {stderr.Result}");
            return null;
        }
        return Result.Parse(line);
    }

    public static Result PlayLevel(int levelNumber, int maxGrabs, int seed, bool fresh, bool otherSeed = false, bool casual = false)
    {
        var random = new Random(seed * 1000 + levelNumber);
        var host = new HeadlessHost();
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        game.Saves.currentLevel = levelNumber;
        var generator = game.Generation.Generator;
        if (otherSeed)
            generator.levelsToSkip = generator.LevelIsUnwinnable(levelNumber)
                ? generator.levelsToSkip.Where(n => n != levelNumber).ToArray()
                : generator.levelsToSkip.Append(levelNumber).ToArray();
        if (!fresh && levelNumber > game.Levels.levels.Length)
            foreach (var id in game.Saves.collectiblesUnlocked.ToList()) game.Saves.collectiblesFound.Add(id);
        Tuning.ApplyToRig(host, game);
        host.Frames(3);
        if (game.Levels.currentLevelNumber != levelNumber) game.Levels.LoadLevel(levelNumber);
        Tuning.ApplyToLevel(game);
        // Let dropped gems and loose cubes settle before counting what the level holds.
        host.Frames(90);

        var ui = host.Scene.FindObjectOfType<UIManager>();
        var claw = game.Claw;
        var anchor = claw.clawAnchor!;
        var levels = game.Levels;
        var stats = new Result
        {
            Level = levelNumber,
            Blocks = Live<StandardBlock>(host).Count,
            Target = levels.currentLevel?.neededPoints ?? 0,
            Bombs = Live<BombBlock>(host).Count,
            Bads = Live<BadBlock>(host).Count,
            Gems = Live<GemBlock>(host).Count(g => g.Transform.Parent?.SceneObject.GetComponent<GemCluster>() == null),
            Clusters = Live<GemCluster>(host).Count,
            Items = levels.collectiblesRemaining.Count,
        };

        var lost = new HashSet<SceneObject>();
        var rest = FreePoint(host);
        var cam = game.Camera;
        var cue = host.Scene.FindObjectOfType<LandingCue>()!;
        var combos = new HashSet<ComboScoreFloat>();
        int frame = 0;
        int misses = 0;
        bool debug = Environment.GetEnvironmentVariable("PLAYTEST_DEBUG") != null;
        bool phases = Environment.GetEnvironmentVariable("PLAYTEST_PHASES") != null;
        bool trace = Environment.GetEnvironmentVariable("PLAYTEST_TRACE") != null;
        var fastest = new Dictionary<SceneObject, (float Speed, string Where)>();
        // How near each cube came to the claw's axis at the tips' height while they reached into the pile: inside the
        // hinges' ring (0.42) the tips handled it; beyond it, it was pushed on by others or fell into the hole.
        var nearest = new Dictionary<SceneObject, float>();
        while (stats.Grabs < maxGrabs && !Won() && !Lost())
        {
            Until(() => !BombArmed(host), 300);
            if (casual)
            {
                if (!ScreenPlayer.PickVisible(host, cam, claw, random, out var pick)) { if (debug) Console.WriteLine("  nothing in sight"); break; }
                var goal = ScreenPlayer.Project(cam, pick.Transform.Position) + ScreenPlayer.HandError(random, ScreenPlayer.HandErrorPx);
                ScreenPlayer.DragCueTo(host, claw, cue, cam, rest, goal, Step);
                if (debug) Console.WriteLine($"  aim {pick.SceneObject.Name} at {pick.Transform.Position} cue {cue.Point}");
            }
            else
            {
                if (debug) Console.WriteLine($"  bad blocks: {string.Join(" ", Live<BadBlock>(host).Select(b => b.Transform.Position.ToString("F2", null)))}");
                if (!PickTarget(host, claw, random, levels.levelPoints >= stats.Target, out var target)) { if (debug) Console.WriteLine($"  no target; drag {claw.DragCenter} {claw.DragBounds}"); break; }
                if (debug) Console.WriteLine($"  aim {target} bombs {string.Join(" ", Live<BombBlock>(host).Select(b => b.Transform.Position.ToString("F2", null)))}");

                var from = new Vector2(anchor.Position.X, anchor.Position.Z);
                float sens = claw.dragSensitivity;
                var to = rest + (target - from) / sens * ClawController.DragTravel(host.Input.ScreenWidth, host.Input.ScreenHeight);
                host.Input.PressAt(rest.X, rest.Y);
                Step(1);
                for (int i = 1; i <= 20; i++) { host.Input.MovePointer(Vector2.Lerp(rest, to, i / 20f)); Step(1); }
                Step(75);
                host.Input.ReleaseAt(to.X, to.Y);
                Step(1);
            }
            if (claw.state != ClawState.Lowering)
            {
                // A release the claw did not take (over the tray, or claimed by the interface): give up after a few.
                if (debug) Console.WriteLine($"  release not taken: paused {ui?.isPaused} fading {ui?.IsFading} state {claw.state} anchor {anchor.Position}");
                if (++misses > 20) break;
                continue;
            }

            stats.Grabs++;
            int before = levels.levelPoints;
            int itemsBefore = levels.collectiblesRemaining.Count;
            int gemsBefore = levels.gemsThisLevel;
            var outsideBefore = lost.Count;
            int bombsBefore = Live<BombBlock>(host).Count;
            var atRelease = Live<StandardBlock>(host).ToDictionary(b => b.SceneObject, b => b.Transform.Position);
            // Carried: between the tips once the claw has lifted a unit above where it closed (before that the inside
            // sensor also holds the cubes round the tips that stay in the pile).
            var carried = new HashSet<SceneObject>();
            float closedAt = float.NaN;
            Dictionary<SceneObject, Vector3>? atClose = null, atRaise = null, atOpen = null;
            for (int i = 0; i < 900 && claw.state != ClawState.BeforeLower && !Lost(); i++)
            {
                var was = claw.state;
                var prevPos = trace ? Live<StandardBlock>(host).ToDictionary(b => b.SceneObject, b => b.Transform.Position) : null;
                Step(1);
                if (trace)
                    foreach (var b in Live<StandardBlock>(host))
                        if (prevPos!.TryGetValue(b.SceneObject, out var q))
                        {
                            float v = Vector3.Distance(q, b.Transform.Position) * 60f;
                            if (!fastest.TryGetValue(b.SceneObject, out var f) || v > f.Speed)
                                fastest[b.SceneObject] = (v, $"{claw.state} t={claw.StateTime:F2} anchor y {anchor.Position.Y:F2} cube y {b.Transform.Position.Y:F2} vel {(b.Transform.Position - q) * 60f}");
                            var d = b.Transform.Position - anchor.Position;
                            if (claw.state is ClawState.Lowering or ClawState.Closing or ClawState.Raising && d.Y is > -ClawRigBuilder.TipLength - 0.15f and < 0.1f)
                            {
                                float r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                                if (!nearest.TryGetValue(b.SceneObject, out var m) || r < m) nearest[b.SceneObject] = r;
                            }
                        }
                if (phases && was != claw.state)
                {
                    var snap = Live<StandardBlock>(host).ToDictionary(b => b.SceneObject, b => b.Transform.Position);
                    if (claw.state == ClawState.Closing) atClose = snap;
                    else if (claw.state == ClawState.Raising) atRaise = snap;
                    else if (claw.state == ClawState.OpeningAboveTray) atOpen = snap;
                }
                if (claw.state == ClawState.Raising && float.IsNaN(closedAt)) closedAt = anchor.Position.Y;
                if (claw.state is ClawState.Raising or ClawState.OpeningAboveTray && anchor.Position.Y > closedAt + LiftedBy && claw.clawObjectInsideSensor != null)
                    foreach (var body in claw.clawObjectInsideSensor.bodies)
                        if (body.IsAlive()) carried.Add(body.SceneObject);
            }
            Step(90);
            int gained = levels.levelPoints - before;
            stats.Points += gained;
            stats.GrabPoints.Add(gained);
            if (trace)
                foreach (var (cube, was) in atRelease)
                    if (cube.IsAlive() && !carried.Contains(cube) && Vector3.Distance(cube.Transform.Position, was) > ScatterDistance)
                    {
                        var p = cube.Transform.Position;
                        Console.WriteLine($"    moved {Vector3.Distance(p, was):F2} (down {was.Y - p.Y:F2}, nearest the axis {(nearest.TryGetValue(cube, out var r) ? r.ToString("F2", CultureInfo.InvariantCulture) : "-")}): " +
                                          $"fastest {fastest[cube].Speed:F1} in {fastest[cube].Where}");
                    }
            fastest.Clear();
            nearest.Clear();
            if (phases)
            {
                int Moved(Dictionary<SceneObject, Vector3>? a, Dictionary<SceneObject, Vector3>? b) => a == null || b == null ? -1 :
                    a.Count(kv => !carried.Contains(kv.Key) && b.TryGetValue(kv.Key, out var q) && Vector3.Distance(q, kv.Value) > ScatterDistance);
                var end = Live<StandardBlock>(host).ToDictionary(b => b.SceneObject, b => b.Transform.Position);
                Console.WriteLine($"  phases: lowering {Moved(atRelease, atClose)} closing {Moved(atClose, atRaise)} rising {Moved(atRaise, atOpen)} after {Moved(atOpen, end)} whole {Moved(atRelease, end)} carried {carried.Count}");
            }
            foreach (var (cube, was) in atRelease)
            {
                if (!cube.IsAlive() || carried.Contains(cube)) continue;
                float moved = Vector3.Distance(cube.Transform.Position, was);
                if (moved > ScatterDistance) stats.Scattered++;
                if (moved > ThrowDistance) stats.Thrown++;
            }
            if (gained > 0 || levels.collectiblesRemaining.Count < itemsBefore || levels.gemsThisLevel > gemsBefore) stats.Delivering++;
            var newlyOut = new List<Vector3>();
            foreach (var b in Live<StandardBlock>(host))
                if (Outside(b.Transform.Position) && lost.Add(b.SceneObject)) newlyOut.Add(b.Transform.Position);
            if (debug)
                Console.WriteLine($"  grab {stats.Grabs}: bombs gone {bombsBefore - Live<BombBlock>(host).Count} out at {string.Join(" ", newlyOut.Select(p => p.ToString("F1", null)))} bad blocks {string.Join(" ", Live<BadBlock>(host).Select(b => b.Transform.Position.ToString("F2", null)))} gained {gained} points {levels.levelPoints}/{stats.Target} knocked out {lost.Count - outsideBefore} items left {levels.collectiblesRemaining.Count}");
        }
        if (debug) Console.WriteLine($"  knocked out: {string.Join(" ", lost.Where(o => o.IsAlive()).Select(o => o.Transform.Position.ToString("F1", null)))}");
        stats.Great = CountCombos(DynamicScoreUI.GREAT);
        stats.Amazing = CountCombos(DynamicScoreUI.AMAZING);
        stats.Incredible = CountCombos(DynamicScoreUI.INCREDIBLE);
        stats.Outside = lost.Count;
        stats.Won = Won();
        stats.LostLevel = Lost();
        stats.PointsAtEnd = levels.levelPoints;
        stats.SumThirds();
        return stats;

        // Knocked out of play: off the stage, or onto the floor in front of the pile (the tray's side of the ground).
        bool Outside(Vector3 p) => p.Y < -0.2f || p.Z < -1.9f;

        void Step(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.Frame();
                // A praise floats for over a second: looking every few frames sees each one.
                if (++frame % 6 == 0)
                    foreach (var c in host.Scene.FindObjectsOfType<ComboScoreFloat>()) combos.Add(c);
            }
        }

        void Until(Func<bool> done, int max)
        {
            for (int i = 0; i < max && !done(); i++) Step(1);
        }

        int CountCombos(string word) => combos.Count(c => c.GetComponent<Pindle.Platform.UI.Text>()?.text == word);

        bool Won() => ui != null && ui.caption == UIManager.LevelCompleteCaption;
        bool Lost() => ui != null && ui.caption == UIManager.LevelFailedCaption;
    }

    /// <summary>A point of the screen no interface element takes presses at, so the press drags the claw.</summary>
    private static Vector2 FreePoint(HeadlessHost host)
    {
        var ui = host.Scene.GetSystem<Pindle.Platform.UI.UiSystem>();
        float w = host.Input.ScreenWidth, h = host.Input.ScreenHeight;
        for (float y = 0.5f; y < 0.95f; y += 0.05f)
            foreach (var x in new[] { 0.5f, 0.35f, 0.65f, 0.2f, 0.8f })
            {
                var p = new Vector2(x * w, y * h);
                if (ui == null || ui.HitTest(p) == null) return p;
            }
        return new Vector2(0.5f * w, 0.5f * h);
    }

    // Only what belongs to the level: loaded templates (items, specials) stand in the scene too.
    private static List<T> Live<T>(HeadlessHost host) where T : Component
    {
        var root = LevelManager.Instance?.levelContainer;
        if (root == null) return new List<T>();
        return root.GetComponentsInChildren<T>().Where(c => c.IsAlive() && c.SceneObject.ActiveInHierarchy).ToList();
    }

    // How far beyond the anchor's drag rectangle the open feet still take something.
    private const float Reach = 0.2f;
    // The open feet sweep a square about this far out from the claw's axis on either side.
    private const float Sweep = 0.8f;
    // The feet sink about 0.16 into what the claw lands on and close a cube below that; loose cubes slide in above.
    private const float GrabDepth = 0.72f;
    // What the below sensor lands on: the top of the pile within this much of the aim.
    private const float LandFootprint = 0.32f;

    /// <summary>
    /// Items first (they must all be delivered), else the top of the pile with a seeded jitter, as a player's eye
    /// picks. An item under cubes is dug out by taking what lies on it. An aim is passed over when a bad block
    /// lies within the open feet's sweep at a height they close on; a bomb is kept out of the sweep as long as
    /// another aim is left.
    /// </summary>
    private static bool PickTarget(HeadlessHost host, ClawController claw, Random random, bool pointsMet, out Vector2 target)
    {
        target = default;
        var lo = claw.DragCenter - claw.DragBounds - new Vector2(Reach);
        var hi = claw.DragCenter + claw.DragBounds + new Vector2(Reach);
        var hole = claw.HoleMarker?.Position ?? Vector3.Zero;
        // Over the tray a release does nothing, and what lies there is delivered already.
        bool OverTray(Vector3 p) => MathF.Abs(p.X - hole.X) < 0.8f && MathF.Abs(p.Z - hole.Z) < 0.65f;
        bool Reachable(Vector3 p) => p.Y > -0.5f && p.X >= lo.X && p.X <= hi.X && p.Z >= lo.Y && p.Z <= hi.Y && !OverTray(p);

        var bads = Live<BadBlock>(host).Select(b => b.Transform.Position).ToList();
        var bombs = Live<BombBlock>(host).Select(b => b.Transform.Position).ToList();
        var itemObjects = Live<Collectible>(host).Where(c => Reachable(c.Transform.Position)).ToList();
        // An enclosed cluster is a one-unit box, wider than the open feet: it is no aim, only something to land on.
        var boxes = Live<GemCluster>(host).Where(c => c.IsInCoffin).Select(c => c.Transform.Position).ToList();
        var cubes = Live<StandardBlock>(host).Select(b => b.Transform.Position)
            .Concat(Live<GemBlock>(host).Where(g => g.Transform.Parent?.SceneObject.GetComponent<GemCluster>() is not { IsInCoffin: true }).Select(g => g.Transform.Position))
            .Where(Reachable).ToList();
        var everything = cubes.Concat(bombs).Concat(bads).Concat(boxes).Concat(itemObjects.Select(c => c.Transform.Position)).ToList();

        float TopAt(Vector2 aim) => everything.Where(p => MathF.Abs(p.X - aim.X) < LandFootprint && MathF.Abs(p.Z - aim.Y) < LandFootprint)
            .Select(p => p.Y).DefaultIfEmpty(0f).Max();
        bool InSweep(Vector3 p, Vector2 aim, float top) => MathF.Abs(p.X - aim.X) < Sweep && MathF.Abs(p.Z - aim.Y) < Sweep && p.Y > top - GrabDepth;
        bool Safe(Vector2 aim) { float top = TopAt(aim); return !bads.Any(b => InSweep(b, aim, top)); }
        bool ClearOfBombs(Vector2 aim) { float top = TopAt(aim); return !bombs.Any(b => InSweep(b, aim, top)); }
        Vector2 Jitter(float amount) => new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * amount;

        bool itemsFirst = Environment.GetEnvironmentVariable("PLAYTEST_POINTS_FIRST") == null || pointsMet;
        if (itemObjects.Count > 0 && itemsFirst)
        {
            // The highest item first: it has the least on it.
            foreach (var item in itemObjects.OrderByDescending(c => c.Transform.Position.Y))
            {
                var at = item.Transform.Position;
                // Enclosed, the item fills a one-unit box, and everything resting on that box is in the way.
                float half = item.IsInCoffin ? 0.5f : 0.3f;
                var above = cubes.Concat(bombs).Where(p => MathF.Abs(p.X - at.X) < half && MathF.Abs(p.Z - at.Z) < half && p.Y > at.Y + 0.2f).ToList();
                // Try the spot itself, then spots round it: next to a bad block the claw comes in from the far side.
                var spots = above.Count > 0
                    ? above.OrderByDescending(p => p.Y).Select(p => new Vector2(p.X, p.Z)).ToList()
                    : new List<Vector2> { new(at.X, at.Z) };
                for (int k = 0; k < 6; k++) spots.Add(new Vector2(at.X, at.Z) + Jitter(2f * half));
                foreach (var spot in spots)
                {
                    // Off centre by a seeded amount: a tip that catches an edge tips the item into the basket.
                    var aim = spot + Jitter(above.Count > 0 ? 0.15f : 0.4f);
                    if (Safe(aim)) { target = Clamp(aim, claw); return true; }
                }
            }
        }

        if (cubes.Count == 0 && bombs.Count == 0) return false;
        // Candidates from the top down, each centred on the cubes round it; the first safe one away from bombs wins,
        // else the first safe one.
        var candidates = cubes.Select(p => (p, key: p.Y + (float)random.NextDouble() * 0.3f)).OrderByDescending(c => c.key).Select(c =>
        {
            var near = cubes.Where(q => MathF.Abs(q.X - c.p.X) < 0.3f && MathF.Abs(q.Z - c.p.Z) < 0.3f && q.Y > c.p.Y - 0.3f).ToList();
            return new Vector2(near.Average(q => q.X), near.Average(q => q.Z)) + Jitter(0.15f);
        }).ToList();
        foreach (var aim in candidates)
            if (Safe(aim) && ClearOfBombs(aim)) { target = Clamp(aim, claw); return true; }
        foreach (var aim in candidates)
            if (Safe(aim)) { target = Clamp(aim, claw); return true; }
        // Every aim takes a bad block along: the level cannot be finished safely from here.
        return false;
    }

    private static Vector2 Clamp(Vector2 aim, ClawController claw) =>
        Vector2.Clamp(aim, claw.DragCenter - claw.DragBounds, claw.DragCenter + claw.DragBounds);

    /// <summary>True while some bomb's fuse burns: a player waits for the blast before reaching into the pile.</summary>
    private static bool BombArmed(HeadlessHost host) => Live<BombBlock>(host).Any(b => b._timerActive);

    public static string Summary(string name, List<Result> rs)
    {
        if (rs.Count == 0) return $"{name}: no levels";
        var won = rs.Where(r => r.Won).ToList();
        int grabs = rs.Sum(r => r.Grabs);
        string mean = won.Count == 0 ? "-" : won.Average(r => r.Grabs).ToString("F1", CultureInfo.InvariantCulture);
        return $"{name}: won {won.Count} of {rs.Count}, mean grabs to win {mean}, points/grab {rs.Sum(r => r.Points) / (float)Math.Max(1, grabs):F2}, " +
               $"delivering {rs.Sum(r => r.Delivering) / (float)Math.Max(1, grabs):P0}, knocked outside per grab {rs.Sum(r => r.Outside) / (float)Math.Max(1, grabs):F2}, " +
               $"scattered per grab {rs.Sum(r => r.Scattered) / (float)Math.Max(1, grabs):F2}, thrown per grab {rs.Sum(r => r.Thrown) / (float)Math.Max(1, grabs):F2}, " +
               $"late/early {Result.LateOverEarly(rs.Sum(r => r.Early), rs.Sum(r => r.Late))}, " +
               $"combos great/amazing/incredible {rs.Sum(r => r.Great)}/{rs.Sum(r => r.Amazing)}/{rs.Sum(r => r.Incredible)}";
    }
}

internal sealed class Result
{
    public int Level, Blocks, Target, Bombs, Bads, Gems, Clusters, Items, Grabs, Points, Delivering, Outside, PointsAtEnd, Great, Amazing, Incredible;
    /// <summary>Cubes the claw did not carry that a grab moved beyond the scatter and the throw distance, summed over the grabs.</summary>
    public int Scattered, Thrown;
    /// <summary>Points of the first and the last third of the level's grabs (none when it took fewer than three).</summary>
    public int Early, Late;
    public bool Won, LostLevel;
    /// <summary>Each grab's points, in order; the worker hands on only the thirds.</summary>
    public readonly List<int> GrabPoints = new();

    public void SumThirds()
    {
        int third = GrabPoints.Count / 3;
        Early = GrabPoints.Take(third).Sum();
        Late = GrabPoints.Skip(GrabPoints.Count - third).Sum();
    }

    public static string LateOverEarly(int early, int late) => early > 0 ? (late / (float)early).ToString("F2", CultureInfo.InvariantCulture) : "-";

    public const string Header =
        "level  blocks  target  bombs  bads  gems  clusters  items  grabs-to-win  points/grab  delivering  outside/grab  scattered/grab  thrown/grab  late/early  great amazing incredible";

    public string ToRow()
    {
        string grabs = Won ? Grabs.ToString(CultureInfo.InvariantCulture) : LostLevel ? $"lost@{Grabs}" : $">{Grabs}";
        return $"{Level,5}  {Blocks,6}  {Target,6}  {Bombs,5}  {Bads,4}  {Gems,4}  {Clusters,8}  {Items,5}  {grabs,12}  " +
               $"{Points / (float)Math.Max(1, Grabs),11:F2}  {Delivering / (float)Math.Max(1, Grabs),10:P0}  {Outside / (float)Math.Max(1, Grabs),12:F2}  " +
               $"{Scattered / (float)Math.Max(1, Grabs),14:F2}  {Thrown / (float)Math.Max(1, Grabs),11:F2}  {LateOverEarly(Early, Late),10}  {Great,5} {Amazing,7} {Incredible,10}";
    }

    private int[] Fields => new[] { Level, Blocks, Target, Bombs, Bads, Gems, Clusters, Items, Grabs, Points, Delivering, Outside, PointsAtEnd, Won ? 1 : 0, LostLevel ? 1 : 0, Great, Amazing, Incredible, Scattered, Thrown, Early, Late };

    public string ToLine() => "RESULT " + string.Join(' ', Fields.Select(f => f.ToString(CultureInfo.InvariantCulture)));

    public static Result Parse(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Result
        {
            Level = f[0], Blocks = f[1], Target = f[2], Bombs = f[3], Bads = f[4], Gems = f[5], Clusters = f[6], Items = f[7],
            Grabs = f[8], Points = f[9], Delivering = f[10], Outside = f[11], PointsAtEnd = f[12], Won = f[13] == 1, LostLevel = f[14] == 1, Great = f[15], Amazing = f[16], Incredible = f[17],
            Scattered = f[18], Thrown = f[19], Early = f[20], Late = f[21],
        };
    }
}

/// <summary>
/// Trial values for tuning, from PLAYTEST_TUNE ("key=value,key=value"): the head's angles and timing, the claw's
/// vertical speed and easing, the tips'
/// friction, the below sensor's height, the world's substeps and iterations, and the level's bodies' friction,
/// damping and mass. Unset keys leave the game's own values.
/// </summary>
internal static class Tuning
{
    private static readonly Dictionary<string, float> Values = (Environment.GetEnvironmentVariable("PLAYTEST_TUNE") ?? "")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(kv => kv.Split('='))
        .ToDictionary(kv => kv[0], kv => float.Parse(kv[1], CultureInfo.InvariantCulture));

    private static bool Has(string key, out float v) => Values.TryGetValue(key, out v);

    public static void ApplyToRig(HeadlessHost host, GameSceneBuilder.Built game)
    {
        var world = PhysicsWorld.Of(host.Scene);
        if (Has("substeps", out var sub)) world.SubstepCount = (int)sub;
        if (Has("gravity", out var g)) world.Gravity = new Vector3(0f, -g, 0f);
        if (Has("bottomY", out var by)) game.Claw.bottomY = by;
        if (Has("iterations", out var it)) world.SolverIterations = ((int)it, Has("relax", out var r) ? (int)r : 4);
        var claw = game.Claw;
        if (claw.clawHead is { } head)
        {
            if (Has("closeTime", out var ct)) head.closeTime = ct;
            if (Has("closed", out var ca)) head.closedAngle = ca;
            if (Has("open", out var oa)) head.openAngle = oa;
            if (Has("tipFriction", out var tf))
            {
                foreach (var c in head.SceneObject.GetComponentsInChildren<Collider>()) c.Friction = tf;
                foreach (var b in head.SceneObject.GetComponentsInChildren<RigidBody>()) b.Friction = tf;
            }
        }
        if (Has("tipWidth", out var tw) && claw.clawHead is { } h)
            foreach (var box in h.SceneObject.GetComponentsInChildren<BoxCollider>())
            {
                var size = box.Size;
                static float Swap(float v, float w) => MathF.Abs(v - ClawRigBuilder.TipWidth) < 1e-4f ? w : v;
                box.Size = new Vector3(Swap(size.X, tw), size.Y, Swap(size.Z, tw));
            }
        if (Has("vmax", out var vm)) claw.verticalMaxSpeed = vm;
        if (Has("riseTime", out var rt)) claw.RiseLowerDampener = rt;
        if (Has("capH", out var cap)) claw.GetComponent<GrabSettler>()!.maxSpeedAcross = cap;
        if (Has("capR", out var capR)) claw.GetComponent<GrabSettler>()!.radius = capR;
        if (Has("sensorSize", out var ss) && claw.clawObjectBelowSensor is { } sensor)
        {
            var box = sensor.GetComponent<BoxCollider>()!;
            box.Size = new Vector3(ss, box.Size.Y, ss);
        }
        if (Has("sensorRise", out var sr) && claw.clawObjectBelowSensor is { } below)
        {
            var p = below.Transform.LocalPosition;
            below.Transform.LocalPosition = new Vector3(p.X, -ClawRigBuilder.TipLength + sr, p.Z);
        }
    }

    public static void ApplyToLevel(GameSceneBuilder.Built game)
    {
        foreach (var body in game.LevelContainer.GetComponentsInChildren<RigidBody>())
        {
            if (Has("friction", out var f)) body.Friction = f;
            if (Has("damp", out var d)) body.LinearDamping = d;
            if (Has("angDamp", out var ad)) body.AngularDamping = ad;
            if (Has("mass", out var m)) body.Mass = m;
        }
    }
}
