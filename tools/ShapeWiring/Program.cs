/*
 * Passes each template's text through ShapeWiringRun.Rewire and compares the result with what was
 * read, so a file whose wiring is current is never written.
 */
using Pindle.Content.Shapes;

// Wires every shape template file and writes the results back. With --check it only reports files
// whose stored wiring is stale, and fails if there are any.
bool check = args.Contains("--check");
string? dir = args.FirstOrDefault(a => !a.StartsWith("--"));
dir ??= FindShapesDir();
if (dir == null || !Directory.Exists(dir))
{
    Console.Error.WriteLine("ShapeWiring: no shape folder found; pass the folder that holds Small/, Medium/ and Large/");
    return 2;
}

int changed = 0, failed = 0;
foreach (var file in ShapeWiringRun.Files(dir))
{
    string text = File.ReadAllText(file);
    string wired;
    try
    {
        wired = ShapeWiringRun.Rewire(text, Path.GetRelativePath(dir, file));
    }
    catch (FormatException e)
    {
        // A refused file stays as it was and the loop goes on; other exceptions, such as a failed
        // read, end the run.
        Console.Error.WriteLine(e.Message);
        failed++;
        continue;
    }
    if (wired == text) continue;
    changed++;
    if (check) Console.WriteLine($"stale: {Path.GetRelativePath(dir, file)}");
    else
    {
        File.WriteAllText(file, wired);
        Console.WriteLine($"wired: {Path.GetRelativePath(dir, file)}");
    }
}
Console.WriteLine($"{changed} file(s) {(check ? "stale" : "rewritten")}, {failed} refused");
// Refusals fail either mode, but changes fail only --check: three rewritten and none refused gives
// 0, three stale gives 1.
return failed > 0 || (check && changed > 0) ? 1 : 0;

static string? FindShapesDir()
{
    // Climbs from the working directory to the root, so the nearest match wins.
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
    {
        var candidate = Path.Combine(d.FullName, "src", "content", "data", "ShapePrefabs");
        if (Directory.Exists(candidate)) return candidate;
    }
    return null;
}
