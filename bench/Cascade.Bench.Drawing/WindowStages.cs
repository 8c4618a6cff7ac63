using System.Globalization;
using System.Text;
using Cascade.Engine;
using Cascade.Engine.Backend;
using Cascade.Engine.Desktop;

namespace Cascade.Bench.Drawing;

/// <summary>
/// Where a window frame's bytes go: the stepping thread's bytes by stage of the window's frame
/// (the host's own stages, and each engine system's phases, wrapped here), the tester's hand
/// before the frame, and the bytes of every other thread over the same time. Recorded for every
/// frame into arrays made before the level, summed afterwards over the frames asked for.
/// </summary>
internal sealed class WindowStages
{
    private const int MaxFrames = 20000;
    public readonly FrameStages Stages = new();
    private readonly int _hand, _others;
    private long[] _bytes = new long[MaxFrames * 32];
    private long[] _ticks = new long[MaxFrames * 32];
    private readonly int[] _balls = new int[MaxFrames];
    private readonly long[] _wall = new long[MaxFrames];
    private readonly int[] _steps = new int[MaxFrames];
    // The physics stages' times of each frame's steps, heard from the frame watch.
    private readonly double[] _physics = new double[MaxFrames * 6];
    private readonly long[] _physicsNow = new long[6];
    private readonly Watch _watch;
    // What the physics crew did in each frame (the solver's tally, differences frame to frame).
    private const int CrewFields = 16;
    private readonly long[] _crew = new long[MaxFrames * CrewFields];
    private long[] _crewBefore = new long[CrewFields], _crewNow = new long[CrewFields];
    private int _frames, _width = 32, _stepsNow;
    private long _lastTotal, _lastOwn, _lastWall;

    public WindowStages(DesktopHost window)
    {
        window.Stages = Stages;
        _hand = Stages.Stage("tester: the autoplayer's hand before the frame");
        _others = Stages.Stage("other threads (whole process less the stepping thread)");
        _watch = new Watch(this);
    }

    /// <summary>Hears the engine's frame from now on: each engine system's phases and the host's calls as stages of their own, the physics stages' times.</summary>
    public void WatchFrames() => FrameWatch.Watcher = _watch;

    public void Start()
    {
        _frames = 0;
        HostCalls = 0;
        _lastTotal = GC.GetTotalAllocatedBytes(precise: true);
        _lastOwn = GC.GetAllocatedBytesForCurrentThread();
        _lastWall = System.Diagnostics.Stopwatch.GetTimestamp();
        _stepsNow = 0;
        Array.Clear(_physicsNow);
        ReadCrew(_crewBefore);
    }

    private static void ReadCrew(long[] to)
    {
        if (Physics.Crew is not { } t) return;
        (to[0], to[1], to[2], to[3], to[4], to[5], to[6], to[7]) = (t.Steps, t.Wanted, t.Fielded, t.Advised, t.Works, t.Called, t.Seated, t.Ended);
        (to[8], to[9], to[10], to[11], to[12], to[13], to[14], to[15]) = (t.Shed, t.Late, t.Absent, t.Meetings, t.Slept, t.MeetTicks, t.RollTicks + t.EndTicks, t.Crowded);
    }

    /// <summary>After a frame: its stages, the hand's bytes before it, the other threads' since the last frame.</summary>
    public void Record(long handBytes, int balls)
    {
        long total = GC.GetTotalAllocatedBytes(precise: true), own = GC.GetAllocatedBytesForCurrentThread();
        if (_frames >= MaxFrames) return;
        var frame = Stages.Frame;
        if (frame.Length > _width) throw new InvalidOperationException("more stages than the record holds");
        var row = _bytes.AsSpan(_frames * _width, _width);
        frame.CopyTo(row);
        row[_hand] = handBytes;
        row[_others] = total - _lastTotal - (own - _lastOwn);
        Stages.Ticks.CopyTo(_ticks.AsSpan(_frames * _width, _width));
        long wall = System.Diagnostics.Stopwatch.GetTimestamp();
        _wall[_frames] = wall - _lastWall;
        _steps[_frames] = _stepsNow;
        for (int k = 0; k < 6; k++) _physics[_frames * 6 + k] = System.Diagnostics.Stopwatch.GetElapsedTime(0, _physicsNow[k]).TotalMilliseconds;
        Array.Clear(_physicsNow);
        ReadCrew(_crewNow);
        for (int k = 0; k < CrewFields; k++) _crew[_frames * CrewFields + k] = _crewNow[k] - _crewBefore[k];
        (_crewBefore, _crewNow) = (_crewNow, _crewBefore);
        _balls[_frames] = balls;
        _frames++;
        _lastTotal = total;
        _lastOwn = own;
        _lastWall = wall;
        _stepsNow = 0;
    }

