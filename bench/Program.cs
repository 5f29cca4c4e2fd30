/*
 * Looks up the first argument in a table of benchmarks and passes the rest to the chosen one,
 * whose return value becomes the process's exit code.
 */
using Pindle.Bench;

// One entry per benchmark: dotnet run --project bench -c Release -- NAME [options]
var cases = new Dictionary<string, Func<string[], int>>
{
    ["render"] = RenderBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["frame"] = FrameBench.Run,
    ["generation"] = GenerationBench.Run,
    ["startup"] = StartupBench.Run,
    ["loads"] = LoadsBench.Run,
    ["drawing"] = DrawingBench.Run,
    ["window"] = WindowBench.Run,
    ["marks"] = BadBlockMarksOnScreen.Run,
};

// The length test must come first: args[0] would throw on an empty array.
if (args.Length == 0 || !cases.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Pindle.Bench <{string.Join("|", cases.Keys)}> [options]");
    return 2;
}
return run(args[1..]);
