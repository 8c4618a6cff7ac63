using System.Diagnostics.Tracing;

namespace Cascade.Bench.Meters;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, with the type that crossed
/// the mark), counted by type while <see cref="Recording"/> is set. An estimate of where the bytes
/// go, not an exact count: a type sampled N times stands for about N × 100 KB. Objects on the
/// large-object heap, which no gen-0 collection waits for, are marked "(large)".
/// </summary>
public sealed class AllocationProfile : EventListener
{
    private const long GcKeyword = 0x1;
    private readonly Dictionary<string, (int samples, long bytes)> _byType = new();
    public static volatile bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int nameAt = e.PayloadNames.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = nameAt >= 0 ? e.Payload![nameAt] as string ?? "?" : "?";
        int kindAt = e.PayloadNames.IndexOf("AllocationKind");
        if (kindAt >= 0 && Convert.ToInt32(e.Payload![kindAt]) != 0) type = "(large) " + type;
        long bytes = sizeAt >= 0 ? Convert.ToInt64(e.Payload![sizeAt]) : 0;
        lock (_byType)
        {
            _byType.TryGetValue(type, out var seen);
            _byType[type] = (seen.samples + 1, seen.bytes + bytes);
        }
    }

    public string Report(int top = 40)
    {
        lock (_byType)
        {
            long total = _byType.Values.Sum(v => v.bytes);
            var lines = _byType.OrderByDescending(kv => kv.Value.bytes).Take(top)
                .Select(kv => $"{kv.Value.bytes / 1024,10:N0} KB {100.0 * kv.Value.bytes / Math.Max(1, total),5:0.0} %  {kv.Value.samples,6} samples  {kv.Key}");
            return $"allocation samples while recording: {total / 1024:N0} KB in all\n" + string.Join("\n", lines);
        }
    }
}