    /// <summary>Frames recorded since <see cref="Start"/>.</summary>
    public int Frames => _frames;

    /// <summary>Bytes a frame by stage over the frames from the top of the peak on (the frames after the first that holds the most balls, with at least 90 % of them).</summary>
    public string Report(int level)
    {
        if (_frames == 0) return "";
        int peak = 0, top = -1;
        for (int i = 0; i < _frames; i++) if (_balls[i] > peak) { peak = _balls[i]; top = i; }
        Func<int, bool> atPeak = i => _balls[i] >= 0.9 * peak;
        int biggest = -1;
        long most = 0;
        for (int i = 0; i < _frames; i++)
        {
            if (!atPeak(i)) continue;
            long sum = 0;
            for (int s = 0; s < _width; s++) sum += _bytes[i * _width + s];
            if (sum > most) (most, biggest) = (sum, i);
        }
        return Report($"level {level}: bytes a frame by stage from the top of the peak on ({{0}} frames, {peak} balls at the top; {HostCalls} calls to the simulated host in the level)", top + 1, _frames, atPeak)
            + "  frames there where the window's own stages allocated:\n"
            + Allocating(top + 1, _frames, 40, WindowsOwn, atPeak)
            + (biggest < 0 ? "" : "  the peak's biggest frame:\n" + Allocating(biggest, biggest + 1));
    }

    /// <summary>Bytes a frame by stage over frames [from, to) that pass the filter; the title's {0} is their number. Only stages with bytes are listed.</summary>
    public string Report(string title, int from, int to, Func<int, bool>? take = null)
    {
        var sums = new long[_width];
        int n = 0, allocating = 0;
        for (int i = from; i < Math.Min(to, _frames); i++)
        {
            if (take != null && !take(i)) continue;
            n++;
            long frame = 0;
            for (int s = 0; s < _width; s++)
            {
                sums[s] += _bytes[i * _width + s];
                frame += _bytes[i * _width + s];
            }
            if (frame != 0) allocating++;
        }
        var sb = new StringBuilder();
        string head = string.Format(CultureInfo.InvariantCulture, title, n);
        sb.AppendLine(CultureInfo.InvariantCulture, $"{head}, {allocating} of them allocating, {sums.Sum() / (double)Math.Max(1, n):N1} B a frame in all");
        var names = Stages.Names;
        for (int s = 0; s < names.Count && n > 0; s++)
            if (sums[s] != 0) sb.AppendLine(CultureInfo.InvariantCulture, $"  {sums[s] / (double)n,10:N1} B  {names[s]}");
        return sb.ToString();
    }

