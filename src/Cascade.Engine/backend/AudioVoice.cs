namespace Cascade.Engine.Backend;

/// <summary>
/// One sounding of a clip: the source's main clip or a one-shot. The headless engine advances its
/// position; a back end that plays sound follows its state: a new <see cref="Id"/> starts a
/// sound, <see cref="Paused"/> holds it, <see cref="Volume"/> and <see cref="Pitch"/> may change
/// every frame, <see cref="Finished"/> stops it.
/// </summary>
public sealed class AudioVoice
{
    private static long _ids;

    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot) =>
        Restart(source, clip, volumeScale, oneShot);

    /// <summary>Sounds again from the start as a new voice (a new id), once no mixer holds it.</summary>
    internal void Restart(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Position = 0f;
        Paused = Finished = false;
        Id = Interlocked.Increment(ref _ids);
    }

    /// <summary>A new number for every sounding: a back end starts a sound when it sees a new one.</summary>
    public long Id { get; private set; }
    /// <summary>The source that sounds it (its volume, pitch and mute).</summary>
    public AudioSource Source { get; private set; } = null!;
    /// <summary>The clip it plays.</summary>
    public AudioClip Clip { get; private set; } = null!;
    /// <summary>The one-shot's own volume factor (1 for the main clip).</summary>
    public float VolumeScale { get; private set; }
    /// <summary>True for a one-shot, which never loops.</summary>
    public bool OneShot { get; private set; }
    /// <summary>In a mixer's list: not to be restarted until the mixer has dropped it.</summary>
    internal bool InMixer { get; set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    /// <summary>Held by the source's pause: the back end holds the sound.</summary>
    public bool Paused { get; internal set; }
    /// <summary>Ended or stopped: the back end stops the sound.</summary>
    public bool Finished { get; internal set; }

    /// <summary>Whether it starts again at its end: the main clip of a looping source.</summary>
    public bool Loop => !OneShot && Source.Loop;
    /// <summary>Playback speed, 1 = as recorded (the source's pitch).</summary>
    public float Pitch => Source.Pitch;
    /// <summary>Volume heard, 0..1.</summary>
    public float Volume => Source.Mute || !Source.IsActiveAndEnabled ? 0f : Math.Clamp(Source.Volume * VolumeScale * AudioSource.MasterVolume, 0f, 1f);

    /// <summary>Moves on by <paramref name="dt"/> seconds of real time.</summary>
    internal void Advance(float dt)
    {
        if (Finished || Paused) return;
        Position += dt * Math.Max(0f, Pitch);
        float len = Clip.Length;
        if (Position < len) return;
        if (Loop && len > 0) Position %= len;
        else Finished = true;
    }
}
