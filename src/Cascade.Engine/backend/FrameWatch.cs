namespace Cascade.Engine.Backend;

/// <summary>The parts of a frame a <see cref="IFrameWatcher"/> hears about, outermost first.</summary>
public enum FramePart
{
    /// <summary>Work posted to the main thread, host messages, the pointer and keys.</summary>
    Input,
    /// <summary>An engine system's turn before the frame, after the input (the type is the system's).</summary>
    SystemBeforeFrame,
    /// <summary>An engine system's turn in a physics step (the physics world steps here).</summary>
    SystemPhysicsStep,
    /// <summary>An engine system's turn in the drawing phase, before the back end's drawing stage.</summary>
    SystemDraw,
    /// <summary>An engine system's turn at the end of the frame.</summary>
    SystemEndOfFrame,
    /// <summary>A component's physics-step hook (the type is the component's).</summary>
    PhysicsHook,
    // The stages of a physics step, in the order of PhysicsStage.
    /// <summary>Moved bodies and colliders are read into the physics world.</summary>
    PhysicsSync,
    /// <summary>Pairs of shapes that may touch are found.</summary>
    PhysicsBroadPhase,
    /// <summary>The touching pairs' contacts are made.</summary>
    PhysicsContacts,
    /// <summary>The contacts are solved and the bodies moved.</summary>
    PhysicsSolve,
    /// <summary>The moved bodies' transforms are written back to their objects.</summary>
    PhysicsWriteBack,
    /// <summary>Trigger contacts that began are found.</summary>
    PhysicsTriggers,
    /// <summary>A trigger contact delivered to a component.</summary>
    TriggerContact,
    /// <summary>A component's first-frame hook, and its joining the frame lists.</summary>
    FirstFrame,
    /// <summary>A component's every-frame hook.</summary>
    FrameHook,
    /// <summary>Stepped routines that are ready advance.</summary>
    Routines,
    /// <summary>Tweens advance.</summary>
    Tweens,
    /// <summary>A component's late-frame hook.</summary>
    LateFrameHook,
    /// <summary>The host's drawing hook (the window's back end).</summary>
    Draw,
    /// <summary>Routines waiting for the end of the frame, and timed destructions.</summary>
    EndOfFrameWaits,
    /// <summary>Destroyed objects leaving their scenes and lists.</summary>
    Destroy,
    /// <summary>Destroyed recyclable trees parked for reuse.</summary>
    Parking,
    /// <summary>Background scene loads advance, and a requested scene switch happens.</summary>
    SceneLoads,
    /// <summary>A component's creation, enabling, disabling or destruction hook.</summary>
    Lifecycle,
    /// <summary>A copy filled into a parked tree.</summary>
    CopyReused,
    /// <summary>A copy filled into a blank tree (nothing parked).</summary>
    CopyBlank,
    /// <summary>A copy made by the general cloner.</summary>
    CopyCloned,
    /// <summary>The body of a call into the host (a host class's static operation or a host object's), on the main thread.</summary>
    HostCall,
}

/// <summary>
/// Hears where a frame is, part by part, on the main thread (a meter that charges what each part
/// costs). Parts nest: <see cref="Enter"/> and <see cref="Leave"/> come in pairs; inside a
/// physics step <see cref="Lap"/> ends one stage and names the one that follows.
/// </summary>
public interface IFrameWatcher
{
    /// <summary>A part of the frame begins; <paramref name="type"/> is the component's or system's type, or none.</summary>
    void Enter(FramePart part, Type? type);
    /// <summary>The part last entered has ended.</summary>
    void Leave();
    /// <summary><paramref name="ended"/> has ended and <paramref name="next"/> begins at once (one clock reading for both).</summary>
    void Lap(FramePart ended, FramePart next);
}

/// <summary>The watcher of every engine in the process; none by default, and then the frame only tests for it.</summary>
public static class FrameWatch
{
    /// <summary>The watcher the engine reports to; none (the default) costs nothing.</summary>
    public static IFrameWatcher? Watcher { get; set; }

    /// <summary>Runs a host call's body, heard as <see cref="FramePart.HostCall"/> when it runs on an engine's main thread.</summary>
    internal static object? HostCall(Func<object?[], object?> body, object?[] args)
    {
        var watch = Watcher;
        if (watch == null || Runtime.Current?.IsMainThread != true) return body(args);
        watch.Enter(FramePart.HostCall, null);
        try { return body(args); }
        finally { watch.Leave(); }
    }

    internal static FramePart Stage(PhysicsStage stage) => FramePart.PhysicsSync + Math.Min((int)stage, (int)PhysicsStage.Triggers);
}
