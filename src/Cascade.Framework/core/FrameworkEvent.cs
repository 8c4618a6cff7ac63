using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Engine callbacks for code that is not a component (server time, cloud archives, analytics,
/// the BI tracker). The framework's start-up component raises them; each is empty until
/// somebody subscribes, and raising an empty one does nothing.
/// </summary>
public static class FrameworkEvent
{
    /// <summary>Once every frame.</summary>
    public static readonly HandlerList<Action> FrameUpdate = new();

    /// <summary>Once every physics step.</summary>
    public static readonly HandlerList<Action> PhysicsStepUpdate = new();

    /// <summary>Once every frame, after all every-frame work.</summary>
    public static readonly HandlerList<Action> LateFrameUpdate = new();

    /// <summary>True when the application goes to the background, false when it returns.</summary>
    public static readonly HandlerList<Action<bool>> AppPause = new();

    /// <summary>Once, on application quit.</summary>
    public static readonly HandlerList<Action> AppQuit = new();
}
