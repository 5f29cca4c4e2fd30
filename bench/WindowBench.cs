using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pindle.Content;
using Pindle.Backend;
using Pindle.Desktop;
using Pindle.Backend.UI;
using Pindle.Platform.Input;
using Pindle.Platform.Physics;
using Pindle.Platform.Render;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.Platform.UI;
using Raylib_cs;
using Tarnwick.Pindle;
using Tarnwick.Pindle.Levels;
using RShader = Raylib_cs.Shader;
using RenderBatch = Pindle.Platform.Render.RenderBatch;

namespace Pindle.Bench;

/// <summary>
/// The game's own window frame against a plain raylib program drawing the same blocks, in the same window and
/// the same run. Each measurement is a pair of blocks: a block of consecutive game frames (attract mode playing,
/// frame cap off, each stepped with the time its previous frame took and shown as the desktop loop shows a frame
/// that has no time to spare: once the next frame's update has run), then the blocks' matrices, colours and camera
/// dumped from the last of them and drawn as many times by the plain program in one instanced call with the same
/// shader. Then the desktop loop's own pacing runs at 60 fps for a few seconds and the process's CPU seconds over
/// wall seconds give its cores.
/// Rows: levels (default 1, 25 and 161, the largest of 1 to 300) and generated piles of a given block budget.
/// The start screen with its pile asleep is measured first, before attract mode begins.
/// Options: --runs N (3), --frames N (game frames per row, 120), --block N (frames per timed block, 8),
/// --warmup N (180), --warmup-seconds S (each row warmed for S seconds of its level's game time instead of N
/// frames), --cpu-seconds S (4), --levels a,b,c, --blocks a,b,c (500,1000,2000,5000; "none" for no pile
/// rows), --shots DIR (screenshots of each row's first run, game and plain, and the start screen drawn directly
/// and from the scene cache), --no-cache (the renderer draws the 3D pass every frame, for comparison),
/// --present-at-once (each game frame shown as it ends, for comparison), --no-layer (the interface drawn in full
/// every frame), --layer-ab (the interface layer on for even timed blocks and off for odd ones in the same run,
/// each set's median reported, and the capped seconds taken once with it and once without; with --shots, a
/// moment in play drawn with and without it), --workers-from N and --workers-behind-from N (awake bodies
/// from which a step uses the physics workers, with time to spare and without), --spinning-from N (awake bodies
/// from which the workers spin between steps), --never-behind (the uncapped
/// frames' physics chooses its threads as if the loop had time to spare, as before it was told),
/// --physics-threads N (the engine's worker pool cut to N threads), --behind-ab (the
/// physics told the loop is behind on even timed blocks and not on odd ones, each set's frame and step
/// reported), --phases
/// (where each row's timed game frames spent their time: the frame's phases, the fixed steps among them, the time
/// spent drawing into the window and showing frames, and the plain program's drawing beside it), --plain-per-pixel
/// (the plain program lights the cubes per pixel whatever program the game picks for them; by default it uses the
/// game's own, per vertex for a matte flat mesh), --present-whole
/// (timed frames shown whole, as before the game showed only what changed), --damage-ab (shown only where
/// changed on even timed blocks and whole on odd ones; each set's frame reported), --surfaces-ab (the flat
/// matte parts and large surfaces in one mesh on even timed blocks, the large surfaces a call each on odd ones),
/// --no-partial (every frame drawn and shown whole, the capped seconds too), --no-merge (the opaque batches of few
/// instances drawn a call each instead of joining merged meshes), --fixed-dt (every timed frame advanced by 1/60 s, as at 60 fps), --confine-ab (the capped seconds taken
/// twice, in turns: frames shown in part drawn only where shown, and drawn whole), --check-shown (after each row, 480 frames
/// shown as the game shows them, each shown in part checked against the back buffer, from the X server).
/// Timed frames are always drawn whole; the run lines say how many were shown in part and what share of the
/// window that was.
/// After each plain block comes a third: the plain program doing the game's physics as well, a plain engine world
/// with copies of the scene's bodies stepped in place as the game's loop steps its own (--no-plain-physics leaves
/// it out).
/// </summary>
internal static class WindowBench
{
    private sealed record Row(string Name, int Level, int Budget);

    private sealed class Result
    {
        public readonly List<double> Game = new(), Plain = new(), Ratio = new(), Cores = new(), Fps = new();
        // The game's frame less its fixed steps (physics and the components' fixed-step hooks), against plain.
        public readonly List<double> RatioNoSteps = new();
        // The plain program that also steps a plain engine copy of the scene's bodies, and the game against it.
        public readonly List<double> PlainPhysics = new(), RatioPhysics = new();
        public long PlainSteps, PlainBodies;
        // Of each run's timed frames, how many showed the 3D picture from the scene cache.
        public readonly List<double> CachedFrames = new();
        // The blocks that may reuse a still picture (odd ones), beside the headline's every-frame-drawn blocks.
        public readonly List<double> Reuse = new(), ReuseRatio = new();
        public int Blocks, Instances, Awake;
        // The stretch of the level's game time the timed frames covered, from its load.
        public float TimedFrom, TimedTo;
        public long ShownInPart, NotShown;
        public double PartShare;
        public long FromCache, FromLayer;
        public readonly List<double> GameOn = new(), GameOff = new(), RatioOn = new(), RatioOff = new(), CoresOff = new();
        // The same over the blocks whose 3D pass was drawn in every frame (none from the scene cache): the
        // frames the layer is for; and the renderer's own main-thread time for the interface there.
        public readonly List<double> DirectOn = new(), DirectOff = new(), DirectRatioOn = new(), DirectRatioOff = new();
        public readonly List<double> UiOn = new(), UiOff = new();
        public int LayerEntries, LayerRects;
    }

