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

// Plays levels headless through the real input path: press, drag the claw over the pile, release, wait for
// the cycle, repeat until the level is won, lost or the grab cap is reached. It aims as a steady player
// would: the top of the pile, never where a bad block would come up in the claw, and the level's items once
// its points are in (PLAYTEST_ITEMS_FIRST=1 goes for items from the start; PLAYTEST_DEBUG=1 logs every grab).
//   ClawPlaytest [firstLevel] [lastLevel] [maxGrabs] [seed] [--jobs N] [--fresh]
// Every level plays in its own process, so levels run side by side; --jobs 1 plays them in this process.
// --fresh plays generated levels as a new player would meet them (no item found yet); by default the
// starting items count as found, as they are for a player who got past the premade levels.
var positional = new List<string>();
int jobs = Math.Max(1, Environment.ProcessorCount - 2);
bool fresh = false;
int workerLevel = -1;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--jobs": jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
        case "--fresh": fresh = true; break;
        case "--worker": workerLevel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: positional.Add(args[i]); break;
    }
}
int first = positional.Count > 0 ? int.Parse(positional[0], CultureInfo.InvariantCulture) : 1;
int last = positional.Count > 1 ? int.Parse(positional[1], CultureInfo.InvariantCulture) : 11;
int maxGrabs = positional.Count > 2 ? int.Parse(positional[2], CultureInfo.InvariantCulture) : 150;
int seed = positional.Count > 3 ? int.Parse(positional[3], CultureInfo.InvariantCulture) : 1;

if (workerLevel > 0)
{
    Console.WriteLine(Playtest.PlayLevel(workerLevel, maxGrabs, seed, fresh).ToLine());
    return 0;
}

var clock = Stopwatch.StartNew();
var levels = Enumerable.Range(first, Math.Max(0, last - first + 1)).ToList();
var results = new Result?[levels.Count];
if (jobs == 1 || levels.Count == 1)
{
    for (int i = 0; i < levels.Count; i++) results[i] = Playtest.PlayLevel(levels[i], maxGrabs, seed, fresh);
}
else
{
    // Longest levels are the generated ones near the end: start from the back so the tail does not wait alone.
    var order = Enumerable.Range(0, levels.Count).Reverse().ToList();
    Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs },
        i => results[i] = Playtest.RunWorker(levels[i], maxGrabs, seed, fresh));
}

Console.WriteLine(Result.Header);
foreach (var r in results) Console.WriteLine(r?.ToRow() ?? "  (worker failed)");
Console.WriteLine();
Console.WriteLine(Playtest.Summary("all", results.OfType<Result>().ToList()));
Console.WriteLine(Playtest.Summary("premade 1-11", results.OfType<Result>().Where(r => r.Level <= 11).ToList()));
Console.WriteLine(Playtest.Summary("generated 12-40", results.OfType<Result>().Where(r => r.Level is >= 12 and <= 40).ToList()));
Console.WriteLine(Playtest.Summary("generated 41-50", results.OfType<Result>().Where(r => r.Level is >= 41 and <= 50).ToList()));
var unwon = results.OfType<Result>().Where(r => !r.Won).Select(r => r.Level).ToList();
Console.WriteLine($"not won: {(unwon.Count == 0 ? "none" : string.Join(", ", unwon))}");
Console.WriteLine($"grab cap {maxGrabs}, seed {seed}, {(fresh ? "no item found" : "starting items found")}, {clock.Elapsed.TotalSeconds:F0} s");
return results.Any(r => r == null) ? 2 : 0;

internal static class Playtest
{
    private const float AvoidBad = 0.45f;

