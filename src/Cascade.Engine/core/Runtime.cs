using System.Collections.Concurrent;

namespace Cascade.Engine;

/// <summary>What an engine is started with; every host takes these (a window adds its own on top).</summary>
public record RuntimeOptions
{
    /// <summary>Folder of the preference store and persistent files. Default: the player's data folder.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Folder of read-only data shipped with the game. Default: the program's folder.</summary>
    public string? ReadOnlyFolder { get; init; }
    /// <summary>Screen size in pixels. Default 540 × 960 (portrait).</summary>
    public int ScreenWidth { get; init; } = 540;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Seed of the engine's random source for play (<see cref="Rng"/>). Default: one drawn from the system at start.</summary>
    public int? Seed { get; init; }
    /// <summary>Frames a background scene load takes to reach 0.9.</summary>
    public int BackgroundLoadFrames { get; init; } = 3;
    /// <summary>No network: every http and https request fails at once as a connection error, no connection tried ("file://" still reads). Default off.</summary>
    public bool Offline { get; init; }
}

/// <summary>
/// The engine: scenes, objects and the frame driver. One runtime is current per process.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _threadCurrent;
    private static Runtime? _current;

    /// <summary>
    /// The running engine (none before a host starts one): the one last made current on this
    /// thread, else the one last made current anywhere (threads that only do an engine's work).
    /// </summary>
    public static Runtime? Current => _threadCurrent ?? _current;

    /// <summary>What a call that needs an engine says when none runs.</summary>
    public const string NotRunningMessage = "no engine runtime is running: create a HeadlessHost or DesktopHost first";

    internal static InvalidOperationException NotRunning() => new(NotRunningMessage);

    /// <summary>The engine made current on this very thread, if any.</summary>
    internal static Runtime? OnThisThread => _threadCurrent;

    // The engine whose code started the work running here, carried into tasks it starts.
    private static readonly AsyncLocal<Runtime?> FlowingEngine = new();
    internal static Runtime? Flowing => FlowingEngine.Value;

    private readonly List<Scene> _loaded = new();
    internal readonly Dictionary<int, SceneDefinition> SceneDefinitions = new();
    internal readonly HandlerList<Action<Scene, SceneLoadMode>> SceneLoadedHandlers = new();
    private Scene? _building;
    private (SceneDefinition def, SceneLoadMode mode, SceneLoadOperation? op)? _pendingLoad;
    private readonly List<SceneLoadOperation> _backgroundLoads = new();

    private List<Component> _startQueue = new();
    private List<Component> _startBatch = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<StepRoutine> _routines = new();
    private readonly List<Tween> _tweens = new();
    private List<object> _destroyQueue = new();
    private List<object> _destroyBatch = new();
    private readonly List<(SceneObject obj, int life, float at)> _timedDestroy = new();
    /// <summary>Destroyed trees of recyclable objects, waiting to come back as new ones.</summary>
    internal readonly ParkedTrees Parked = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    internal readonly List<IEngineSystem> Systems = new();
    private float _accumulator;
    private bool _disposed;
    private int _mainThreadId;

    /// <summary>A new engine, made current on this thread (hosts make it; a game takes it from its host).</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Display = new ScreenState { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        DataFolder = Options.DataFolder ?? EngineSettings.DefaultDataFolder();
        ReadOnlyFolder = Options.ReadOnlyFolder ?? AppContext.BaseDirectory;
        KeptScene = new Scene(this, "KeptAcrossLoads", -1) { IsLive = true, IsLoaded = true };
        ActiveScene = new Scene(this, "Untitled", -1) { IsLive = true, IsLoaded = true };
        _loaded.Add(ActiveScene);
        _before = _threadCurrent;
        MakeCurrent();
        Input = new InputState();
        Random = new RandomSource(Options.Seed ?? System.Random.Shared.Next());
    }

    // The engine that was current on this thread when this one was made: it is current again
    // once this one is gone (a test that makes a second host inside the first).
    private readonly Runtime? _before;

    /// <summary>What the engine was started with.</summary>
    public RuntimeOptions Options { get; }
    /// <summary>The folder of the preference store and persistent files.</summary>
    public string DataFolder { get; }
    /// <summary>The folder of read-only data shipped with the game.</summary>
    public string ReadOnlyFolder { get; }
    internal Scene KeptScene { get; }
    /// <summary>The scene new objects go to and that a single load replaces.</summary>
    public Scene ActiveScene { get; private set; }
    internal Scene SceneForNewObjects => _building ?? ActiveScene;
    internal IReadOnlyList<Scene> LoadedScenes => _loaded;
    internal InputState Input { get; }

    // What the static facades show of this engine: each engine starts with its own, clean.
    internal readonly ClockState Timing = new();
    internal readonly RandomSource Random;
    internal readonly ScreenState Display;
    internal readonly AppState Application = new();
    internal readonly HostMessageQueue HostMessages = new();
    internal readonly ResourceStore ResourceStore = new();
    internal readonly HostClassTable HostClasses = new();
    internal readonly WebInFlight WebRequests = new();

    /// <summary>Called in the drawing phase; a back end sets it through <see cref="BackEndPort.DrawStage"/>.</summary>
    internal Action<Runtime>? DrawHook { get; set; }

    private BackEndPort? _backEnd;
    /// <summary>What a back end (a window, a phone host, a test recorder) feeds and reads of this engine.</summary>
    public BackEndPort BackEnd => _backEnd ??= new BackEndPort(this);

    private PreferenceStore? _prefs;
    /// <summary>The preference store, opened in the data folder at first use.</summary>
    public PreferenceStore Prefs => _prefs ??= new PreferenceStore(Path.Combine(DataFolder, "prefs.db"));

    /// <summary>Set by the quit request; hosts stop after the frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Adds a system; systems are created on first need by the part that owns them (physics, screens).</summary>
    internal T AddSystem<T>(T system) where T : IEngineSystem
    {
        Systems.Add(system);
        return system;
    }

    internal IEnumerable<Scene> LoadedScenesWithKept()
    {
        foreach (var s in _loaded) yield return s;
        yield return KeptScene;
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="rawDelta"/> seconds (capped by <see cref="Clock.MaxDeltaTime"/>):
    /// <list type="number">
    /// <item>clock: game time advances by the scaled delta;</item>
    /// <item>input: work posted to the main thread, host messages, the pointer and keys of this frame;</item>
    /// <item>fixed physics steps of <see cref="Clock.FixedDeltaTime"/> as the accumulator allows,
    /// each: physics-step hooks, world step, trigger contacts, then the first-frame hooks of the
    /// components the step made and the destructions it asked for (the pointer of this frame
    /// acts at the first of them, or at the next frame's first when this frame runs none);</item>
    /// <item>first-frame hooks of components that became live;</item>
    /// <item>every-frame hooks;</item>
    /// <item>stepped routines, then tweens;</item>
    /// <item>late-frame hooks;</item>
    /// <item>drawing (the engine's own bookkeeping too: destroyed drawables leave the draw list
    /// here, whether or not a window draws);</item>
    /// <item>end of frame: end-of-frame waits, destructions, scene switch.</item>
    /// </list>
    /// </summary>
    public void RunFrame(float rawDelta)
    {
        MakeCurrent();
        // 1. clock
        var clock = Timing;
        float unscaled = Math.Clamp(rawDelta, 0f, clock.MaxDeltaTime);
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTime += unscaled;
        float delta = unscaled * clock.TimeScale;
        clock.DeltaTime = delta;
        clock.Time += delta;

        // 2. input
        var watch = FrameWatch.Watcher;
        watch?.Enter(FramePart.Input, null);
        while (_mainThreadQueue.TryDequeue(out var work))
        {
            try { work(); } catch (Exception ex) { Log.Exception(ex); }
        }
        HostMessages.Deliver();
        Input.BeginFrame();
        float step = clock.FixedDeltaTime;
        int steps = PlanSteps(delta, step);
        Input.ApplyScheduled(clock.StepCount + steps);
        watch?.Leave();
        RunSystems(SystemPhase.BeforeFrame);
        Input.LatchFrame(clock.StepCount + 1, clock.StepCount + steps);

        // 3. fixed physics steps
        for (int i = 0; i < steps; i++)
        {
            clock.StepCount++;
            clock.InPhysicsStep = true;
            clock.DeltaTime = step;
            Input.BeginStep(clock.StepCount);
            int made = _startQueue.Count, gone = _destroyQueue.Count;
            CallList(_physicsList, HookMask.PhysicsStep);
            RunSystems(SystemPhase.PhysicsStep, step);
            EndOfStep(made, gone);
            clock.DeltaTime = delta;
            clock.InPhysicsStep = false;
        }

        // 4. first-frame hooks
        RunStartQueue();

        // 5. every-frame hooks
        CallList(_frameList, HookMask.Frame);

        // 6. routines and tweens
        watch?.Enter(FramePart.Routines, null);
        StepRoutines();
        watch?.Leave();
        watch?.Enter(FramePart.Tweens, null);
        StepTweens(delta);
        watch?.Leave();

        // 7. late-frame hooks
        CallList(_lateList, HookMask.LateFrame);

        // 8. drawing
        RunSystems(SystemPhase.Draw);
        watch?.Enter(FramePart.Draw, null);
        DrawHook?.Invoke(this);
        watch?.Leave();

        // 9. end of frame
        EndOfFrame();
        Input.EndFrame();
    }

    // In the order of the frame parts that report them.
    private enum SystemPhase { BeforeFrame, PhysicsStep, Draw, EndOfFrame }

    /// <summary>
    /// How many fixed steps a frame of <paramref name="delta"/> runs, the accumulator left for the
    /// next frame: at most enough for the longest frame, and a frame that hits that limit drops
    /// what it could not run (a long stall is not replayed).
    /// </summary>
    private int PlanSteps(float delta, float step)
    {
        var clock = Timing;
        int maxSteps = (int)MathF.Ceiling(clock.MaxDeltaTime * Math.Max(1f, clock.TimeScale) / step) + 1;
        _accumulator += delta;
        int steps = 0;
        while (_accumulator >= step - 1e-6f && steps < maxSteps)
        {
            _accumulator -= step;
            steps++;
        }
        if (steps == maxSteps) _accumulator = 0;
        return steps;
    }

    private readonly List<Component> _stepStarts = new();
    private readonly List<object> _stepDestroys = new();

    /// <summary>
    /// A fixed step ends as a frame does for what it made and removed: the first-frame hooks of
    /// components it made, then the destructions it asked for. So the next step, in this frame or
    /// the next, finds the same world whatever the frame rate (a ball a picker took is gone from
    /// the next step's physics, a copy made at a gate has its size before it).
    /// </summary>
    private void EndOfStep(int madeFrom, int goneFrom)
    {
        if (_startQueue.Count > madeFrom)
        {
            _stepStarts.Clear();
            for (int i = madeFrom; i < _startQueue.Count; i++) _stepStarts.Add(_startQueue[i]);
            _startQueue.RemoveRange(madeFrom, _startQueue.Count - madeFrom);
            foreach (var c in _stepStarts) Start(c);
            _stepStarts.Clear();
        }
        if (_destroyQueue.Count <= goneFrom) return;
        while (_destroyQueue.Count > goneFrom)
        {
            _stepDestroys.Clear();
            for (int i = goneFrom; i < _destroyQueue.Count; i++) _stepDestroys.Add(_destroyQueue[i]);
            _destroyQueue.RemoveRange(goneFrom, _destroyQueue.Count - goneFrom);
            foreach (var item in _stepDestroys)
            {
                if (item is SceneObject o) o.DestroyNow();
                else if (item is Component c) c.DestroyNow(removeFromOwner: true);
            }
        }
        _stepDestroys.Clear();
        Parked.EndOfFrame(this);
    }

    /// <summary>
    /// Gives each engine system its turn in one phase. A system created during a phase (the first
    /// ball caught in a physics step may create the audio mixer) joins from the next phase: a
    /// phase walks the systems that existed when it began.
    /// </summary>
    private void RunSystems(SystemPhase phase, float step = 0f)
    {
        var watch = FrameWatch.Watcher;
        for (int i = 0, n = Systems.Count; i < n; i++)
        {
            var s = Systems[i];
            watch?.Enter(FramePart.SystemBeforeFrame + (int)phase, s.GetType());
            switch (phase)
            {
                case SystemPhase.BeforeFrame: s.BeforeFrame(this); break;
                case SystemPhase.PhysicsStep: s.PhysicsStep(this, step); break;
                case SystemPhase.Draw: s.Draw(this); break;
                case SystemPhase.EndOfFrame: s.EndOfFrame(this); break;
            }
            watch?.Leave();
        }
    }

    internal void MakeCurrent()
    {
        _current = this;
        _threadCurrent = this;
        FlowingEngine.Value = this;
    }

    private void CallList(List<Component> list, HookMask hook)
    {
        int n = list.Count;
        bool holes = false;
        var watch = FrameWatch.Watcher;
        var part = hook switch { HookMask.Frame => FramePart.FrameHook, HookMask.LateFrame => FramePart.LateFrameHook, _ => FramePart.PhysicsHook };
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Destroyed) { holes = true; continue; }
            if (!c.IsActiveAndEnabled) continue;
            watch?.Enter(part, c.GetType());
            try
            {
                switch (hook)
                {
                    case HookMask.Frame: c.InvokeFrame(); break;
                    case HookMask.LateFrame: c.InvokeLateFrame(); break;
                    case HookMask.PhysicsStep: c.InvokePhysicsStep(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
            watch?.Leave();
        }
        if (holes) list.RemoveAll(c => c.Destroyed);
    }

    /// <summary>Queues a component that became live for its first frame.</summary>
    internal void Schedule(Component c)
    {
        if (c.Started || c.InStartQueue) return;
        c.InStartQueue = true;
        _startQueue.Add(c);
    }

    private void RunStartQueue()
    {
        if (_startQueue.Count == 0) return;
        // Components that become live during these hooks wait for the next frame.
        var batch = _startQueue;
        _startQueue = _startBatch;
        _startBatch = batch;
        foreach (var c in batch) Start(c);
        // Both queues keep room for twice the most that ever started in one frame, so a frame
        // that starts about as many as the busiest before does not grow them.
        int started = batch.Count;
        batch.Clear();
        batch.EnsureCapacity(2 * started);
        _startQueue.EnsureCapacity(2 * started);
    }

    /// <summary>A component's first frame: it joins the hook lists, then hears its first-frame hook.</summary>
    private void Start(Component c)
    {
        c.InStartQueue = false;
        if (c.Destroyed || c.Started) return;
        if (!c.IsActiveAndEnabled) return; // scheduled again when switched on
        c.Started = true;
        var watch = FrameWatch.Watcher;
        watch?.Enter(FramePart.FirstFrame, c.GetType());
        if ((c.Hooks & HookMask.Frame) != 0) _frameList.Add(c);
        if ((c.Hooks & HookMask.LateFrame) != 0) _lateList.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) _physicsList.Add(c);
        if ((c.Hooks & HookMask.FirstFrame) != 0) c.InvokeFirstFrame();
        watch?.Leave();
    }

    /// <summary>Drops destroyed components from the frame lists now (parked trees must not be called from there once reused).</summary>
    internal void PurgeDestroyedFromFrameLists()
    {
        _frameList.RemoveAll(c => c.Destroyed);
        _lateList.RemoveAll(c => c.Destroyed);
        _physicsList.RemoveAll(c => c.Destroyed);
    }

    internal void AddRoutine(StepRoutine r) => _routines.Add(r);

    private void StepRoutines()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Ready(this)) r.Advance(this);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    internal void AddTween(Tween t) => _tweens.Add(t);

    private void StepTweens(float dt)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++) _tweens[i].Step(dt);
        _tweens.RemoveAll(t => !t.IsActive);
    }

    private void EndOfFrame()
    {
        var watch = FrameWatch.Watcher;
        watch?.Enter(FramePart.EndOfFrameWaits, null);
        // Routines resumed here that start others: those wait for the next end of frame.
        for (int i = 0, n = _routines.Count; i < n; i++)
        {
            var r = _routines[i];
            if (r.WaitsForEndOfFrame) r.ResumeAtEndOfFrame(this);
        }

        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            var (o, life, at) = _timedDestroy[i];
            if (at > Clock.Time) continue;
            _timedDestroy.RemoveAt(i);
            // A recycled object that has come back as a new one is not the one that was meant.
            if (o.Life == life) SceneObject.Destroy(o);
        }
        watch?.Leave();

        // Destroying may destroy more (a component's OnDestroyed); run until quiet.
        watch?.Enter(FramePart.Destroy, null);
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue;
            _destroyQueue = _destroyBatch;
            _destroyBatch = batch;
            foreach (var item in batch)
            {
                if (item is SceneObject o) o.DestroyNow();
                else if (item is Component c) c.DestroyNow(removeFromOwner: true);
            }
            batch.Clear();
        }
        watch?.Leave();
        watch?.Enter(FramePart.Parking, null);
        Parked.EndOfFrame(this);
        watch?.Leave();

        RunSystems(SystemPhase.EndOfFrame);
        watch?.Enter(FramePart.SceneLoads, null);
        _routines.RemoveAll(r => !r.IsRunning);
        ProcessSceneLoads();
        watch?.Leave();
    }

    internal void QueueDestroy(object item) => _destroyQueue.Add(item);

    /// <summary>
    /// A new tree is made for a recyclable source: the room it takes when it is destroyed and
    /// parked, even with every other such tree in one frame, is made now, with the tree.
    /// </summary>
    internal void ExpectRecyclable(SceneObject source)
    {
        int all = Parked.Expect(source);
        _destroyQueue.EnsureCapacity(all);
        _destroyBatch.EnsureCapacity(all);
    }
    internal void QueueTimedDestroy(SceneObject o, float at) => _timedDestroy.Add((o, o.Life, at));

    /// <summary>Hands work to the main thread; it runs at the start of the next frame. Any thread.</summary>
    public void PostToMainThread(Action work) => _mainThreadQueue.Enqueue(work);

    /// <summary>True on the thread that made the engine.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    // ---- scenes ----

    internal void RegisterScene(int index, string name, Action<Scene> build) =>
        SceneDefinitions[index] = new SceneDefinition(index, name, build);

    internal SceneDefinition? FindDefinition(string name) =>
        SceneDefinitions.Values.FirstOrDefault(d => d.Name == name);

    internal SceneDefinition DefinitionOrThrow(int index) =>
        SceneDefinitions.TryGetValue(index, out var d) ? d
            : throw new ArgumentException($"no scene with build index {index} is registered");

    internal SceneDefinition DefinitionOrThrow(string name) =>
        FindDefinition(name) ?? throw new ArgumentException($"no scene named '{name}' is registered");

    internal SceneLoadOperation RequestLoad(SceneDefinition def, SceneLoadMode mode, bool background)
    {
        var op = new SceneLoadOperation(def, mode, background ? Options.BackgroundLoadFrames : 0);
        if (background) _backgroundLoads.Add(op);
        else _pendingLoad = (def, mode, op);
        return op;
    }

    private void ProcessSceneLoads()
    {
        // Background loads climb to 0.9, then wait for permission to switch.
        foreach (var op in _backgroundLoads.ToArray())
        {
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, Options.BackgroundLoadFrames));
                if (op.FramesLeft > 0) continue;
            }
            op.Progress = 0.9f;
            if (!op.AllowActivation) continue;
            _backgroundLoads.Remove(op);
            ActivateScene(op.Definition, op.Mode, op);
        }
        if (_pendingLoad is { } p)
        {
            _pendingLoad = null;
            ActivateScene(p.def, p.mode, p.op);
        }
    }

    /// <summary>Builds a registered scene now (start-up; a host loading the first scene).</summary>
    public void LoadSceneNow(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        MakeCurrent();
        ActivateScene(DefinitionOrThrow(buildIndex), mode, null);
    }

    private void ActivateScene(SceneDefinition def, SceneLoadMode mode, SceneLoadOperation? op)
    {
        if (mode == SceneLoadMode.Single)
        {
            Parked.Clear();
            _audio?.SceneLoaded();
            foreach (var scene in _loaded.ToArray())
            {
                foreach (var root in scene.RootsSnapshot()) root.DestroyNow();
                scene.IsLive = false;
                scene.IsLoaded = false;
            }
            _loaded.Clear();
        }
        var s = new Scene(this, def.Name, def.BuildIndex) { IsLoaded = true };
        var keptBefore = KeptScene.RootsSnapshot().ToHashSet();
        _loaded.Add(s);
        if (mode == SceneLoadMode.Single) ActiveScene = s;
        // Objects are assembled first and come alive together, so every field is set before any creation hook.
        var previous = _building;
        _building = s;
        try { def.Build(s); }
        catch (Exception ex) { Log.Exception(ex); }
        finally { _building = previous; }
        s.IsLive = true;
        foreach (var root in s.RootsSnapshot()) root.RefreshActive();
        // What the build marked to keep has moved to the kept scene; it comes alive with the rest.
        foreach (var root in KeptScene.RootsSnapshot())
            if (!keptBefore.Contains(root)) root.RefreshActive();
        op?.Complete();
        SceneLoadedHandlers.Raise(s, mode);
    }

    // ---- application events ----

    /// <summary>The host lost (true) or regained (false) focus.</summary>
    public void SetPaused(bool paused)
    {
        MakeCurrent();
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        Broadcast(c => c.InvokeAppPause(paused));
        Application.PauseHandlers.Raise(paused);
    }

    /// <summary>
    /// The application is about to quit: every live component hears it once. Then, while a quit
    /// wait (<see cref="App.WaitAtQuit"/>) is neither done nor past its limit, frames run with the
    /// real time since the last one, so that work sent at the quit can finish.
    /// </summary>
    public void NotifyQuit()
    {
        MakeCurrent();
        if (Application.QuitNotified) return;
        Application.QuitNotified = true;
        Broadcast(c => c.InvokeAppQuit());
        Application.QuitHandlers.Raise();
        RunQuitWaits();
    }

    private void RunQuitWaits()
    {
        var waits = Application.QuitWaits;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (waits.RemoveAll(w => Done(w.Done) || clock.Elapsed >= w.Limit) >= 0 && waits.Count > 0)
        {
            Thread.Sleep(1);
            var now = clock.Elapsed;
            RunFrame((float)(now - last).TotalSeconds);
            last = now;
        }

        static bool Done(Func<bool> done)
        {
            try { return done(); }
            catch (Exception ex) { Log.Exception(ex); return true; }
        }
    }

    private void Broadcast(Action<Component> hook)
    {
        foreach (var scene in LoadedScenesWithKept().ToArray())
            foreach (var root in scene.RootsSnapshot())
                foreach (var c in root.GetComponentsInChildren<Component>())
                {
                    if (!c.IsActiveAndEnabled || !c.Created) continue;
                    try { hook(c); } catch (Exception ex) { Log.Exception(ex); }
                }
    }

    /// <summary>True once the host has shut this runtime down; its objects count as gone.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Shuts the engine down: the preference store closes, its systems go, the engine before it is current again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _prefs?.Dispose();
        foreach (var s in Systems) (s as IDisposable)?.Dispose();
        var back = _before is { IsDisposed: false } ? _before : null;
        if (_current == this) _current = back;
        if (_threadCurrent == this) _threadCurrent = back;
        if (FlowingEngine.Value == this) FlowingEngine.Value = back;
    }
}
