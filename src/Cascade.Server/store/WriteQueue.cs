using System.Data.Common;
using System.Threading.Channels;

namespace Cascade.Server.Store;

/// <summary>
/// Group commit: writes that arrive together run in one transaction on a writer's own connection,
/// and each caller hears back only after that transaction has committed, so an answered write is
/// on disk. A write that fails makes its batch run again one write at a time, so only that caller
/// hears of the failure. Writes with the same key always go to the same writer, so two writers of
/// one process never wait on each other's rows.
/// </summary>
public sealed class WriteQueue : IAsyncDisposable
{
    /// <summary>Most writes one transaction takes.</summary>
    public const int MaxBatch = 512;

    private readonly Channel<Pending>[] _queues;
    private readonly Task[] _writers;
    private readonly Func<CancellationToken, Task<WriteSession>> _open;
    private readonly Func<DbConnection, DbTransaction> _begin;
    private readonly Func<Exception, bool> _retry;
    private readonly Func<WriteSession, IReadOnlyList<object>, Task>? _readAhead;
    private readonly Action? _committed;

    /// <param name="readAhead">Reads in one go, at the start of a batch's transaction, what its writes will read (given their hints).</param>
    /// <param name="committed">Told after each commit, on the writer.</param>
    public WriteQueue(int writers, Func<CancellationToken, Task<WriteSession>> open, Func<DbConnection, DbTransaction> begin, Func<Exception, bool> retry,
        Func<WriteSession, IReadOnlyList<object>, Task>? readAhead = null, Action? committed = null)
    {
        _committed = committed;
        _open = open;
        _begin = begin;
        _retry = retry;
        _readAhead = readAhead;
        _queues = Enumerable.Range(0, writers).Select(_ => Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true })).ToArray();
        _writers = _queues.Select(q => Task.Run(() => Loop(q.Reader))).ToArray();
    }

    /// <summary>Runs a write in the next transaction of the key's writer; completes once that transaction has committed.</summary>
    /// <param name="hint">What the write will read, for the batch's read-ahead.</param>
    public Task<T> Run<T>(string key, Func<WriteSession, CancellationToken, Task<T>> work, CancellationToken ct = default, object? hint = null)
    {
        var pending = new Pending<T>(work) { Hint = hint };
        int writer = _queues.Length == 1 ? 0 : (int)((uint)StringComparer.Ordinal.GetHashCode(key) % (uint)_queues.Length);
        if (!_queues[writer].Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(WriteQueue), "the store is closed");
        // A caller that stops waiting does not take its write back: it lands or fails with its batch.
        return ct.CanBeCanceled ? pending.Task.WaitAsync(ct) : pending.Task;
    }

    private async Task Loop(ChannelReader<Pending> queue)
    {
        var batch = new List<Pending>(MaxBatch);
        WriteSession? session = null;
        while (await queue.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.TryRead(out var p)) batch.Add(p);
            try
            {
                session ??= await _open(CancellationToken.None);
                if (!await Commit(session, batch))
                    foreach (var p in batch)
                        await Commit(session, [p]);
            }
            catch (Exception ex)
            {
                // The connection itself failed: nobody of this batch is told it was kept; the next batch opens a new one.
                foreach (var p in batch) p.Fail(ex);
                if (session != null) await session.DisposeAsync();
                session = null;
            }
        }
        if (session != null) await session.DisposeAsync();
    }

    /// <summary>Runs the writes in one transaction; false when one of several failed (nothing of them is kept then).</summary>
    private async Task<bool> Commit(WriteSession session, IReadOnlyList<Pending> batch)
    {
        for (int attempt = 1; ; attempt++)
        {
            Pending? running = null;
            try
            {
                await using (var tx = _begin(session.Connection))
                {
                    session.Begin(tx);
                    running = batch[0];
                    if (_readAhead != null && batch.Select(p => p.Hint).OfType<object>().ToList() is { Count: > 0 } hints)
                        await _readAhead(session, hints);
                    foreach (var p in batch)
                    {
                        running = p;
                        await p.RunAsync(session);
                    }
                    await session.Flush(CancellationToken.None);
                    running = null;
                    await tx.CommitAsync();
                }
                session.End();
                _committed?.Invoke();
                foreach (var p in batch) p.Succeed();
                return true;
            }
            catch (Exception ex) when (running != null || _retry(ex))
            {
                session.End();
                // Another process held a row this batch needed and the database chose this batch to give way: nothing was kept, so it runs again.
                if (_retry(ex) && attempt < 10) continue;
                if (batch.Count > 1) return false;
                batch[0].Fail(ex);
                return true;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var q in _queues) q.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }

    private abstract class Pending
    {
        public object? Hint { get; init; }

        public abstract Task RunAsync(WriteSession session);

        public abstract void Succeed();

        public abstract void Fail(Exception ex);
    }

    private sealed class Pending<T>(Func<WriteSession, CancellationToken, Task<T>> work) : Pending
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;

        public override async Task RunAsync(WriteSession session) => _result = await work(session, CancellationToken.None);

        public override void Succeed() => _done.TrySetResult(_result);

        public override void Fail(Exception ex) => _done.TrySetException(ex);
    }
}
