using Pindle.RenderCheck;

// Pindle.RenderCheck OUTDIR CASE... : one line per case on standard output (see StageCheck).
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Pindle.RenderCheck OUTDIR CASE...  (cases: level:N, demo:NAME, still-change)");
    return 2;
}
return StageCheck.Run(args[0], args[1..]);
