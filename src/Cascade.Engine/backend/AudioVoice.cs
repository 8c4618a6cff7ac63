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

    public long Id { get; private set; }
    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public float VolumeScale { get; private set; }
    public bool OneShot { get; private set; }
    /// <summary>In a mixer's list: not to be restarted until the mixer has dropped it.</summary>
    internal bool InMixer { get; set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public bool Paused { get; internal set; }
    public bool Finished { get; internal set; }

    public bool Loop => !OneShot && Source.Loop;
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
