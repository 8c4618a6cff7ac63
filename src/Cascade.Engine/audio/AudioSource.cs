namespace Cascade.Engine;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, with <see cref="Loop"/>) and any
/// number of overlapping one-shots. The headless engine keeps the state and the playback position;
/// the window's audio makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? _main;
    [KeptOnReuse] private List<AudioVoice> _oneShots = new();
    private AudioMixer? _mixer;
    // The last main voice, played again once the mixer has let it go (a ball pops once a life).
    [KeptOnReuse] private AudioVoice? _spare;

    /// <summary>Scales every source (0..1, default 1).</summary>
    public static float MasterVolume { get; set; } = 1f;

    /// <summary>The clip <c>Play</c> sounds.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>0..1 (default 1).</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Playback speed (default 1).</summary>
    public float Pitch { get; set; } = 1f;
    /// <summary>Whether the main clip starts again when it ends.</summary>
    public bool Loop { get; set; }
    /// <summary>Whether the source is silent (its voices keep their place).</summary>
    public bool Mute { get; set; }
    /// <summary>Plays <see cref="Clip"/> when the component first comes alive.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Calls of <see cref="Play"/> and <see cref="PlayOnce"/> so far (tests read it).</summary>
    public int PlayCount { get; private set; }

    /// <summary>The main clip or a one-shot is sounding (paused counts as not playing).</summary>
    public bool IsPlaying =>
        _main is { Finished: false, Paused: false } || _oneShots.Exists(v => !v.Finished);

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _main?.Position ?? 0f;

    /// <summary>Starts <see cref="Clip"/> from the beginning (stopping it first if it sounds).</summary>
    public void Play()
    {
        PlayCount++;
        StopMain();
        if (Clip == null) return;
        if (_spare is { InMixer: false } spare) spare.Restart(this, Clip, 1f, oneShot: false);
        else
        {
            _spare = new AudioVoice(this, Clip, 1f, oneShot: false);
            Mixer?.Expect();
        }
        _main = _spare;
        Mixer?.Add(_main);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever sounds, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        PlayCount++;
        if (clip == null) return;
        _oneShots.RemoveAll(v => v.Finished);
        var v = new AudioVoice(this, clip, volumeScale, oneShot: true);
        _oneShots.Add(v);
        Mixer?.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) v.Finished = true;
        _oneShots.Clear();
    }

    /// <summary>Holds every voice of this source where it is.</summary>
    public void Pause()
    {
        if (_main != null) _main.Paused = true;
        foreach (var v in _oneShots) v.Paused = true;
    }

    /// <summary>Lets the held voices go on from where they were.</summary>
    public void Resume()
    {
        if (_main != null) _main.Paused = false;
        foreach (var v in _oneShots) v.Paused = false;
    }

    private void StopMain()
    {
        if (_main != null) _main.Finished = true;
        _main = null;
    }

    private AudioMixer? Mixer => _mixer ??= (Runtime.Current ?? Owner.Runtime)?.Audio;

    /// <summary>Plays the clip at once when the source is set to play on creation.</summary>
    protected override void OnCreate()
    {
        if (PlayOnCreate && Clip != null) Play();
    }

    /// <summary>A disabled source stops.</summary>
    protected override void OnDisabled() => Stop();

    internal override void CopyFrom(Component source, CloneMap map)
    {
        // A copy is silent until told to play; a clone must not share the source's spare voice.
        if (ReferenceEquals(_spare, ((AudioSource)source)._spare)) _spare = null;
        _main = null;
        _mixer = null;
        PlayCount = 0;
        // The cloner has already given a copy its own list; a reused source keeps its own.
        _oneShots.Clear();
    }
}
