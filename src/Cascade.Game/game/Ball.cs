using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// A ball: it falls and collides by physics and carries no per-frame work of its own. It takes
/// its colour and size once, on its first frame, so every ball (and every copy made at a gate)
/// looks different.
/// </summary>
public class Ball : Component
{
    /// <summary>Draws the ball; its material's "_BaseColor" is the ball's colour.</summary>
    public Renderer renderer = null!;
    /// <summary>Game clock at creation, seconds.</summary>
    public float birthDate;
    /// <summary>The fixed step the ball was made in (or the last one before it): its age counts in steps.</summary>
    internal int birthStep;
    public AudioSource popAudiodSource = null!;
    /// <summary>A second sound; nothing plays it.</summary>
    public AudioSource padAudioSource = null!;

    /// <summary>Balls younger than this are left alone by gates, seconds.</summary>
    public const float DuplicationAge = 0.1f;

    // The gate that made this ball, in which of the ball's lives and in which round of the gate's
    // list: a gate's own copies are known by this mark instead of an ever-growing table. A copy
    // of a ball never carries it over.
    internal Multiplier? madeBy;
    internal int madeLife, madeRound;

    internal bool MadeBy(Multiplier gate, int round) => madeBy == gate && madeRound == round && madeLife == Owner.Life;

    protected override void OnCloned(Component original, CloneMap map) => madeBy = null;

    protected override void OnCreate()
    {
        birthDate = Clock.Time;
        birthStep = Clock.StepCount;
    }

    protected override void OnEnabled()
    {
        // Read at every creation: the sound switch may change between balls.
        if (Prefs.GetInt("Sound", 0) == 0) PopPlaySound();
    }

    protected override void OnFirstFrame()
    {
        renderer.Material.SetColor("_BaseColor", GetRandomColor());
        float s = Rng.Range(0.7f, 1f);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public Color GetRandomColor()
    {
        float hue = Rng.Range(0f, 1f);
        return Color.FromHsv(hue, 0.55f, 0.7f, hdr: true) with { A = 1f };
    }

    public float GetAge() => Clock.Time - birthDate;

    /// <summary>
    /// Older than <see cref="DuplicationAge"/> on the fixed step's clock: whole steps since the
    /// ball was made, so a gate decides alike at any frame rate and at any hour of the play.
    /// </summary>
    public bool IsOldEnoughToBeDuplicated() => StepAge() > DuplicationAge;

    /// <summary>Seconds of fixed steps since the ball was made.</summary>
    internal float StepAge() => (Clock.StepCount - birthStep) * Clock.FixedDeltaTime;

    public void PopPlaySound()
    {
        popAudiodSource?.Play();
    }
}
