namespace Cascade.Engine;

/// <summary>
/// Every sounding voice of one runtime. In the drawing phase it moves them on by the frame's real
/// time (nothing moves while the application is paused) and drops the finished ones.
/// </summary>
internal sealed class AudioMixer : IEngineSystem
{
    private readonly List<AudioVoice> _voices = new();

    internal IReadOnlyList<AudioVoice> Voices => _voices;

    // Voices that are played again and again (a source's main voice), made since the last scene load.
    private int _kept;

    /// <summary>A source made the voice it will play again and again: the mixer has room for it, even with every other such voice sounding at once.</summary>
    internal void Expect() => _voices.EnsureCapacity(++_kept);

    /// <summary>A scene load: the sources of the last scene are gone (the room they had stays).</summary>
    internal void SceneLoaded() => _kept = 0;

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
