namespace Cascade.Engine.Desktop;

/// <summary>
/// For measuring tools: splits the bytes the stepping thread allocates in a frame, and the time it
/// spends, among the stages of the window's frame. Bytes and time go to the stage the frame is in
/// when they are spent, so the stages of a frame add up to the frame. A host without one checks a
/// field per stage and nothing more.
/// </summary>
internal sealed class FrameStages
{
    private readonly List<string> _names = new();
    private readonly Stack<int> _outer = new();
    private long[] _frame = new long[32];
    private long[] _ticks = new long[32];
    private long _last, _lastTicks;
    private int _current;

    /// <summary>Names of the stages in the order they were first asked for; an id indexes <see cref="Frame"/>.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>This frame's bytes by stage id, up to the last change of stage.</summary>
    public ReadOnlySpan<long> Frame => _frame.AsSpan(0, _names.Count);

    /// <summary>This frame's time by stage id, in <see cref="System.Diagnostics.Stopwatch"/> ticks, up to the last change of stage.</summary>
    public ReadOnlySpan<long> Ticks => _ticks.AsSpan(0, _names.Count);

    /// <summary>The id of a stage, made on first use (before measuring: it may allocate).</summary>
    public int Stage(string name)
    {
        int i = _names.IndexOf(name);
        if (i >= 0) return i;
        _names.Add(name);
        if (_frame.Length < _names.Count)
        {
            Array.Resize(ref _frame, _frame.Length * 2);
            Array.Resize(ref _ticks, _frame.Length);
        }
        return _names.Count - 1;
    }

    /// <summary>Starts a frame in a stage: every stage at 0, counting from now.</summary>
    public void BeginFrame(int stage)
    {
        Array.Clear(_frame);
        Array.Clear(_ticks);
        _outer.Clear();
        _current = stage;
        _last = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>From now on the bytes belong to this stage.</summary>
    public void Switch(int stage)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        _frame[_current] += now - _last;
        _last = now;
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        _ticks[_current] += t - _lastTicks;
        _lastTicks = t;
        _current = stage;
    }

    /// <summary>A stage inside the current one, until <see cref="Leave"/>.</summary>
    public void Enter(int stage)
    {
        _outer.Push(_current);
        Switch(stage);
    }

    public void Leave() => Switch(_outer.Count > 0 ? _outer.Pop() : _current);

    /// <summary>Ends the frame: the bytes since the last change go to the stage it is in.</summary>
    public void EndFrame() => Switch(_current);
}
