using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.StoreWriter;

// Usage: Pindle.StoreWriter <database path> [first write number]
// Writes ever-new large values under one key and prints the number of each write once it is committed,
// until the parent kills it. A first number per run tells one run's values from another's.
if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], out _)))
{
    Console.Error.WriteLine("usage: Pindle.StoreWriter <database path> [first write number]");
    return 2;
}
int first = args.Length == 2 ? int.Parse(args[1]) : 1;

var log = new MemoryLog();
using var store = new SqlitePreferenceStore(args[0], log);
for (int i = first; ; i++)
{
    store.SetString(StoreWriterFormat.Key, StoreWriterFormat.Value(i));
    if (log.Errors.Any())
    {
        Console.Error.WriteLine(log.Errors.First());
        return 1;
    }
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
