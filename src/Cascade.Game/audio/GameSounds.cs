using Cascade.Engine;

namespace Cascade.Game;

/// <summary>The game's sounds, made in code: a short pleasant music loop and four effects.</summary>
public static class GameSounds
{
    private const int Rate = 22050;

    // Made once per process: every reload of the game scene builds the hub again.
    private static readonly Lazy<AudioClip> BgmClip = new(MakeBgm);
    private static readonly Lazy<AudioClip> ButtonClip = new(MakeButton);
    private static readonly Lazy<AudioClip> WinClip = new(MakeWin);

    public static AudioClip Bgm() => BgmClip.Value;
    public static AudioClip Button() => ButtonClip.Value;
    public static AudioClip Win() => WinClip.Value;

    /// <summary>
    /// An eight-bar loop in C major: soft chords under a plucked melody, 8 s long. Every chord
    /// and every note starts from silence at its own phase 0 and fades out before the next one,
    /// so neither a change nor the loop's join back to its first bar clicks.
    /// </summary>
    private static AudioClip MakeBgm()
    {
        // Chord roots per bar (C, Am, F, G, C, Am, Dm, G) and a melody of eighth notes.
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f }, new[] { 196.00f, 246.94f, 293.66f },
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 146.83f, 174.61f, 220.00f }, new[] { 196.00f, 246.94f, 293.66f },
        };
        int[] melody = { 0, 2, 4, 2, 5, 4, 2, 0 };
        float[] scale = { 523.25f, 587.33f, 659.25f, 698.46f, 783.99f, 880.00f };
        const float bar = 1f, noteLength = bar / 8;
        const float chordFade = 0.03f, noteAttack = 0.005f, noteRelease = 0.012f;
        return AudioClip.Synthesize("bgm", 8 * bar, t =>
        {
            int b = Math.Min(7, (int)(t / bar));
            float inBar = t - b * bar;
            float pad = 0;
            foreach (var f in chords[b]) pad += MathF.Sin(MathF.Tau * f * inBar) * 0.05f;
            pad *= (0.6f + 0.4f * MathF.Sin(MathF.PI * inBar / bar)) * Edges(inBar, bar, chordFade, chordFade);
            int step = Math.Min(7, (int)(inBar / noteLength));
            float inNote = inBar - step * noteLength;
            float note = scale[(melody[step] + b) % scale.Length];
            float pluck = MathF.Sin(MathF.Tau * note * inNote) * MathF.Exp(-inNote * 14f) * 0.12f
                          * Edges(inNote, noteLength, noteAttack, noteRelease);
            return pad + pluck;
        }, Rate);
    }

    /// <summary>0 at both ends of a span, 1 inside it, with soft (raised-cosine) ramps of the given lengths.</summary>
    private static float Edges(float t, float length, float rise, float fall)
    {
        float Ramp(float x, float width) => x >= width ? 1f : x <= 0 ? 0f : 0.5f - 0.5f * MathF.Cos(MathF.PI * x / width);
        return Ramp(t, rise) * Ramp(length - t, fall);
    }

    private static AudioClip MakeButton() => AudioClip.Synthesize("button", 0.08f, t =>
        MathF.Sin(MathF.Tau * (880f - 2000f * t) * t) * MathF.Exp(-t * 45f) * 0.5f, Rate);

    /// <summary>A rising arpeggio with a bright tail.</summary>
    private static AudioClip MakeWin() => AudioClip.Synthesize("win", 1.2f, t =>
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        int i = Math.Min(3, (int)(t / 0.12f));
        float local = t - i * 0.12f;
        float decay = i == 3 ? MathF.Exp(-local * 2.5f) : MathF.Exp(-local * 10f);
        return (MathF.Sin(MathF.Tau * notes[i] * t) + 0.3f * MathF.Sin(MathF.Tau * notes[i] * 2 * t)) * decay * 0.35f;
    }, Rate);

    /// <summary>The sound hub with its two channels and the table of named sounds.</summary>
    public static AudioSourceManager BuildManager(AudioClip pop, AudioClip pad)
    {
        var obj = new SceneObject("AudioSourceManager");
        var manager = obj.AddComponent<AudioSourceManager>();
        manager.soundSource = new SceneObject("Sounds", obj.Transform).AddComponent<AudioSource>();
        var music = new SceneObject("Music", obj.Transform).AddComponent<AudioSource>();
        music.Volume = 1f;
        manager.musicSource = music;
        manager.sounds.Add(new AudioSourceManager.Sound { name = nameof(AudioClipType.bgm), clip = Bgm(), loop = true });
        manager.sounds.Add(new AudioSourceManager.Sound { name = nameof(AudioClipType.button), clip = Button() });
        manager.sounds.Add(new AudioSourceManager.Sound { name = nameof(AudioClipType.pad), clip = pad });
        manager.sounds.Add(new AudioSourceManager.Sound { name = nameof(AudioClipType.pop), clip = pop });
        manager.sounds.Add(new AudioSourceManager.Sound { name = nameof(AudioClipType.win), clip = Win() });
        return manager;
    }
}
