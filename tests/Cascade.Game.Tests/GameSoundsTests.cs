namespace Cascade.Game.Tests;

public class GameSoundsTests
{
    /// <summary>
    /// The music loop repeats without a click: nowhere in it, and not where its end runs back
    /// into its start, does the wave bend more sharply between three samples than its own tones
    /// can (a jump or a kink at a chord change, a note's start or the loop's join would).
    /// </summary>
    [Fact]
    public void The_music_loop_joins_smoothly_and_changes_chords_and_notes_without_a_click()
    {
        var clip = GameSounds.Bgm();
        var s = clip.Samples;
        int n = s.Length;
        Assert.Equal(8f, n / (float)clip.SampleRate, 2);

        // Bend = second difference, taken around the loop so the join counts like any other place.
        float Bend(int i) => MathF.Abs(s[(i + 1) % n] - 2 * s[i] + s[(i - 1 + n) % n]);
        float w = MathF.Tau / clip.SampleRate;
        // The highest note (880 Hz at 0.12) and the pad (three tones up to 392 Hz at 0.05).
        float bound = w * w * (880f * 880f * 0.12f + 3 * 392f * 392f * 0.05f);

        Assert.True(Bend(0) <= bound && Bend(n - 1) <= bound,
            $"the loop's join bends by {Math.Max(Bend(0), Bend(n - 1)):0.0000} (bound {bound:0.0000})");
        int worst = Enumerable.Range(0, n).MaxBy(Bend);
        Assert.True(Bend(worst) <= bound, $"a click of {Bend(worst):0.0000} at {worst / (float)clip.SampleRate:0.000} s (bound {bound:0.0000})");
        Assert.True(s.Max(MathF.Abs) > 0.05f, "the loop is silent");
    }
}
