using System.Diagnostics.Tracing;

namespace Pindle.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, with the type that tipped it over),
/// counted by type while <see cref="Recording"/> is on: which types a run allocates, roughly in proportion.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int AllocationTickId = 10;
    private const long GcKeyword = 0x1;
    private readonly Dictionary<string, (int Samples, long Bytes)> _byType = new();
    private readonly object _gate = new();

    public volatile bool Recording;

    public IReadOnlyList<(string Type, int Samples, long Bytes)> Top(int n)
    {
        lock (_gate)
            return _byType.OrderByDescending(kv => kv.Value.Bytes).Take(n).Select(kv => (kv.Key, kv.Value.Samples, kv.Value.Bytes)).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventId != AllocationTickId || e.PayloadNames == null) return;
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName": type = e.Payload?[i] as string ?? "?"; break;
                case "AllocationAmount64": amount = Convert.ToInt64(e.Payload?[i]); break;
            }
        }
        lock (_gate)
        {
            _byType.TryGetValue(type, out var sum);
            _byType[type] = (sum.Samples + 1, sum.Bytes + amount);
        }
    }
}
