using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Drives the framework from the engine: on creation it finishes the framework start-up
/// (<see cref="GI.Init"/>) and keeps its object across scene loads; from then on it raises the
/// <see cref="FrameworkEvent"/> callbacks. Only the first live loader raises them, so a scene
/// that brings a loader of its own does not make them run twice a frame.
/// </summary>
public sealed class GameLoader : Component
{
    private static GameLoader? _raiser;

    internal static void ResetRaiser() => _raiser = null;

    /// <summary>True once this loader has run <see cref="GI.Init"/>.</summary>
    public bool _isInit;

    private bool Raises
    {
        get
        {
            if (!_raiser.IsAlive())
                _raiser = this;
            return _raiser == this;
        }
    }

    /// <summary>Starts the framework once per process and keeps this object across scene loads.</summary>
    protected override void OnCreate()
    {
        if (!_isInit)
        {
            GI.Init();
            _isInit = true;
        }
        SceneObject.KeepAcrossLoads(Owner);
        _ = Raises;
    }

    /// <summary>Raises <see cref="FrameworkEvent.FrameUpdate"/>.</summary>
    protected override void OnFrame()
    {
        if (Raises && !FrameworkEvent.FrameUpdate.IsEmpty)
            FrameworkEvent.FrameUpdate.Raise();
    }

    /// <summary>Raises <see cref="FrameworkEvent.PhysicsStepUpdate"/>.</summary>
    protected override void OnPhysicsStep()
    {
        if (Raises && !FrameworkEvent.PhysicsStepUpdate.IsEmpty)
            FrameworkEvent.PhysicsStepUpdate.Raise();
    }

    /// <summary>Raises <see cref="FrameworkEvent.LateFrameUpdate"/>.</summary>
    protected override void OnLateFrame()
    {
        if (Raises && !FrameworkEvent.LateFrameUpdate.IsEmpty)
            FrameworkEvent.LateFrameUpdate.Raise();
    }

    /// <summary>Raises <see cref="FrameworkEvent.AppPause"/>.</summary>
    protected override void OnAppPause(bool paused)
    {
        if (Raises && !FrameworkEvent.AppPause.IsEmpty)
            FrameworkEvent.AppPause.Raise(paused);
    }

    /// <summary>Raises <see cref="FrameworkEvent.AppQuit"/>.</summary>
    protected override void OnAppQuit()
    {
        if (Raises && !FrameworkEvent.AppQuit.IsEmpty)
            FrameworkEvent.AppQuit.Raise();
    }
}
