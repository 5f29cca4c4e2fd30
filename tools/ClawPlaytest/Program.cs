using System.Numerics;
using Pindle.Content;
using Pindle.Platform.Hosting;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;
using Pindle.Platform.Storage;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Blocks;

// Plays premade levels headless through the real input path: press, drag the claw over the pile, release,
// wait for the cycle, repeat. Aims at the highest block, with a seeded jitter, as a steady player would.
//   ClawPlaytest [firstLevel] [lastLevel] [maxGrabs] [seed]
int first = args.Length > 0 ? int.Parse(args[0]) : 1;
int last = args.Length > 1 ? int.Parse(args[1]) : 11;
int maxGrabs = args.Length > 2 ? int.Parse(args[2]) : 40;
int seed = args.Length > 3 ? int.Parse(args[3]) : 1;

Console.WriteLine("level  grabs  points/grab  delivering  dropped-outside  won");
int won = 0;
for (int level = first; level <= last; level++)
{
    var r = PlayLevel(level, maxGrabs, new Random(seed * 1000 + level));
    if (r.Won) won++;
    Console.WriteLine($"{level,5}  {r.Grabs,5}  {r.Points / (float)Math.Max(1, r.Grabs),11:F2}  {r.Delivering / (float)Math.Max(1, r.Grabs),10:P0}  {r.Outside,15}  {(r.Won ? "yes" : "no"),3}");
}
Console.WriteLine($"levels won: {won} of {last - first + 1}");

static Result PlayLevel(int levelNumber, int maxGrabs, Random random)
{
    var host = new HeadlessHost();
    PhysicsWorld.Of(host.Scene).Deterministic = true;
    var game = GameSceneBuilder.Build(host.Scene, new MemoryPreferenceStore());
    game.Saves.currentLevel = levelNumber;
    host.Frames(3);
    if (game.Levels.currentLevelNumber != levelNumber) game.Levels.LoadLevel(levelNumber);
    host.Frames(90);

    var ui = host.Scene.FindObjectOfType<UIManager>();
    var claw = game.Claw;
    var anchor = claw.clawAnchor!;
    int grabs = 0, points = 0, delivering = 0;
    var lost = new HashSet<SceneObject>();
    var pointer = new Vector2(270f, 300f);
    while (grabs < maxGrabs && !Won())
    {
        var blocks = host.Scene.FindObjectsOfType<StandardBlock>().Where(b => b.IsAlive() && b.Transform.Position.Z > -1.9f).ToList();
        if (blocks.Count == 0) break;
        var top = blocks.MaxBy(b => b.Transform.Position.Y + (float)random.NextDouble() * 0.3f)!.Transform.Position;
        // Centre the claw on the cluster around the top block, as a player lines it up by eye.
        var cluster = blocks.Select(b => b.Transform.Position)
            .Where(p => MathF.Abs(p.X - top.X) < 0.3f && MathF.Abs(p.Z - top.Z) < 0.3f && p.Y > top.Y - 0.3f).ToList();
        var aim = new Vector2(cluster.Average(p => p.X), cluster.Average(p => p.Z));
        var target = aim + new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.15f;

        var from = new Vector2(anchor.Position.X, anchor.Position.Z);
        float sens = claw.dragSensitivity;
        var to = pointer + new Vector2((target.X - from.X) / sens * host.Input.ScreenWidth, (target.Y - from.Y) / sens * host.Input.ScreenHeight * 0.5f);
        host.Input.PressAt(pointer.X, pointer.Y);
        host.Frame();
        for (int i = 1; i <= 20; i++) { host.Input.MovePointer(Vector2.Lerp(pointer, to, i / 20f)); host.Frame(); }
        host.Frames(75);
        host.Input.ReleaseAt(to.X, to.Y);
        host.Frame();
        if (claw.state != ClawState.Lowering) { pointer = new Vector2(270f, 300f); continue; }

        grabs++;
        if (Environment.GetEnvironmentVariable("PLAYTEST_DEBUG") != null) Console.WriteLine($"  grab {grabs}: target {target} claw {anchor.Position} blocks {blocks.Count} state {claw.state}");
        int before = game.Levels.levelPoints;
        host.RunUntil(() => claw.state == ClawState.BeforeLower, 900);
        host.Frames(90);
        int gained = game.Levels.levelPoints - before;
        if (Environment.GetEnvironmentVariable("PLAYTEST_DEBUG") != null) Console.WriteLine($"    gained {gained}, claw {anchor.Position} {claw.state}, caption \"{ui?.caption}\"");
        points += gained;
        if (gained > 0) delivering++;
        foreach (var b in host.Scene.FindObjectsOfType<StandardBlock>())
            if (b.IsAlive() && (b.Transform.Position.Y < -0.2f || b.Transform.Position.Z < -1.9f)) lost.Add(b.SceneObject);
        // The next drag starts where the pointer is free to move both ways.
        pointer = new Vector2(270f, 300f);
    }
    return new Result(grabs, points, delivering, lost.Count, Won());

    bool Won() => ui != null && ui.caption == UIManager.LevelCompleteCaption;
}

internal readonly record struct Result(int Grabs, int Points, int Delivering, int Outside, bool Won);
