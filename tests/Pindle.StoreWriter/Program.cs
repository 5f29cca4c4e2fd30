using Pindle.Platform.Services;
using Pindle.Platform.Storage;
using Pindle.StoreWriter;

// Usage: Pindle.StoreWriter <database path>
// Writes ever-new large values under one key and prints the number of each write once it is committed,
// until the parent kills it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Pindle.StoreWriter <database path>");
    return 2;
}

var log = new MemoryLog();
using var store = new SqlitePreferenceStore(args[0], log);
for (int i = 1; ; i++)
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