    /// <summary>
    /// Where a frame's time goes at the peak (every frame with at least 90 % of the most balls): mean
    /// ms a frame by stage of the stepping thread, the rest of the frame's wall time outside the
    /// window's frame (the tester's hand, the meter), physics steps a frame, and the slowest frames.
    /// </summary>
    public string TimeReport(int level)
    {
        if (_frames == 0) return "";
        int peak = 0;
        for (int i = 0; i < _frames; i++) peak = Math.Max(peak, _balls[i]);
        var sums = new double[_width];
        double wall = 0;
        int n = 0, steps = 0;
        var slow = new List<(double ms, int i)>();
        double toMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        for (int i = 0; i < _frames; i++)
        {
            if (_balls[i] < 0.9 * peak) continue;
            n++;
            steps += _steps[i];
            wall += _wall[i] * toMs;
            for (int s = 0; s < _width; s++) sums[s] += _ticks[i * _width + s] * toMs;
            slow.Add((_wall[i] * toMs, i));
        }
        if (n == 0) return "";
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"level {level}: ms a frame by stage at the peak ({n} frames with at least {(int)Math.Ceiling(0.9 * peak)} balls; {wall / n:0.00} ms a frame, {1000.0 * n / wall:0.0} fps; {steps / (double)n:0.00} physics steps a frame)");
        var names = Stages.Names;
        double inFrame = 0;
        for (int s = 0; s < names.Count; s++)
        {
            inFrame += sums[s];
            if (sums[s] / n >= 0.005) sb.AppendLine(CultureInfo.InvariantCulture, $"  {sums[s] / n,8:0.00} ms  {names[s]}");
        }
        sb.AppendLine(CultureInfo.InvariantCulture, $"  {(wall - inFrame) / n,8:0.00} ms  outside the window's frame (the tester's hand, the meters)");
        sb.Append(CultureInfo.InvariantCulture, $"  physics a step by stage (threads: {Physics.Threads}):");
        for (int k = 0; k < 6; k++)
        {
            double sum = 0;
            for (int i = 0; i < _frames; i++) if (_balls[i] >= 0.9 * peak) sum += _physics[i * 6 + k];
            sb.Append(CultureInfo.InvariantCulture, $" {(PhysicsStage)k} {sum / Math.Max(1, steps):0.00} ms;");
        }
        sb.AppendLine();
        sb.AppendLine("  physics crew a step at the peak: " + Crew(i => _balls[i] >= 0.9 * peak));
        sb.AppendLine("  physics crew a step in the whole level, steps spread: " + Crew(i => _crew[i * CrewFields + 1] > _crew[i * CrewFields]));
        slow.Sort((a, b) => b.ms.CompareTo(a.ms));
        sb.Append("  slowest frames:");
        foreach (var (ms, i) in slow.Take(8))
        {
            int biggest = 0;
            for (int s = 1; s < names.Count; s++) if (_ticks[i * _width + s] > _ticks[i * _width + biggest]) biggest = s;
            sb.Append(CultureInfo.InvariantCulture, $" {ms:0.0} ms ({_steps[i]} steps, most in {names[biggest]} {_ticks[i * _width + biggest] * toMs:0.0} ms);");
        }
        sb.AppendLine();
        return sb.ToString();
    }

    /// <summary>What the physics crew did a step over the frames the filter takes (the solver's tally).</summary>
    private string Crew(Func<int, bool> take)
    {
        var c = new double[CrewFields];
        for (int i = 0; i < _frames; i++)
            if (take(i)) for (int k = 0; k < CrewFields; k++) c[k] += _crew[i * CrewFields + k];
        double st = Math.Max(1, c[0]), works = Math.Max(1, c[4]), toMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        return string.Create(CultureInfo.InvariantCulture, $"{c[0]:0} steps, {c[1] / st:0.00} threads wanted, {c[2] / st:0.00} fielded, {c[3] / st:0%} of steps on fewer by the crew's advice; {c[4] / st:0.00} crew works a step, members a work {c[5] / works:0.00} called, {c[6] / works:0.00} seated, {c[7] / works:0.00} at the end; {c[8]:0} works shed members, {c[15]:0} found the machine crowded; {c[9] / st:0.00} late and {c[10] / st:0.00} absent members a step; the stepping thread: {c[11] / st:0} meetings a step ({c[12] / Math.Max(1, c[11]):0.0%} asleep), waiting {c[13] * toMs / st:0.00} ms at meetings and {c[14] * toMs / st:0.00} ms at roll calls and ends a step");
    }

    /// <summary>
    /// The frames [from, to) that allocated on some stage (of those <paramref name="stage"/> picks by
    /// name), with their stages, at most <paramref name="max"/>.
    /// </summary>
    public string Allocating(int from, int to, int max = 80, Func<string, bool>? stage = null, Func<int, bool>? take = null)
    {
        var sb = new StringBuilder();
        var names = Stages.Names;
        int shown = 0;
        for (int i = from; i < Math.Min(to, _frames) && shown < max; i++)
        {
            if (take != null && !take(i)) continue;
            var parts = new List<string>();
            for (int s = 0; s < names.Count; s++)
                if (_bytes[i * _width + s] != 0 && (stage == null || stage(names[s]))) parts.Add($"{_bytes[i * _width + s]:N0} B {names[s]}");
            if (parts.Count == 0) continue;
            shown++;
            sb.Append(CultureInfo.InvariantCulture, $"    frame {i - from}: ").AppendLine(string.Join("; ", parts));
        }
        return sb.ToString();
    }


    /// <summary>Calls the simulated host answered since <see cref="Start"/>.</summary>
    public int HostCalls { get; private set; }

    /// <summary>
    /// The stages of the window's own path: its input, drawing, sound, the screens and the world's
    /// draw list; not the game's hooks, the end of frame, physics, the tester or other threads.
    /// </summary>
    public static bool WindowsOwn(string stage) =>
        stage.StartsWith("window:", StringComparison.Ordinal) || stage.StartsWith("drawing:", StringComparison.Ordinal)
        || stage.StartsWith("screens", StringComparison.Ordinal) || stage.StartsWith("sound", StringComparison.Ordinal)
        || stage.StartsWith("simulated host", StringComparison.Ordinal);

    /// <summary>
    /// Gives each engine system's phases, and the bodies of the host's calls, stages of their own;
    /// counts the physics steps and times their stages.
    /// </summary>
    private sealed class Watch : IFrameWatcher
    {
        private readonly WindowStages _owner;
        private readonly Dictionary<(Type, FramePart), int> _systemStages = new();
        private readonly int _hostStage;
        // For each open part: whether it opened a stage (to be left with it).
        private readonly Stack<bool> _opened = new();
        private long _stageFrom;

        public Watch(WindowStages owner)
        {
            _owner = owner;
            _hostStage = owner.Stages.Stage("simulated host: the bodies of its calls");
        }

        public void Enter(FramePart part, Type? type)
        {
            if (part == FramePart.Input) _opened.Clear();
            int stage = StageOf(part, type);
            _opened.Push(stage >= 0);
            if (stage >= 0) _owner.Stages.Enter(stage);
            if (part == FramePart.HostCall) _owner.HostCalls++;
            if (part == FramePart.SystemPhysicsStep && type?.Name == "PhysicsWorld") _owner._stepsNow++;
            if (part == FramePart.PhysicsSync) _stageFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public void Leave()
        {
            if (_opened.Count > 0 && _opened.Pop()) _owner.Stages.Leave();
        }

        public void Lap(FramePart ended, FramePart next)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            int k = ended - FramePart.PhysicsSync;
            if (k >= 0 && k < 6) _owner._physicsNow[k] += now - _stageFrom;
            _stageFrom = now;
        }

        private int StageOf(FramePart part, Type? type)
        {
            if (part == FramePart.HostCall) return _hostStage;
            if (part is < FramePart.SystemBeforeFrame or > FramePart.SystemEndOfFrame || type == null) return -1;
            if (_systemStages.TryGetValue((type, part), out int id)) return id;
            string name = type.Name switch
            {
                "PhysicsWorld" => "physics: the world's step (the game's contact hooks inside)",
                "UiSystem" => "screens",
                "DrawWorld" => "drawing: the world",
                "AudioMixer" => "sound mixer",
                _ => type.Name,
            };
            string phase = part switch
            {
                FramePart.SystemBeforeFrame => "before the frame",
                FramePart.SystemPhysicsStep => "physics step",
                FramePart.SystemDraw => "drawing phase",
                _ => "end of frame",
            };
            // Made on first use: the levels run once before they are measured.
            return _systemStages[(type, part)] = _owner.Stages.Stage($"{name} ({phase})");
        }
    }
}
