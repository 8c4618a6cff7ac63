namespace Cascade.Engine;

/// <summary>
/// Every sounding voice of one runtime. In the drawing phase it moves them on by the frame's real
/// time (nothing moves while the application is paused) and drops the finished ones.
/// </summary>
internal sealed class AudioMixer : IEngineSystem
{
    private readonly List<AudioVoice> _voices = new();

    internal IReadOnlyList<AudioVoice> Voices => _voices;

    internal void Add(AudioVoice v)
    {
        v.InMixer = true;
        _voices.Add(v);
    }

    public void Draw(Runtime rt)
    {
        if (App.IsPaused) return;
        float dt = Clock.UnscaledDeltaTime;
        foreach (var v in _voices)
        {
            if (!v.Source.IsAlive()) v.Finished = true;
            v.Advance(dt);
        }
    }

    /// <summary>Forgets finished voices; the window calls it after it has stopped their sounds.</summary>
    internal void DropFinished()
    {
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Finished) { v.InMixer = false; continue; }
            _voices[kept++] = v;
        }
        _voices.RemoveRange(kept, _voices.Count - kept);
    }

    public void EndOfFrame(Runtime rt)
    {
        // Without a window nobody else drops them.
        if (!KeptForBackEnd) DropFinished();
    }

    /// <summary>Set by the window's audio, which drops finished voices itself once their sounds stop.</summary>
    internal bool KeptForBackEnd { get; set; }
}