    public static Result? RunWorker(int level, int maxGrabs, int seed, bool fresh)
    {
        var self = typeof(Playtest).Assembly.Location;
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as `dotnet ClawPlaytest.dll` when this process is the shared host, else run the app host again.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(self);
        foreach (var a in new[] { "--worker", level.ToString(CultureInfo.InvariantCulture), "1", "1", maxGrabs.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        if (fresh) start.ArgumentList.Add("--fresh");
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

    public static Result PlayLevel(int levelNumber, int maxGrabs, int seed, bool fresh)
    {
        var random = new Random(seed * 1000 + levelNumber);
        var host = new HeadlessHost();
        PhysicsWorld.Of(host.Scene).Deterministic = true;
        var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
        game.Saves.currentLevel = levelNumber;
        if (!fresh && levelNumber > game.Levels.levels.Length)
            foreach (var id in game.Saves.collectiblesUnlocked.ToList()) game.Saves.collectiblesFound.Add(id);
        host.Frames(3);
        if (game.Levels.currentLevelNumber != levelNumber) game.Levels.LoadLevel(levelNumber);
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
        int misses = 0;
        while (stats.Grabs < maxGrabs && !Won() && !Lost())
        {
            if (!PickTarget(host, claw, random, levels.levelPoints >= stats.Target, out var target)) { if (Environment.GetEnvironmentVariable("PLAYTEST_DEBUG") != null) Console.WriteLine($"  no target; drag {claw.DragCenter} {claw.DragBounds}"); break; }

            var from = new Vector2(anchor.Position.X, anchor.Position.Z);
            float sens = claw.dragSensitivity;
            var to = rest + new Vector2((target.X - from.X) / sens * host.Input.ScreenWidth, (target.Y - from.Y) / sens * host.Input.ScreenHeight * 0.5f);
            host.Input.PressAt(rest.X, rest.Y);
            host.Frame();
            for (int i = 1; i <= 20; i++) { host.Input.MovePointer(Vector2.Lerp(rest, to, i / 20f)); host.Frame(); }
            host.Frames(75);
            host.Input.ReleaseAt(to.X, to.Y);
            host.Frame();
            if (claw.state != ClawState.Lowering)
            {
                // A release the claw did not take (over the tray, or claimed by the interface): give up after a few.
                if (Environment.GetEnvironmentVariable("PLAYTEST_DEBUG") != null) Console.WriteLine($"  release not taken: paused {ui?.isPaused} fading {ui?.IsFading} state {claw.state} anchor {anchor.Position} target {target} to {to}");
                if (++misses > 20) break;
                continue;
            }

            stats.Grabs++;
            int before = levels.levelPoints;
            int itemsBefore = levels.collectiblesRemaining.Count;
            int gemsBefore = levels.gemsThisLevel;
            host.RunUntil(() => claw.state == ClawState.BeforeLower || Lost(), 900);
            host.Frames(90);
            int gained = levels.levelPoints - before;
            stats.Points += gained;
            if (gained > 0 || levels.collectiblesRemaining.Count < itemsBefore || levels.gemsThisLevel > gemsBefore) stats.Delivering++;
            foreach (var b in Live<StandardBlock>(host))
                if ( (b.Transform.Position.Y < -0.2f || b.Transform.Position.Z < -1.9f)) lost.Add(b.SceneObject);
            if (Environment.GetEnvironmentVariable("PLAYTEST_DEBUG") != null)
                Console.WriteLine($"  grab {stats.Grabs}: target {target} gained {gained} points {levels.levelPoints}/{stats.Target} items left {levels.collectiblesRemaining.Count} item at {string.Join(" ", Live<Collectible>(host).Select(c => c.Transform.Position.ToString("F2", null)))}");
        }
        stats.Outside = lost.Count;
        stats.Won = Won();
        stats.LostLevel = Lost();
        stats.PointsAtEnd = levels.levelPoints;
        return stats;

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

    /// <summary>
    /// Items once the points are in, else the top of the pile (with a seeded jitter, as a player's eye picks). The claw is
    /// centred on the group of cubes around the pick; a pick whose column holds a bad block at or above its
    /// height is passed over.
    /// </summary>
    private static bool PickTarget(HeadlessHost host, ClawController claw, Random random, bool pointsMet, out Vector2 target)
    {
        target = default;
        var lo = claw.DragCenter - claw.DragBounds;
        var hi = claw.DragCenter + claw.DragBounds;
        bool Reachable(Vector3 p) => p.Y > -0.5f && p.X >= lo.X - 0.1f && p.X <= hi.X + 0.1f && p.Z >= lo.Y - 0.1f && p.Z <= hi.Y + 0.1f && p.Z > -1.9f;

        var bads = Live<BadBlock>(host).Select(b => b.Transform.Position).ToList();
        bool Safe(Vector3 p) => !bads.Any(b => MathF.Abs(b.X - p.X) < AvoidBad && MathF.Abs(b.Z - p.Z) < AvoidBad && b.Y > p.Y - 0.6f);

        var items = Live<Collectible>(host).Select(c => c.Transform.Position).Where(p => Reachable(p) && Safe(p)).ToList();
        var blocks = Live<StandardBlock>(host).Select(b => b.Transform.Position)
            .Concat(Live<BombBlock>(host).Select(b => b.Transform.Position))
            .Where(Reachable).ToList();
        if (items.Count > 0 && (pointsMet || Environment.GetEnvironmentVariable("PLAYTEST_ITEMS_FIRST") != null))
        {
            // The highest item: one buried under cubes is dug out by taking what lies on it.
            var item = items.MaxBy(p => p.Y)!;
            var above = blocks.Where(p => MathF.Abs(p.X - item.X) < 0.4f && MathF.Abs(p.Z - item.Z) < 0.4f && p.Y > item.Y + 0.3f).ToList();
            var pick = above.Count > 0 ? above.MaxBy(p => p.Y) : item;
            // Off its centre by a seeded amount: a tip that catches an edge tips the item into the basket.
            target = new Vector2(pick.X, pick.Z) + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.6f;
            return true;
        }

        var safe = blocks.Where(Safe).ToList();
        if (safe.Count == 0) safe = blocks;
        if (safe.Count == 0) return false;
        var top = safe.MaxBy(p => p.Y + (float)random.NextDouble() * 0.3f)!;
        var cluster = safe.Where(p => MathF.Abs(p.X - top.X) < 0.3f && MathF.Abs(p.Z - top.Z) < 0.3f && p.Y > top.Y - 0.3f).ToList();
        var aim = new Vector2(cluster.Average(p => p.X), cluster.Average(p => p.Z));
        target = aim + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.15f;
        return true;
    }

    public static string Summary(string name, List<Result> rs)
    {
        if (rs.Count == 0) return $"{name}: no levels";
        var won = rs.Where(r => r.Won).ToList();
        int grabs = rs.Sum(r => r.Grabs);
        string mean = won.Count == 0 ? "-" : won.Average(r => r.Grabs).ToString("F1", CultureInfo.InvariantCulture);
        return $"{name}: won {won.Count} of {rs.Count}, mean grabs to win {mean}, points/grab {rs.Sum(r => r.Points) / (float)Math.Max(1, grabs):F2}, " +
               $"delivering {rs.Sum(r => r.Delivering) / (float)Math.Max(1, grabs):P0}, dropped outside {rs.Sum(r => r.Outside)}";
    }
}

internal sealed class Result
{
    public int Level, Blocks, Target, Bombs, Bads, Gems, Clusters, Items, Grabs, Points, Delivering, Outside, PointsAtEnd;
    public bool Won, LostLevel;

    public const string Header =
        "level  blocks  target  bombs  bads  gems  clusters  items  grabs-to-win  points/grab  delivering  outside";

    public string ToRow()
    {
        string grabs = Won ? Grabs.ToString(CultureInfo.InvariantCulture) : LostLevel ? $"lost@{Grabs}" : $">{Grabs}";
        return $"{Level,5}  {Blocks,6}  {Target,6}  {Bombs,5}  {Bads,4}  {Gems,4}  {Clusters,8}  {Items,5}  {grabs,12}  " +
               $"{Points / (float)Math.Max(1, Grabs),11:F2}  {Delivering / (float)Math.Max(1, Grabs),10:P0}  {Outside,7}";
    }

    private int[] Fields => new[] { Level, Blocks, Target, Bombs, Bads, Gems, Clusters, Items, Grabs, Points, Delivering, Outside, PointsAtEnd, Won ? 1 : 0, LostLevel ? 1 : 0 };

    public string ToLine() => "RESULT " + string.Join(' ', Fields.Select(f => f.ToString(CultureInfo.InvariantCulture)));

    public static Result Parse(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Result
        {
            Level = f[0], Blocks = f[1], Target = f[2], Bombs = f[3], Bads = f[4], Gems = f[5], Clusters = f[6], Items = f[7],
            Grabs = f[8], Points = f[9], Delivering = f[10], Outside = f[11], PointsAtEnd = f[12], Won = f[13] == 1, LostLevel = f[14] == 1,
        };
    }
}
