using System.Collections.Concurrent;
using System.Text;

namespace Cascade.Fuzz;

/// <summary>What one path's cases came to.</summary>
internal sealed class PathResult(string name)
{
    public string Name { get; } = name;
    public int Cases;
    public int Taken;
    public int Refused;
    public int Hangs;
    public double MaxMs;
    public ConcurrentQueue<string> Failures { get; } = new();
}

/// <summary>Sends every path's cases to a running server, a few at a time, and checks each reply.</summary>
internal static class ServerFuzz
{
    public static async Task<IReadOnlyList<PathResult>> RunAsync(string baseUrl, int casesPerPath, int seed, long maxBody, TimeSpan hang, int parallel = 8)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false, MaxConnectionsPerServer = parallel * 2, RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
        }) { Timeout = Timeout.InfiniteTimeSpan };
        var results = new List<PathResult>();
        foreach (var (name, make) in ServerCases.Paths(maxBody))
        {
            // Made in order from one seed, so a run repeats whatever the sending order.
            var mutator = new Mutator(seed * 7919 + Stable(name));
            var cases = Enumerable.Range(0, casesPerPath).Select(_ => make(mutator)).ToList();
            var result = new PathResult(name);
            await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (c, _) => await One(http, baseUrl, c, hang, maxBody, result));
            results.Add(result);
        }
        return results;
    }

    private static async Task One(HttpClient http, string baseUrl, ServerRequest c, TimeSpan hang, long maxBody, PathResult result)
    {
        using var request = new HttpRequestMessage(new HttpMethod(c.Method), baseUrl + c.Path);
        if (c.Body != null)
        {
            request.Content = new ByteArrayContent(c.Body);
            if (c.ContentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", c.ContentType);
        }
        foreach (var (name, value) in c.Headers) request.Headers.TryAddWithoutValidation(name, value);
        using var timeout = new CancellationTokenSource(hang);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        string? problem;
        try
        {
            using var response = await http.SendAsync(request, timeout.Token);
            byte[] body = await response.Content.ReadAsByteArrayAsync(timeout.Token);
            int status = (int)response.StatusCode;
            problem = ServerCases.Check(c, status, response.Content.Headers.ContentType?.ToString(), body);
            if (problem == null)
            {
                if (status < 300) Interlocked.Increment(ref result.Taken);
                else Interlocked.Increment(ref result.Refused);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Interlocked.Increment(ref result.Hangs);
            problem = $"no answer within {hang.TotalSeconds:0} s";
        }
        catch (HttpRequestException ex)
        {
            // A body over the limit may be cut off by the server before it is all sent: that is a refusal, not a fault.
            if (c.Body != null && c.Body.Length > maxBody) { Interlocked.Increment(ref result.Refused); problem = null; }
            else problem = "the connection failed: " + ex.Message + " " + ex.InnerException?.Message;
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        lock (result)
        {
            result.Cases++;
            result.MaxMs = Math.Max(result.MaxMs, ms);
        }
        if (problem != null) result.Failures.Enqueue($"{c.Method} {c.Path} {c.Describe} [{string.Join(", ", c.Headers.Select(h => h.name + "=" + h.value))}]: {problem}");
    }

    private static int Stable(string name) => name.Aggregate(17, (h, ch) => unchecked(h * 31 + ch)) & 0xFFFF;
}