    public static int Run(string[] args)
    {
        int runs = GenerationBench.IntOption(args, "--runs", 3);
        int frames = GenerationBench.IntOption(args, "--frames", 120);
        int warmup = GenerationBench.IntOption(args, "--warmup", 180);
        // Frames count a different stretch of each level's game time (a slower row's warm-up lasts longer); this
        // starts every row's timed frames at the same moment of its level instead.
        double warmupSeconds = GenerationBench.NumberOption(args, "--warmup-seconds", 0);
        double cpuSeconds = GenerationBench.NumberOption(args, "--cpu-seconds", 4);
        var levels = ListOption(args, "--levels", "1,25,161");
        var budgets = ListOption(args, "--blocks", "500,1000,2000,5000");
        string? shots = StringOption(args, "--shots");
        bool noCache = args.Contains("--no-cache");
        bool atOnce = args.Contains("--present-at-once");
        bool noLayer = args.Contains("--no-layer");
        bool layerAb = args.Contains("--layer-ab");
        bool phases = args.Contains("--phases");
        bool behindAb = args.Contains("--behind-ab");
        bool damageAb = args.Contains("--damage-ab");
        bool presentWhole = args.Contains("--present-whole");
        bool fixedDt = args.Contains("--fixed-dt");
        bool checkShown = args.Contains("--check-shown");
        bool surfacesAb = args.Contains("--surfaces-ab");
        bool confineAb = args.Contains("--confine-ab");
        bool plainPhysics = !args.Contains("--no-plain-physics");
        NoPartial = args.Contains("--no-partial");
        bool noMerge = args.Contains("--no-merge");
        // The headline figures come from blocks with every frame drawn (the scene cache prints but neither fills nor
        // shows); the odd blocks let it fill and show a still picture as the game does (each starting with none
        // kept) and are reported beside them, unless an A/B option takes the alternation, when every block is drawn.
        bool reuseBlocks = !noCache && !(layerAb || behindAb || damageAb || surfacesAb);
        int block = Math.Max(1, GenerationBench.IntOption(args, "--block", 8));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window bench: no display; run it under xvfb-run");
            return 1;
        }
        var rows = levels.Select(l => new Row($"level {l}", l, 0))
            .Concat(budgets.Select(b => new Row($"pile of {b}", 25, b))).ToList();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(ViewportInfo.ReferenceWidth, ViewportInfo.ReferenceHeight, "Pindle window bench");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"window: {Environment.ProcessorCount} cores, load average {LoadAverage()}, {runs} runs, " +
            (warmupSeconds > 0 ? $"{warmupSeconds} s of game time as warm-up + " : $"{warmup} warm-up + ") + $"{frames} game frames per row in blocks of {block}, each block paired with as many plain frames, then {cpuSeconds} s capped at 60 fps for process CPU" +
            (noCache ? "; still 3D pictures drawn every frame" : "") + (atOnce ? "; each frame shown as it ends" : "") +
            (noLayer ? "; the interface drawn in full every frame" : "") + (layerAb ? "; interface layer on for even blocks, off for odd ones" : ""));
        var results = rows.ToDictionary(r => r, _ => new Result());
        var startScreen = new Result();
        try
        {
            var log = new MemoryLog();
            var scene = new Scene(log, new Pindle.Platform.Resources.ResourceStore(null, log));
            var built = GameSceneBuilder.Build(scene, new MemoryPreferenceStore());
            using var drawer = new RaylibInterfaceDrawer();
            // The game's stage list; a row sets a stage aside for comparison.
            using var renderer = new RaylibRenderer(FrameStages.Standard(), new FrameDrawer { MergeParts = !noMerge }) { InterfaceDrawer = drawer, ManualPresent = true };
            SceneCache(renderer).StepAside = noCache;
            Layer(renderer).StepAside = noLayer;
            UiSystem.Of(scene);
            scene.AddSystem(renderer);
            using var plain = new PlainProgram(perPixelAlways: args.Contains("--plain-per-pixel"));
            var physics = PhysicsWorld.Of(scene);
            int workersFrom = GenerationBench.IntOption(args, "--workers-from", -1);
            if (workersFrom >= 0) physics.Threads.WorkersFrom = workersFrom;
            int workersBehindFrom = GenerationBench.IntOption(args, "--workers-behind-from", -1);
            if (workersBehindFrom >= 0) physics.Threads.WorkersWhenBehindFrom = workersBehindFrom;
            int spinningFrom = GenerationBench.IntOption(args, "--spinning-from", -1);
            if (spinningFrom >= 0) physics.Threads.SpinningFrom = spinningFrom;
            bool neverBehind = args.Contains("--never-behind");
            int physicsThreads = GenerationBench.IntOption(args, "--physics-threads", 0);
            if (physicsThreads > 0) Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(physicsThreads);
            Console.WriteLine($"  physics worker pool: {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads");

            // The start screen of a new player: level 1 under the start panel, left until its pile sleeps.
            var frameClock = Stopwatch.StartNew();
            float dt = 1f / 60f;
            for (int i = 0; i < 1200 && (i < 60 || physics.AwakeBodyCount > 8); i++) dt = GameFrame(scene, renderer, dt);
            startScreen.Awake = physics.AwakeBodyCount;
            for (int r = 0; r < runs; r++)
            {
                long partial0 = renderer.FramesPartial, unchanged0 = renderer.FramesUnchanged;
                var (cores, fps) = Capped(scene, renderer, cpuSeconds, out int shown, out long cached);
                startScreen.Cores.Add(cores);
                startScreen.Fps.Add(fps);
                Console.WriteLine($"  start screen run {r + 1}: {cores:F2} cores ({LastMainThreadCores:F2} on the loop's thread) at {fps:F0} fps, 3D from the cache in {cached} of {shown} frames " +
                    $"({renderer.FramesPartial - partial0} shown only where the hand moved, {renderer.FramesUnchanged - unchanged0} not shown: already on screen)");
            }
            if (!built.Screens.UI.IsStartScreenUp) Console.WriteLine("note: the start screen was not up while measured");
            if (shots != null && !noCache) CompareCached(scene, renderer, shots);

            var input = new AutoPlayInput(scene.InputSource);
            scene.InputSource = input;
            scene.SetService(input);
            var player = scene.CreateObject("Auto Player").AddComponent<AutoPlayer>();
            player.input = input;

            var generator = built.Generation.Generator;
            var layouts = generator.smallLayouts;
            for (int run = 0; run < runs; run++)
                foreach (var row in rows)
                {
                    var res = results[row];
                    if (row.Budget > 0)
                    {
                        generator.smallLayouts = new[] { FrameBench.BudgetLayout() };
                        generator.blockBudget = row.Budget;
                    }
                    built.Levels.LoadLevel(row.Level);
                    generator.smallLayouts = layouts;
                    generator.blockBudget = RandomLevelGenerator.BlockBudget;
                    dt = 1f / 60f;
                    // Uncapped, the loop never has time to spare: the physics is told so, as the desktop loop tells it.
                    physics.Threads.LoopBehind = !neverBehind;
                    float loaded = scene.Time.Time;
                    if (warmupSeconds > 0)
                        while (scene.Time.Time - loaded < warmupSeconds) dt = GameFrame(scene, renderer, dt);
                    else
                        for (int i = 0; i < warmup; i++) dt = GameFrame(scene, renderer, dt);
                    res.TimedFrom = scene.Time.Time - loaded;

                    long cachedBefore = renderer.FramesFromCache, layerBefore = renderer.FramesFromLayer;
                    // Blocks of consecutive game frames, then as many plain ones: within a block the game runs as
                    // its loop does when it has no time to spare, each frame shown once the next one's update has
                    // run (or at once with --present-at-once), physics steps included as they fall.
                    // Uncapped, most frames fall between two physics steps and show the same picture; left to
                    // skip what the window already shows, such a frame would cost next to nothing and say nothing
                    // of drawing. So every frame is drawn whole, and shown as the game shows it: only where it
                    // differs from the one on screen (or whole, --present-whole).
                    Partial(renderer).DrawWhole = true;
                    Partial(renderer).StepAside = presentWhole || NoPartial;
                    long partialBefore = renderer.FramesPartial, unchangedBefore = renderer.FramesUnchanged, pixelsBefore = renderer.PartialPixels;
                    int blocks = Math.Max(1, frames / block);
                    var game = new double[blocks];
                    // The plain program doing the game's physics too: a plain engine world with the scene's bodies.
                    using var mirror = plainPhysics ? new PlainPhysics(RawJitterMirror.Of(physics), scene.Time) : null;
                    var withPhysics = new double[blocks];
                    var drawn = new double[blocks];
                    var someFromCache = new bool[blocks];
                    var fromCache = new int[blocks];
                    var ui = new double[blocks];
                    var profile = new FrameProfile();
                    var stepMs = new double[blocks];
                    var blockSteps = new int[blocks];
                    var phaseMs = new double[FrameProfile.PhaseCount];
                    int maxSteps = 0;
                    scene.Profile = profile;
                    long presentTicks0 = renderer.PresentTicks, submitTicks0 = renderer.SubmitTicks, plainSubmit0 = plain.SubmitTicks, plainPhysicsSubmit = 0;
                    for (int i = 0; i < blocks; i++)
                    {
                        SceneCache(renderer).DrawEveryFrame = !reuseBlocks || i % 2 == 0;
                        if (layerAb) Layer(renderer).StepAside = i % 2 != 0;
                        if (behindAb) physics.Threads.LoopBehind = i % 2 == 0;
                        if (damageAb) Partial(renderer).StepAside = i % 2 != 0;
                        if (surfacesAb) renderer.Drawer.MergeSurfaces = i % 2 == 0;
                        long t0 = Stopwatch.GetTimestamp();
                        for (int f = 0; f < block; f++)
                        {
                            long tf = Stopwatch.GetTimestamp();
                            scene.Frame(dt);
                            for (int k = 0; k < phaseMs.Length; k++) phaseMs[k] += profile.Milliseconds((FramePhase)k);
                            stepMs[i] += (profile.Milliseconds(FramePhase.Physics) + profile.Milliseconds(FramePhase.FixedHooks)) / block;
                            blockSteps[i] += profile.FixedSteps;
                            maxSteps = Math.Max(maxSteps, profile.FixedSteps);
                            someFromCache[i] |= renderer.LastFrameFromCache;
                            if (renderer.LastFrameFromCache) fromCache[i]++;
                            ui[i] += renderer.LastInterfaceMs / block;
                            if (atOnce) renderer.Present();
                            Raylib.PollInputEvents();
                            // As at 60 fps, --fixed-dt: every frame carries one physics step and a changed picture.
                            dt = fixedDt ? 1f / 60f : (float)Stopwatch.GetElapsedTime(tf).TotalSeconds;
                        }
                        renderer.Present();
                        game[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / block;
                        plain.Dump(scene, built.Camera);
                        long t1 = Stopwatch.GetTimestamp();
                        for (int f = 0; f < block; f++) plain.Frame(null);
                        drawn[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds / block;
                        long plainSubmit = plain.SubmitTicks;
                        if (mirror != null) withPhysics[i] = mirror.Frames(plain, block);
                        // The drawing beside the game's is the drawing-only program's.
                        plainPhysicsSubmit += plain.SubmitTicks - plainSubmit;
                        renderer.WindowDrawnElsewhere();
                    }
                    scene.Profile = null;
                    SceneCache(renderer).DrawEveryFrame = false;
                    // Ms a fixed step (physics and fixed-step hooks) over every stride-th block from start.
                    double StepOf(int start, int stride)
                    {
                        double ms = 0; int k = 0;
                        for (int b = start; b < blocks; b += stride) { ms += stepMs[b] * block; k += blockSteps[b]; }
                        return k == 0 ? 0 : ms / k;
                    }
                    // One set of alternate blocks (even or odd) in an A/B run.
                    string Half(int start) =>
                        $"game {Every(game, start, null):F2} ms, ratio {Every(game, start, null) / Every(drawn, start, null):F2}, {StepOf(start, 2):F2} ms a step on the loop's thread, {CountOf(fromCache, start)} frames' 3D from the cache";
                    if (behindAb)
                    {
                        physics.Threads.LoopBehind = !neverBehind;
                        Console.WriteLine($"    {row.Name}: physics told the loop is behind (even blocks) {Half(0)}; not told (odd) {Half(1)}");
                    }
                    if (surfacesAb)
                    {
                        renderer.Drawer.MergeSurfaces = true;
                        Console.WriteLine($"    {row.Name}: flat surfaces in one mesh (even blocks) {Half(0)}; a call each (odd) {Half(1)}");
                    }
                    if (damageAb)
                        Console.WriteLine($"    {row.Name}: shown only where changed (even blocks) {Half(0)}; shown whole (odd) {Half(1)}");
                    if (phases)
                    {
                        int n = blocks * block;
                        var parts = Enumerable.Range(0, phaseMs.Length).Where(k => phaseMs[k] / n >= 0.01)
                            .Select(k => string.Create(CultureInfo.InvariantCulture, $"{(FramePhase)k} {phaseMs[k] / n:F2}"));
                        Console.WriteLine($"    {row.Name} per timed frame, ms: {string.Join(", ", parts)}; showing frames {(renderer.PresentTicks - presentTicks0) * 1000.0 / Stopwatch.Frequency / n:F2}, drawing into the window {(renderer.SubmitTicks - submitTicks0) * 1000.0 / Stopwatch.Frequency / n:F2} (plain {(plain.SubmitTicks - plainSubmit0 - plainPhysicsSubmit) * 1000.0 / Stopwatch.Frequency / n:F2}); " +
                            $"{blockSteps.Sum()} fixed steps in {n} frames (at most {maxSteps} in one), {StepOf(0, 1):F2} ms a step");
                    }
                    double[] EveryFrameDrawn(double[] v) => reuseBlocks ? v.Where((_, b) => b % 2 == 0).ToArray() : v;
                    double g = GenerationBench.Median(EveryFrameDrawn(game)), p = GenerationBench.Median(EveryFrameDrawn(drawn));
                    res.Game.Add(g);
                    res.Plain.Add(p);
                    res.Ratio.Add(g / p);
                    res.RatioNoSteps.Add(GenerationBench.Median(EveryFrameDrawn(game.Select((x, i) => x - stepMs[i]).ToArray())) / p);
                    if (reuseBlocks)
                    {
                        res.Reuse.Add(Every(game, 1, null));
                        res.ReuseRatio.Add(Every(game, 1, null) / Every(drawn, 1, null));
                    }
                    if (mirror != null)
                    {
                        double pp = GenerationBench.Median(EveryFrameDrawn(withPhysics));
                        res.PlainPhysics.Add(pp);
                        res.RatioPhysics.Add(g / pp);
                        res.PlainSteps = mirror.Steps;
                        res.PlainBodies = mirror.Bodies;
                    }
                    // Premade levels keep no block list: for them only "drawn" counts the cubes.
                    res.Blocks = built.Levels.currentLevel?.blocks.Count ?? 0;
                    res.Instances = plain.Count;
                    Partial(renderer).DrawWhole = false;
                    res.Awake = physics.AwakeBodyCount;
                    res.TimedTo = scene.Time.Time - loaded;
                    res.ShownInPart = renderer.FramesPartial - partialBefore;
                    res.NotShown = renderer.FramesUnchanged - unchangedBefore;
                    res.PartShare = res.ShownInPart == 0 ? 0 : (renderer.PartialPixels - pixelsBefore) / (double)res.ShownInPart / (Raylib.GetRenderWidth() * Raylib.GetRenderHeight());
                    res.FromCache = renderer.FramesFromCache - cachedBefore;
                    res.CachedFrames.Add(res.FromCache);
                    res.FromLayer = renderer.FramesFromLayer - layerBefore;
                    res.LayerEntries = Layer(renderer).Entries;
                    res.LayerRects = Layer(renderer).Rects.Count;
                    if (layerAb)
                    {
                        var (gOn, pOn) = (Every(game, 0, null), Every(drawn, 0, null));
                        var (gOff, pOff) = (Every(game, 1, null), Every(drawn, 1, null));
                        res.GameOn.Add(gOn);
                        res.GameOff.Add(gOff);
                        res.RatioOn.Add(gOn / pOn);
                        res.RatioOff.Add(gOff / pOff);
                        var (dOn, dpOn) = (Every(game, 0, someFromCache), Every(drawn, 0, someFromCache));
                        var (dOff, dpOff) = (Every(game, 1, someFromCache), Every(drawn, 1, someFromCache));
                        res.DirectOn.Add(dOn);
                        res.DirectOff.Add(dOff);
                        res.DirectRatioOn.Add(dOn / dpOn);
                        res.DirectRatioOff.Add(dOff / dpOff);
                        res.UiOn.Add(Every(ui, 0, someFromCache));
                        res.UiOff.Add(Every(ui, 1, someFromCache));
                        Layer(renderer).StepAside = false;
                        if (shots != null && run == 0)
                            CompareLayer(scene, renderer, Path.Combine(shots, row.Name.Replace(' ', '-')));
                    }
                    if (checkShown) CheckShown(scene, renderer, row.Name, ref dt);
                    if (shots != null && run == 0)
                    {
                        Directory.CreateDirectory(shots);
                        string stem = Path.Combine(shots, row.Name.Replace(' ', '-'));
                        renderer.ScreenshotPath = stem + "-game.png";
                        dt = GameFrame(scene, renderer, dt);
                        plain.Dump(scene, built.Camera);
                        plain.Frame(stem + "-plain.png");
                        renderer.WindowDrawnElsewhere();
                        if (surfacesAb) CompareSurfaces(scene, renderer, stem);
                    }
                    // With the A/B toggle the capped seconds are taken twice, in turns, the order swapped each run.
                    double coresOff = 0;
                    if (layerAb && run % 2 == 1) coresOff = CappedWithoutLayer(scene, renderer, cpuSeconds);
                    double coresWhole = 0;
                    if (confineAb && run % 2 == 1) coresWhole = CappedDrawnWhole(scene, renderer, cpuSeconds);
                    var (cores, fps) = Capped(scene, renderer, cpuSeconds, out _, out _);
                    if (layerAb && run % 2 == 0) coresOff = CappedWithoutLayer(scene, renderer, cpuSeconds);
                    if (confineAb && run % 2 == 0) coresWhole = CappedDrawnWhole(scene, renderer, cpuSeconds);
                    if (confineAb)
                        Console.WriteLine($"    {row.Name} at 60 fps: {cores:F2} cores with frames shown in part drawn only where shown, {coresWhole:F2} drawn whole");
                    res.Cores.Add(cores);
                    res.Fps.Add(fps);
                    if (layerAb) res.CoresOff.Add(coresOff);
                    Console.WriteLine($"  run {run + 1} {row.Name}: {res.Blocks} blocks, game {g:F2} ms, plain {p:F2} ms, " +
                        $"ratio {g / p:F2} ({res.RatioNoSteps[^1]:F2} without its fixed steps)" +
                        (mirror != null ? $", plain with physics {res.PlainPhysics[^1]:F2} ms ({res.PlainSteps} steps of {res.PlainBodies} bodies; game {blockSteps.Sum()}), ratio {res.RatioPhysics[^1]:F2}" : "") +
                        $", {cores:F2} cores at {fps:F0} fps, timed from {res.TimedFrom:F2} to {res.TimedTo:F2} s of the level's game time, {res.Awake} bodies awake, {res.FromCache} of {blocks * block} timed frames' 3D from the cache, " +
                        $"{res.FromLayer} with the interface layer ({res.LayerEntries} entries in {res.LayerRects} rectangles), " +
                        $"{res.ShownInPart} shown in part ({res.PartShare:P0} of the window on average), {res.NotShown} not shown (already on screen)");
                    if (layerAb)
                        Console.WriteLine($"    layer on: game {res.GameOn[^1]:F2} ms, ratio {res.RatioOn[^1]:F2}, {cores:F2} cores; " +
                            $"off: game {res.GameOff[^1]:F2} ms, ratio {res.RatioOff[^1]:F2}, {coresOff:F2} cores; " +
                            $"blocks with every 3D pass drawn ({someFromCache.Count(c => !c)} of {blocks}): on {res.DirectOn[^1]:F2} ms ({res.DirectRatioOn[^1]:F2}), " +
                            $"off {res.DirectOff[^1]:F2} ms ({res.DirectRatioOff[^1]:F2}); interface on the loop's thread: on {res.UiOn[^1]:F3} ms, off {res.UiOff[^1]:F3} ms");
                }
            var errors = log.Errors.ToList();
            if (errors.Count > 0) Console.WriteLine($"errors logged: {errors.Count} (first: {errors[0]})");
        }
        finally
        {
            Raylib.CloseWindow();
        }

        Console.WriteLine();
        Console.WriteLine($"window: 540x960, load average {LoadAverage()}; ms per frame, median of {runs} run medians [min-max]; " +
            "without steps = the game's frame less its fixed steps (physics and fixed-step hooks), over plain; cores = process CPU s / wall s at 60 fps capped; " +
            "game ms and the ratios: blocks with every frame drawn; with reuse = the other blocks, where the scene cache may show a still picture as in the game, " +
            "and how many of their frames it served (between physics steps and in attract mode's pauses)" +
            (plainPhysics ? "; with physics = the plain program also stepping a plain engine copy of the scene's bodies as the game's loop steps its own, and the game's frame over that" : ""));
        Console.WriteLine($"{"row",-14} {"blocks",6} {"drawn",6} {"game ms",18} {"plain ms",18} {"ratio",16} {"without steps",16} {"cores",16} {"fps",4} {"with reuse ms",18} {"ratio with reuse",16} {"from cache",16}" + (plainPhysics ? $" {"with physics ms",18} {"ratio with physics",18}" : ""));
        Console.WriteLine($"{"start screen",-14} {"",6} {"",6} {"",18} {"",18} {"",16} {"",16} {Cell(startScreen.Cores),16} {GenerationBench.Median(startScreen.Fps.ToArray()),4:F0}");
        foreach (var row in rows)
        {
            var r = results[row];
            Console.WriteLine($"{row.Name,-14} {(r.Blocks > 0 ? r.Blocks.ToString(CultureInfo.InvariantCulture) : "-"),6} {r.Instances,6} {Cell(r.Game),18} {Cell(r.Plain),18} {Cell(r.Ratio),16} {Cell(r.RatioNoSteps),16} {Cell(r.Cores),16} {GenerationBench.Median(r.Fps.ToArray()),4:F0} {(reuseBlocks ? Cell(r.Reuse) : ""),18} {(reuseBlocks ? Cell(r.ReuseRatio) : ""),16} {(reuseBlocks ? CountCell(r.CachedFrames, Math.Max(1, frames / block) / 2 * block) : ""),16}" + (plainPhysics ? $" {Cell(r.PlainPhysics),18} {Cell(r.RatioPhysics),18}" : ""));
        }
        if (layerAb)
        {
            Console.WriteLine();
            Console.WriteLine("interface layer, on (even blocks) against off (odd blocks) in the same runs; medians of the run medians [min-max]");
            Console.WriteLine($"{"row",-14} {"game ms on",18} {"game ms off",18} {"ratio on",16} {"ratio off",16} {"cores on",16} {"cores off",16}");
            foreach (var row in rows)
            {
                var r = results[row];
                Console.WriteLine($"{row.Name,-14} {Cell(r.GameOn),18} {Cell(r.GameOff),18} {Cell(r.RatioOn),16} {Cell(r.RatioOff),16} {Cell(r.Cores),16} {Cell(r.CoresOff),16}");
            }
            Console.WriteLine("the same over the blocks whose every 3D pass was drawn, none taken from the scene cache; interface = its main-thread ms per frame");
            Console.WriteLine($"{"row",-14} {"game ms on",18} {"game ms off",18} {"ratio on",16} {"ratio off",16} {"interface ms on",18} {"interface ms off",18}");
            foreach (var row in rows)
            {
                var r = results[row];
                Console.WriteLine($"{row.Name,-14} {Cell(r.DirectOn),18} {Cell(r.DirectOff),18} {Cell(r.DirectRatioOn),16} {Cell(r.DirectRatioOff),16} {Cell(r.UiOn),18} {Cell(r.UiOff),18}");
            }
        }
        return 0;
    }

    /// <summary>The median of every other value, from the given start, leaving out those marked (if marks are given).</summary>
    private static int CountOf(int[] counts, int start)
    {
        int n = 0;
        for (int i = start; i < counts.Length; i += 2) n += counts[i];
        return n;
    }

    private static double Every(double[] values, int start, bool[]? leaveOut)
    {
        var picked = new List<double>();
        for (int i = start; i < values.Length; i += 2)
            if (leaveOut == null || !leaveOut[i]) picked.Add(values[i]);
        return picked.Count == 0 ? double.NaN : GenerationBench.Median(picked.ToArray());
    }

    private static double CappedDrawnWhole(Scene scene, RaylibRenderer renderer, double seconds)
    {
        Partial(renderer).DrawOnlyShown = false;
        var (cores, _) = Capped(scene, renderer, seconds, out _, out _);
        Partial(renderer).DrawOnlyShown = true;
        return cores;
    }

    private static double CappedWithoutLayer(Scene scene, RaylibRenderer renderer, double seconds)
    {
        Layer(renderer).StepAside = true;
        var (cores, _) = Capped(scene, renderer, seconds, out _, out _);
        Layer(renderer).StepAside = false;
        return cores;
    }

    /// <summary>One frame of the real loop, uncapped and shown; returns its length as the next frame's step.</summary>
    private static float GameFrame(Scene scene, RaylibRenderer renderer, float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        scene.Frame(dt);
        renderer.Present();
        Raylib.PollInputEvents();
        return (float)Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>
    /// Frames at 60 fps steps and then at the uncapped loop's own time, each drawn whole and shown as the game
    /// shows it; after every one shown only in part, the window's pixels, read back from the X server, against
    /// the whole frame in the back buffer. Then as many drawn only where they are shown, as the game draws them,
    /// each checked against its state drawn whole next, and as many drawn whole checked the same way.
    /// </summary>
    private static void CheckShown(Scene scene, RaylibRenderer renderer, string row, ref float dt)
    {
        Partial(renderer).DrawWhole = true;
        Partial(renderer).StepAside = false;
        var (tally, read) = CheckFrames(scene, renderer, ref dt, ShownPixels.CompareWithBackBuffer);
        if (!read) Console.WriteLine($"    {row}: the window's pixels cannot be read here");
        Console.WriteLine($"    {row}: {tally.Frames} frames shown in part checked against the whole frame: {tally}");

        // As the game draws, only the box round what is shown: after each such frame the same state is drawn whole
        // into a screenshot (and shown whole), and the window's pixels from before are checked against it. That
        // state is not quite the frame's: the frame's end (objects destroyed, routines) ran in between. So the
        // same is done with the frames drawn whole as a yardstick: the confinement adds nothing to what differs.
        string reference = Path.Combine(Path.GetTempPath(), $"pindle-check-{Environment.ProcessId}.png");
        (long, int)? AgainstStateDrawnWhole()
        {
            if (ShownPixels.Grab() is not { } shown) return null;
            renderer.ScreenshotPath = reference;
            renderer.DrawFrame(scene);
            renderer.Present();
            var frame = Raylib.LoadImage(reference);
            var c = ShownPixels.Compare(shown, ref frame);
            Raylib.UnloadImage(frame);
            return c;
        }
        foreach (bool whole in new[] { false, true })
        {
            Partial(renderer).DrawWhole = whole;
            (tally, _) = CheckFrames(scene, renderer, ref dt, AgainstStateDrawnWhole);
            Console.WriteLine($"    {row}: {tally.Frames} frames {(whole ? "drawn whole" : "drawn only where shown")} and shown in part, checked against their state drawn whole next: {tally}");
        }
        Partial(renderer).DrawWhole = false;
        File.Delete(reference);
    }

    /// <summary>What a check of frames shown in part found.</summary>
    private sealed class ShownTally
    {
        public int Frames, Wrong, MaxDelta;
        public long Differing, Worst;

        public void Add((long Differing, int MaxDelta) c)
        {
            Frames++;
            Differing += c.Differing;
            Worst = Math.Max(Worst, c.Differing);
            MaxDelta = Math.Max(MaxDelta, c.MaxDelta);
            if (c.Differing > 0) Wrong++;
        }

        public override string ToString() =>
            $"{Wrong} differ (at most {Worst} pixels, by at most {MaxDelta} levels in a channel; {Differing} in all)";
    }

    /// <summary>
    /// 480 frames, half at 60 fps steps and half at the uncapped loop's own time (where still frames between two
    /// steps come from the scene cache), each compared after it was shown in part; false when a comparison could
    /// not read the window.
    /// </summary>
    private static (ShownTally Tally, bool Read) CheckFrames(Scene scene, RaylibRenderer renderer, ref float dt, Func<(long, int)?> compare)
    {
        var tally = new ShownTally();
        for (int f = 0; f < 480; f++)
        {
            long partial = renderer.FramesPartial;
            dt = GameFrame(scene, renderer, f < 240 ? 1f / 60f : dt);
            if (renderer.FramesPartial == partial) continue;
            if (compare() is not { } c) return (tally, false);
            tally.Add(c);
        }
        return (tally, true);
    }

    /// <summary>The real loop at 60 fps for a while: process CPU seconds per wall second, and the frame rate held.</summary>
    // --no-partial: every frame drawn and shown whole, in the capped seconds too.
    private static bool NoPartial;

    private static (double Cores, double Fps) Capped(Scene scene, RaylibRenderer renderer, double seconds, out int frames, out long fromCache)
    {
        var pacer = new FramePacer(60);
        Partial(renderer).StepAside = NoPartial;
        // The desktop host's loop, as it runs there.
        void Frame()
        {
            scene.Frame(pacer.BeginFrame());
            var physics = scene.GetSystem<PhysicsWorld>();
            pacer.EndFrame(renderer, physics);
        }
        // The first capped frames still carry the uncapped frames' backlog.
        for (int i = 0; i < 10; i++) Frame();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        double main0 = ThisThreadCpuSeconds();
        long cached0 = renderer.FramesFromCache;
        var wall = Stopwatch.StartNew();
        int n = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            n++;
        }
        renderer.Present();
        process.Refresh();
        double cores = (process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        LastMainThreadCores = (ThisThreadCpuSeconds() - main0) / wall.Elapsed.TotalSeconds;
        double fps = n / wall.Elapsed.TotalSeconds;
        frames = n;
        fromCache = renderer.FramesFromCache - cached0;
        return (cores, fps);
    }

    /// <summary>
    /// The same still moment drawn twice without a step between: the 3D pass drawn directly, then shown from the
    /// cache. Writes both and the two side by side, and prints how many pixels differ.
    /// </summary>
    private static void CompareCached(Scene scene, RaylibRenderer renderer, string dir)
    {
        Directory.CreateDirectory(dir);
        string direct = Path.Combine(dir, "start-screen-direct.png"), cached = Path.Combine(dir, "start-screen-cached.png");
        bool layer = !Layer(renderer).StepAside;
        SceneCache(renderer).StepAside = true;
        Layer(renderer).StepAside = true;
        renderer.ScreenshotPath = direct;
        renderer.DrawFrame(scene);
        SceneCache(renderer).StepAside = false;
        Layer(renderer).StepAside = !layer;
        for (int i = 0; i <= SceneCacheState.FramesBeforeCaching; i++)
        {
            if (i == SceneCacheState.FramesBeforeCaching) renderer.ScreenshotPath = cached;
            renderer.DrawFrame(scene);
        }
        renderer.Present();
        bool fromCache = renderer.LastFrameFromCache;
        var (differ, over1, most, total) = Diff(direct, cached, Path.Combine(dir, "start-screen-direct-cached.png"));
        Console.WriteLine($"  start screen drawn directly and {(fromCache ? "from the cache" : "NOT from the cache")}: {differ} of {total} pixels differ, " +
            $"{over1} by more than one level (at most {most})");
    }

    /// <summary>One moment drawn with the flat surfaces a call each and in one mesh, the two frames compared.</summary>
    private static void CompareSurfaces(Scene scene, RaylibRenderer renderer, string stem)
    {
        var (differ, over1, most, total) = DrawBothWays(scene, renderer, stem + "-surfaces-apart.png", stem + "-surfaces-merged.png",
            stem + "-surfaces-apart-merged.png", on => renderer.Drawer.MergeSurfaces = on);
        Console.WriteLine($"    flat surfaces a call each and in one mesh: {differ} of {total} pixels differ, {over1} by more than one level (at most {most})");
    }

    /// <summary>
    /// A moment in play drawn twice without a step between: the interface drawn in full, then with its still part
    /// from the interface layer (the 3D pass drawn directly both times). Writes both and the two side by side.
    /// </summary>
    private static void CompareLayer(Scene scene, RaylibRenderer renderer, string stem)
    {
        // A moment whose still part the layer holds: the interface's leading entries unchanged for a few frames.
        float dt = 1f / 60f;
        for (int i = 0; i < 240 && Layer(renderer).Entries == 0; i++) dt = GameFrame(scene, renderer, dt);
        var (differ, over1, most, total) = DrawBothWays(scene, renderer, stem + "-interface-direct.png", stem + "-interface-layer.png",
            stem + "-interface-direct-layer.png", on => Layer(renderer).StepAside = !on);
        bool fromLayer = renderer.LastFrameFromLayer;
        Console.WriteLine($"    in play, interface drawn in full and {(fromLayer ? $"from the layer ({Layer(renderer).Entries} entries)" : "NOT from the layer")}: " +
            $"{differ} of {total} pixels differ, {over1} by more than one level (at most {most})");
    }

    /// <summary>
    /// One moment drawn twice, the 3D pass drawn directly both times, with a setting off and then on; the two
    /// written and compared, and the window left showing the second.
    /// </summary>
    private static (int Differ, int OverOne, int Most, int Total) DrawBothWays(Scene scene, RaylibRenderer renderer,
        string off, string on, string sideBySide, Action<bool> setting)
    {
        bool cache = !SceneCache(renderer).StepAside;
        SceneCache(renderer).StepAside = true;
        setting(false);
        renderer.ScreenshotPath = off;
        renderer.DrawFrame(scene);
        setting(true);
        renderer.ScreenshotPath = on;
        renderer.DrawFrame(scene);
        renderer.Present();
        SceneCache(renderer).StepAside = !cache;
        return Diff(off, on, sideBySide);
    }

    private static (int Differ, int OverOne, int Most, int Total) Diff(string pathA, string pathB, string sideBySide)
    {
        var a = Raylib.LoadImage(pathA);
        var b = Raylib.LoadImage(pathB);
        int differ = 0, over1 = 0, most = 0, total = a.Width * a.Height;
        unsafe
        {
            var ca = Raylib.LoadImageColors(a);
            var cb = Raylib.LoadImageColors(b);
            if (a.Width == b.Width && a.Height == b.Height)
                for (int i = 0; i < total; i++)
                {
                    int d = Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Max(Math.Abs(ca[i].G - cb[i].G), Math.Abs(ca[i].B - cb[i].B)));
                    if (d > 0) differ++;
                    if (d > 1) over1++;
                    most = Math.Max(most, d);
                }
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
        }
        var both = Raylib.GenImageColor(a.Width * 2 + 8, a.Height, Color.Black);
        Raylib.ImageDraw(ref both, a, new Rectangle(0, 0, a.Width, a.Height), new Rectangle(0, 0, a.Width, a.Height), Color.White);
        Raylib.ImageDraw(ref both, b, new Rectangle(0, 0, b.Width, b.Height), new Rectangle(a.Width + 8, 0, b.Width, b.Height), Color.White);
        Raylib.ExportImage(both, sideBySide);
        Raylib.UnloadImage(both);
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        return (differ, over1, most, total);
    }

    /// <summary>The share of the last capped run's cores spent on the thread that runs the loop.</summary>
    private static double LastMainThreadCores;

    /// <summary>CPU seconds of the calling thread, from /proc (user and system ticks); 0 where there is none.</summary>
    private static double ThisThreadCpuSeconds()
    {
        try
        {
            string stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the line, counted after the name's closing parenthesis from field 3.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    private static string Cell(List<double> values)
    {
        // A run with no block of the kind asked for has no figure (NaN): left out.
        var v = values.Where(x => !double.IsNaN(x)).ToArray();
        if (v.Length == 0) return "-";
        return string.Create(CultureInfo.InvariantCulture, $"{GenerationBench.Median(v):F2} [{v.Min():F2}-{v.Max():F2}]");
    }

    private static string CountCell(List<double> values, int of) =>
        values.Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{GenerationBench.Median(values.ToArray()):F0} of {of}");

    internal static int[] ListOption(string[] args, string name, string fallback)
    {
        string text = StringOption(args, name) ?? fallback;
        if (text == "none") return Array.Empty<int>();
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// The plain program doing the game's physics as well: a plain engine world with copies of the scene's bodies,
    /// put in the scene's state before each block (untimed), then stepped by each plain frame as the game's loop
    /// steps its own, at the game's fixed rate from the plain frames' own times, every step in place on the thread
    /// model the game's last step used.
    /// </summary>
    private sealed class PlainPhysics : IDisposable
    {
        private readonly RawJitterMirror _mirror;
        private readonly Pindle.Platform.Time.GameTime _time;
        private float _accumulator, _dt;

        public PlainPhysics(RawJitterMirror mirror, Pindle.Platform.Time.GameTime time)
        {
            _mirror = mirror;
            _time = time;
        }

        public int Steps { get; private set; }
        public int Bodies => _mirror.Bodies;

        /// <summary>A block of plain frames with their physics; ms a frame.</summary>
        public double Frames(PlainProgram plain, int count)
        {
            float step = _time.FixedDeltaTime;
            _mirror.Match();
            _mirror.FollowKinematic(step);
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < count; f++)
            {
                long tf = Stopwatch.GetTimestamp();
                _accumulator += _dt;
                int steps = 0;
                while (_accumulator >= step - 1e-6f && steps < _time.MaxFixedStepsPerFrame)
                {
                    _mirror.Step(step);
                    _accumulator -= step;
                    steps++;
                }
                if (steps == _time.MaxFixedStepsPerFrame && _accumulator > step) _accumulator = 0f;
                Steps += steps;
                plain.Frame(null);
                _dt = (float)Stopwatch.GetElapsedTime(tf).TotalSeconds;
            }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / count;
        }

        public void Dispose() => _mirror.Dispose();
    }

    /// <summary>
    /// What a plain raylib program needs to draw the pile: clear, the camera's matrices, the lit instanced
    /// shader, one instanced call for every block, swap. It draws what the last game frame showed.
    /// </summary>
    private sealed class PlainProgram : IDisposable
    {
        private readonly RaylibMeshCache _meshes = new();
        private readonly DrawList _list = new();
        private readonly FrameDrawer.Program _perPixel, _perVertex;
        private FrameDrawer.Program _program;
        private Pindle.Platform.Render.Material? _material;
        private Matrix4x4[] _worlds = new Matrix4x4[256];
        private Pindle.Platform.Mathx.Color[] _colors = new Pindle.Platform.Mathx.Color[256];
        private Matrix4x4[] _buffer = new Matrix4x4[256];
        private Raylib_cs.Mesh _mesh;
        private Matrix4x4 _projection, _view;
        private Vector3 _light, _lightRgb, _ambientRgb, _eye, _forward;
        private Color _clear;

        public int Count { get; private set; }

        /// <summary>Stopwatch ticks from the start of each frame to its drawing handed to the rasteriser.</summary>
        public long SubmitTicks { get; private set; }

        /// <param name="perPixelAlways">Light every batch per pixel, as the game did before it lit matte flat meshes per vertex.</param>
        public PlainProgram(bool perPixelAlways = false)
        {
            PerPixelAlways = perPixelAlways;
            _perPixel = FrameDrawer.LoadProgram(instanced: true);
            _perVertex = FrameDrawer.LoadProgram(instanced: true, vertexLit: true);
            _program = _perPixel;
        }

        public bool PerPixelAlways { get; }

        /// <summary>Copies the blocks (the main camera's biggest batch), the camera and the light as the game has them now.</summary>
        public void Dump(Scene scene, Camera camera)
        {
            var world = RenderWorld.Of(scene);
            world.BuildDrawList(camera, _list);
            RenderBatch? blocks = null;
            foreach (var b in _list.Batches)
                if (!b.IsTransparent && (blocks == null || b.Count > blocks.Count)) blocks = b;
            Count = blocks?.Count ?? 0;
            if (blocks != null)
            {
                if (_worlds.Length < Count)
                {
                    _worlds = new Matrix4x4[Count * 2];
                    _colors = new Pindle.Platform.Mathx.Color[Count * 2];
                    _buffer = new Matrix4x4[Count * 2];
                }
                blocks.Worlds.CopyTo(_worlds);
                blocks.Colors.CopyTo(_colors);
                (_mesh, bool flat) = _meshes.GetWithShape(blocks.Mesh);
                _material = blocks.Material;
                // The program the game's renderer picks for the same batch.
                _program = !PerPixelAlways && ShaderLook.Of(blocks.Material).LightsPerVertex(flat) ? _perVertex : _perPixel;
            }
            var vp = ViewportInfo.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _projection = FrameDrawer.Projection(camera, vp.Width / (float)vp.Height);
            _view = Matrix4x4.Transpose(FrameDrawer.ViewToGl(camera));
            var (dir, color) = world.Light;
            _light = dir;
            _lightRgb = new Vector3(color.R, color.G, color.B);
            var amb = RenderSettings.Of(scene).AmbientColor;
            _ambientRgb = new Vector3(amb.R, amb.G, amb.B);
            _eye = camera.Transform.Position;
            _forward = camera.Transform.Forward;
            _clear = ColorBytes.ToRaylib(camera.ClearColor);
        }

        /// <summary>One frame, swap included; ms. With a path, the frame is also written there.</summary>
        public double Frame(string? screenshot)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_clear);
            if (Count > 0 && _material != null)
            {
                for (int i = 0; i < Count; i++)
                {
                    var m = Matrix4x4.Transpose(_worlds[i]);
                    m.M41 = _colors[i].R;
                    m.M42 = _colors[i].G;
                    m.M43 = _colors[i].B;
                    _buffer[i] = m;
                }
                Rlgl.DrawRenderBatchActive();
                var savedProjection = Rlgl.GetMatrixProjection();
                var savedView = Rlgl.GetMatrixModelview();
                var vp = ViewportInfo.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Rlgl.Viewport(vp.X, vp.WindowHeight - vp.Y - vp.Height, vp.Width, vp.Height);
                Rlgl.SetMatrixProjection(_projection);
                Rlgl.SetMatrixModelView(_view);
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                var p = _program;
                Vec3(p.Shader, p.LightDir, _light);
                Vec3(p.Shader, p.LightColor, _lightRgb);
                Vec3(p.Shader, p.Ambient, _ambientRgb);
                Vec3(p.Shader, p.ViewPos, _eye);
                Vec3(p.Shader, p.ViewDir, _forward);
                Raylib.SetShaderValue(p.Shader, p.OrthoView, 0f, ShaderUniformDataType.Float);
                FrameDrawer.SetMaterialUniforms(p, ShaderLook.Of(_material), Pindle.Platform.Mathx.Color.White);
                Raylib.DrawMeshInstanced(_mesh, p.Material, _buffer, Count);
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(savedProjection);
                Rlgl.SetMatrixModelView(savedView);
                Rlgl.Viewport(0, 0, vp.WindowWidth, vp.WindowHeight);
            }
            if (screenshot != null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                Raylib.UnloadImage(image);
            }
            Rlgl.DrawRenderBatchActive();
            GlFlush.Submit();
            SubmitTicks += Stopwatch.GetTimestamp() - t0;
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        private static void Vec3(RShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

        public void Dispose()
        {
            _meshes.Dispose();
            Raylib.UnloadMaterial(_perPixel.Material);
            Raylib.UnloadMaterial(_perVertex.Material);
        }
    }

    private static SceneCacheStage SceneCache(RaylibRenderer r) => r.Stages.Find<SceneCacheStage>()!;
    private static InterfaceLayerStage Layer(RaylibRenderer r) => r.Stages.Find<InterfaceLayerStage>()!;
    private static PartialPresentStage Partial(RaylibRenderer r) => r.Stages.Find<PartialPresentStage>()!;
}
