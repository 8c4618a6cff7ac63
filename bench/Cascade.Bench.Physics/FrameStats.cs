using System.Diagnostics;

namespace Cascade.Bench.Physics;

/// <summary>Per-frame physics times of one run, in milliseconds, and the bytes it allocated.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms = new();
    public long AllocatedBytes;

    public void Add(long ticks) => _ms.Add(ticks * 1000.0 / Stopwatch.Frequency);

    public int Count => _ms.Count;
    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();

    /// <summary>The time that 95 % of the frames stayed within (nearest rank).</summary>
    public double P95
    {
        get
        {
            if (_ms.Count == 0) return 0;
            var sorted = _ms.OrderBy(x => x).ToArray();
            int rank = (int)Math.Ceiling(0.95 * sorted.Length) - 1;
            return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
        }
    }

    public double BytesPerFrame => _ms.Count == 0 ? 0 : (double)AllocatedBytes / _ms.Count;
}
