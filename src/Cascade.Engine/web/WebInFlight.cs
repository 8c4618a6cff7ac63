using System.Diagnostics;

namespace Cascade.Engine;

/// <summary>
/// One engine's web requests whose transfer has not finished yet, with when each was sent, so a
/// host on a fixed clock can wait for their replies in wall time. Any thread.
/// </summary>
internal sealed class WebInFlight
{
    private readonly List<(Task Transfer, long SentAt)> _transfers = new();

    public void Add(Task transfer)
    {
        lock (_transfers)
        {
            _transfers.RemoveAll(t => t.Transfer.IsCompleted);
            _transfers.Add((transfer, Stopwatch.GetTimestamp()));
        }
    }

    public int Count
    {
        get
        {
            lock (_transfers)
            {
                _transfers.RemoveAll(t => t.Transfer.IsCompleted);
                return _transfers.Count;
            }
        }
    }

    /// <summary>
    /// Waits until every transfer in flight has finished, giving each at most
    /// <paramref name="sinceSent"/> counted from its sending and all of them at most
    /// <paramref name="fromNow"/>; true when none is left.
    /// </summary>
    public bool Wait(TimeSpan sinceSent, TimeSpan fromNow)
    {
        (Task Transfer, long SentAt)[] pending;
        lock (_transfers) pending = _transfers.Where(t => !t.Transfer.IsCompleted).ToArray();
        long start = Stopwatch.GetTimestamp();
        foreach (var (transfer, sentAt) in pending)
        {
            var left = Min(sinceSent - Stopwatch.GetElapsedTime(sentAt), fromNow - Stopwatch.GetElapsedTime(start));
            if (left <= TimeSpan.Zero) continue;
            // The transfer reports its own failures as a reply: waiting never throws here.
            ((IAsyncResult)transfer).AsyncWaitHandle.WaitOne(left);
        }
        return Count == 0;
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
