using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>Where the SDK's start-up chain is (<see cref="OVSDKManager.InitState"/>).</summary>
public enum SDKInitState
{
    /// <summary><see cref="OVSDKManager.Init"/> has not run yet.</summary>
    NotStarted,
    /// <summary>The chain is on its way: online data, privacy, real name, cloud archive.</summary>
    Running,
    /// <summary>The chain completed and <see cref="SDKEvent.InitComplete"/> was raised.</summary>
    Complete,
    /// <summary>The chain stopped without online data and <see cref="SDKEvent.GetOnlineDataFail"/> was raised.</summary>
    OnlineDataFail,
    /// <summary>The chain stopped because the player refused the privacy terms (the platform's <c>QuitGame</c> was called).</summary>
    PrivacyRefused,
}

/// <summary>
/// A wait a stepped routine yields to hold on until the SDK's start-up chain has ended (completed
/// or stopped) or the time-out has passed, whichever comes first. Made by <see cref="OVSDKManager.WaitForInit"/>.
/// </summary>
public sealed class SDKInitWait : IPendingOperation
{
    private readonly OVSDKManager _manager;
    private readonly float _until;

    internal SDKInitWait(OVSDKManager manager, float maxSeconds)
    {
        _manager = manager;
        _until = Clock.UnscaledTime + Math.Max(0f, maxSeconds);
    }

    /// <summary>True once the chain has ended or the time-out has passed.</summary>
    public bool IsDone => _manager.IsInitEnded || TimedOut;

    /// <summary>True when the time-out passed with the chain still running (or not started).</summary>
    public bool TimedOut => !_manager.IsInitEnded && Clock.UnscaledTime >= _until;

    /// <summary>1 when done, else 0.</summary>
    public float Progress => IsDone ? 1f : 0f;
}
