namespace Cascade.Engine;

/// <summary>
/// The shape every host of the engine has, the headless one and the window alike: it is made
/// from its options (a <see cref="RuntimeOptions"/>, which starts its engine), runs one frame
/// with <see cref="Step"/> or several with <see cref="RunFrames"/>, sends the quit notification
/// once with <see cref="Stop"/>, and shuts its engine down when disposed.
/// </summary>
public interface IEngineHost : IDisposable
{
    /// <summary>The host's engine, current on the thread that made the host.</summary>
    Runtime Runtime { get; }

    /// <summary>Frames run so far.</summary>
    int FrameCount { get; }

    /// <summary>Runs one frame: the host's input, the engine's frame, the host's output.</summary>
    void Step();

    /// <summary>Runs <paramref name="frames"/> frames one after another.</summary>
    void RunFrames(int frames);

    /// <summary>The quit notification, as when the player closes the game (once; later calls do nothing).</summary>
    void Stop();
}
