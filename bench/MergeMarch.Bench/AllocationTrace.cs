using System.Diagnostics.Tracing;

namespace MergeMarch.Bench;

/// <summary>
/// The runtime's sampled allocation events (about one per 100 KB allocated), counted by type: enough to name
/// what a steady frame allocates. Turned on with --trace-alloc.
/// </summary>
internal sealed class AllocationTrace : EventListener
{
    readonly Dictionary<string, (int Samples, long Unused)> _byType = new();
    readonly object _gate = new();
    readonly List<(DateTime Time, string Type)> _events = new();
    readonly List<(DateTime From, DateTime To)> _windows = new();
    DateTime _open;

    /// <summary>The one trace of this run, or null; measured windows mark themselves on it.</summary>
    public static AllocationTrace? Current { get; private set; }

    public AllocationTrace() => Current = this;

    public void Open() => _open = DateTime.UtcNow;
    public void Close() { lock (_gate) _windows.Add((_open, DateTime.UtcNow)); }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);   // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int ti = e.PayloadNames.IndexOf("TypeName");
        string type = ti >= 0 ? e.Payload![ti]?.ToString() ?? "?" : "?";
        lock (_gate) _events.Add((e.TimeStamp.ToUniversalTime(), type));
    }

    public void Print()
    {
        Thread.Sleep(1500);   // the runtime hands events over with a delay
        lock (_gate)
        {
            foreach (var (time, type) in _events)
            {
                if (!_windows.Any(w => time >= w.From && time <= w.To)) continue;
                _byType.TryGetValue(type, out var v);
                _byType[type] = (v.Samples + 1, 0);
            }
            Console.WriteLine($"allocation samples by type, inside {_windows.Count} measured window(s):");
            foreach (var (type, v) in _byType.OrderByDescending(kv => kv.Value.Samples))
                Console.WriteLine($"  {v.Samples,6}  {type}");
        }
    }
}
