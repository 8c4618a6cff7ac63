using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Makes the engine's voices heard through raylib: each clip is loaded once as a sound from its
/// wave data in memory, each voice plays an alias of it, and the alias follows the voice's
/// volume, pitch, pause and end. Without an audio device it stays silent and the game runs on.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Sound> _playing = new();
    private readonly HashSet<long> _seen = new();
    private readonly HashSet<long> _held = new();
    private readonly List<long> _gone = new();

    public bool Ready { get; }

    public DesktopAudio()
    {
        // Looking for a device that is not there makes the sound libraries write dozens of lines;
        // the player gets one line instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Warning("no sound device; playing without sound");
    }

    /// <summary>Brings the sounds in line with the voices after a frame.</summary>
    public void Sync(Runtime rt)
    {
        var mixer = rt.Audio;
        mixer.KeptForBackEnd = true;
        if (!Ready)
        {
            mixer.DropFinished();
            return;
        }
        bool paused = App.IsPaused;
        _seen.Clear();
        // By index: an enumerator through the read-only view would be a new object every frame.
        var voices = mixer.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            _seen.Add(v.Id);
            bool has = _playing.TryGetValue(v.Id, out var sound);
            if (v.Finished)
            {
                if (has) Release(v.Id, sound);
                continue;
            }
            if (!has)
            {
                sound = Raylib.LoadSoundAlias(ClipSound(v.Clip));
                _playing[v.Id] = sound;
                Apply(v, sound);
                Raylib.PlaySound(sound);
                if (v.Paused || paused)
                {
                    Raylib.PauseSound(sound);
                    _held.Add(v.Id);
                }
                continue;
            }
            Apply(v, sound);
            bool hold = v.Paused || paused;
            if (hold)
            {
                if (_held.Add(v.Id)) Raylib.PauseSound(sound);
            }
            else if (_held.Remove(v.Id)) Raylib.ResumeSound(sound);
            else if (v.Loop && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound); // the loop comes round
        }
        // Voices the engine forgot (their source was destroyed) stop too.
        _gone.Clear();
        foreach (var id in _playing.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) Release(id, _playing[id]);
        mixer.DropFinished();
    }

    private static void Apply(AudioVoice v, Sound s)
    {
        Raylib.SetSoundVolume(s, v.Volume);
        Raylib.SetSoundPitch(s, Math.Clamp(v.Pitch, 0.05f, 4f));
    }

    private void Release(long id, Sound s)
    {
        Raylib.StopSound(s);
        Raylib.UnloadSoundAlias(s);
        _playing.Remove(id);
        _held.Remove(id);
    }

    private Sound ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWave());
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var (id, s) in _playing.ToArray()) Release(id, s);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
