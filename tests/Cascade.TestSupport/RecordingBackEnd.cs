using Cascade.Engine;
using Cascade.Engine.Backend;

namespace Cascade.TestSupport;

/// <summary>One frame as a back end saw it: copies of its draw lists, its camera and its sounding voices.</summary>
public sealed record RecordedFrame(int Index, DrawCommand[] World, DrawCommand[] Screen, CameraView Camera, RecordedVoice[] Voices);

/// <summary>A voice as it sounded after a frame.</summary>
public readonly record struct RecordedVoice(long Id, string Clip, float Volume, bool Loop, bool Paused, bool Finished);

/// <summary>
/// A back end that draws and plays nothing: each frame it feeds the queued input, runs the engine
/// and keeps copies of what a window would have drawn and played. Written from the engine's
/// back-end port alone, so it also shows that the port is all a back end needs.
/// </summary>
public sealed class RecordingBackEnd : IEngineHost
{
    private readonly BackEndPort _port;
    private readonly string _folder;
    private readonly List<RecordedFrame> _frames = new();
    private readonly int _width, _height;

    public RecordingBackEnd(int width = 540, int height = 960)
    {
        _folder = Path.Combine(Path.GetTempPath(), "cascade-recorder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        (_width, _height) = (width, height);
        Runtime = new Runtime(new RuntimeOptions { DataFolder = _folder, ScreenWidth = width, ScreenHeight = height });
        _port = Runtime.BackEnd;
        _port.DrawStage = Record;
        _port.Voices.TakeOver();
    }

    public Runtime Runtime { get; }
    public int FrameCount { get; private set; }

    /// <summary>Where the test's pointer, keys and text go, as a window's would.</summary>
    public InputFeed Input => _port.Input;

    public IReadOnlyList<RecordedFrame> Frames => _frames;
    public RecordedFrame Last => _frames[^1];

    public void Step()
    {
        _port.MakeCurrent();
        _port.SetScreenSize(_width, _height);
        _port.RunFrame(1f / 60f);
        _frames[^1] = _frames[^1] with { Voices = TakeVoices() };
        _port.Voices.DropFinished();
        FrameCount++;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void Stop() => Runtime.NotifyQuit();

    private void Record(BackEndPort port) =>
        _frames.Add(new RecordedFrame(FrameCount, port.BuildWorld().Items.ToArray(), port.BuildScreen().Items.ToArray(), port.Camera, Array.Empty<RecordedVoice>()));

    private RecordedVoice[] TakeVoices()
    {
        var all = _port.Voices.All;
        var voices = new RecordedVoice[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            voices[i] = new RecordedVoice(v.Id, v.Clip.Name, v.Volume, v.Loop, v.Paused, v.Finished);
        }
        return voices;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
