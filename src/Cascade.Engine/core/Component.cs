using System.Collections;
using System.Reflection;

namespace Cascade.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks below; each hook's comment
/// says when, in terms of the frame order of <see cref="Runtime.RunFrame"/>. An exception thrown
/// by a hook is logged with its stack and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Destroyed;
    internal bool PendingDestroy;
    internal bool InStartQueue;
    internal List<StepRoutine>? Routines;
    internal HookMask Hooks;

    /// <summary>The scene object the component is on.</summary>
    public SceneObject Owner { get; internal set; } = null!;
    /// <summary>The owner's transform.</summary>
    public Transform Transform => Owner.Transform;
    /// <summary>The owner's name.</summary>
    public string Name => Owner.Name;

    /// <summary>A disabled component gets no frame hooks; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Created || Destroyed || !Owner.ActiveInHierarchy) return;
            if (value) { Run(Hook.Enabled); Owner.Runtime?.Schedule(this); }
            else Run(Hook.Disabled);
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in a live scene: it gets its frame hooks.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && Owner.ActiveInHierarchy;

    // ---- hooks ----

    /// <summary>Once, when the component first becomes live (added to a live active object, or its object first activated).</summary>
    protected virtual void OnCreate() { }
    /// <summary>Right after <see cref="OnCreate"/>, and each time the component or its object is switched back on.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, in the first-frame phase after the component became live, before its first <see cref="OnFrame"/>.</summary>
    protected virtual void OnFirstFrame() { }
    /// <summary>Every frame, after physics and first-frame hooks.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Each fixed physics step, before the world steps.</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>Every frame, after routines and tweens.</summary>
    protected virtual void OnLateFrame() { }
    /// <summary>Once when a contact with a trigger area begins, on the components of both objects.</summary>
    protected virtual void OnTriggerContact(Collider other) { }
    /// <summary>When the component or its object is switched off, and before destruction.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>At the end of the frame in which the component or its object was destroyed.</summary>
    protected virtual void OnDestroyed() { }
    /// <summary>When the application is paused (true) or resumed (false).</summary>
    protected virtual void OnAppPause(bool paused) { }
    /// <summary>When the application is about to quit.</summary>
    protected virtual void OnAppQuit() { }

    /// <summary>
    /// On a clone, once its whole tree has been copied and before any of its hooks run (so before
    /// <see cref="OnCreate"/>): finish the copy for what the cloner cannot know, such as a cache
    /// to rebuild or an outside registration of the clone's own. By then every field already
    /// holds the clone's value: references into the tree point at the copies, collections and
    /// handler lists are the clone's own, delegates bound to an object of the tree are bound to
    /// its copy. <paramref name="original"/> is the component this one was copied from;
    /// <paramref name="map"/> resolves any object of the original tree to its copy.
    /// </summary>
    protected virtual void OnCloned(Component original, CloneMap map) { }

    /// <summary>Engine components copy their own data here when cloned (a material instance, a shape).</summary>
    internal virtual void CopyFrom(Component source, CloneMap map) { }

    internal void FinishClone(Component original, CloneMap map)
    {
        try { OnCloned(original, map); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Engine components attach to their systems here (physics body, renderer list).</summary>
    internal virtual void Attached() { }
    internal virtual void Detached() { }

    // ---- stepped routines ----

    /// <summary>Starts a routine hosted by this component; it runs to its first wait at once.</summary>
    public StepRoutine StartRoutine(IEnumerator routine)
    {
        var rt = Owner.Runtime ?? Runtime.Current ?? throw Runtime.NotRunning();
        var handle = new StepRoutine(this, routine);
        if (!Owner.ActiveInHierarchy || Destroyed)
        {
            Log.Warning($"routine not started: '{Owner.Name}' is inactive or destroyed");
            handle.Finish();
            return handle;
        }
        (Routines ??= new()).Add(handle);
        rt.AddRoutine(handle);
        handle.Advance(rt);
        return handle;
    }

    /// <summary>Starts this component's own routine method of that name (no arguments, returns a routine).</summary>
    public StepRoutine? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"{GetType().Name} has no routine named {methodName}");
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }

    /// <summary>Stops a routine this component started; none or another's does nothing.</summary>
    public void StopRoutine(StepRoutine? handle)
    {
        if (handle == null || handle.Host != this) return;
        handle.Finish();
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Finish();
        Routines.Clear();
    }

    // ---- engine side ----

    internal void Activate()
    {
        if (Destroyed) return;
        var rt = Owner.Runtime;
        if (!Created)
        {
            Created = true;
            Hooks = HookMaskCache.Get(GetType());
            Run(Hook.Create);
            if (Destroyed || !Owner.ActiveInHierarchy) return;
        }
        if (_enabled)
        {
            Run(Hook.Enabled);
            rt?.Schedule(this);
        }
    }

    internal void Deactivate()
    {
        StopAllRoutines();
        if (Created && _enabled) Run(Hook.Disabled);
    }

    internal void DestroyNow(bool removeFromOwner)
    {
        if (Destroyed) return;
        if (removeFromOwner && Created && _enabled && Owner.ActiveInHierarchy) Run(Hook.Disabled);
        StopAllRoutines();
        if (Created) Run(Hook.Destroyed);
        Destroyed = true;
        Detached();
        if (removeFromOwner) Owner.Components.Remove(this);
    }

    private enum Hook { Create, Enabled, FirstFrame, Disabled, Destroyed }

    /// <summary>Runs one lifecycle hook, logging what it throws (no delegate is made per call).</summary>
    private void Run(Hook hook)
    {
        var watch = FrameWatch.Watcher;
        watch?.Enter(hook == Hook.FirstFrame ? FramePart.FirstFrame : FramePart.Lifecycle, GetType());
        try
        {
            switch (hook)
            {
                case Hook.Create: OnCreate(); break;
                case Hook.Enabled: OnEnabled(); break;
                case Hook.FirstFrame: OnFirstFrame(); break;
                case Hook.Disabled: OnDisabled(); break;
                case Hook.Destroyed: OnDestroyed(); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex); }
        watch?.Leave();
    }

    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeFirstFrame() => Run(Hook.FirstFrame);
    internal void InvokeAppPause(bool paused) => OnAppPause(paused);
    internal void InvokeAppQuit() => OnAppQuit();

    internal void RunTriggerContact(Collider other)
    {
        if (!IsActiveAndEnabled) return;
        var watch = FrameWatch.Watcher;
        watch?.Enter(FramePart.TriggerContact, GetType());
        try { OnTriggerContact(other); }
        catch (Exception ex) { Log.Exception(ex); }
        watch?.Leave();
    }

    /// <summary>A shallow copy with the engine's bookkeeping reset; fields are remapped by the cloner.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.Created = c.Started = c.Destroyed = c.PendingDestroy = c.InStartQueue = false;
        c.Routines = null;
        c.Owner = null!;
        return c;
    }

    /// <summary>
    /// A destroyed component that comes back as a copy of <paramref name="source"/>: its
    /// bookkeeping starts again as a new component's, with the source's enabled flag. Still in the
    /// first-frame queue from its last life, it stays there and is not queued twice.
    /// </summary>
    internal void ResetForReuse(Component source)
    {
        _enabled = source._enabled;
        Created = Started = Destroyed = PendingDestroy = false;
        Routines?.Clear();
    }
}

/// <summary>Which frame hooks a component type overrides, so the engine calls only those.</summary>
[Flags]
internal enum HookMask
{
    None = 0, FirstFrame = 1, Frame = 2, PhysicsStep = 4, LateFrame = 8,
}

internal static class HookMaskCache
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    internal static HookMask Get(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            if (Overrides(t, "OnFirstFrame")) m |= HookMask.FirstFrame;
            if (Overrides(t, "OnFrame")) m |= HookMask.Frame;
            if (Overrides(t, "OnPhysicsStep")) m |= HookMask.PhysicsStep;
            if (Overrides(t, "OnLateFrame")) m |= HookMask.LateFrame;
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
