/*
 * Checks clips and sources with tones computed in code, so no sound file is needed. Playback tests
 * step a headless host and compare the simulated time run with the clip's length.
 */
namespace Cascade.Engine.Tests.audio;

public class AudioSourceTests
{
    /// <summary>
    /// The sine is doubled so that it peaks near 2 and the clip has to clamp it to -1..1. At 8000
    /// samples a second, 0.5 s gives 4000 samples.
    /// </summary>
    private static AudioClip Beep(float seconds) =>
        AudioClip.Synthesize("beep", seconds, t => MathF.Sin(2 * MathF.PI * 440 * t) * 2f, 8000);

    [Fact]
    public void Synthesised_clips_have_their_length_and_clamped_samples_and_make_a_wave_file()
    {
        var clip = Beep(0.5f);
        Assert.Equal(4000, clip.Samples.Length);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        var wav = clip.ToWave();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then 4000 samples at two bytes each.
        Assert.Equal(44 + 8000, wav.Length);
    }

    [Fact]
    public void A_clip_plays_to_its_end_a_loop_keeps_going_and_pause_holds_the_position()
    {
        using var host = new HeadlessHost();
        var src = new SceneObject("music").AddComponent<AudioSource>();
        src.Clip = Beep(0.25f);
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.4f);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // 0.4 s is longer than the 0.25 s clip, so without the loop playback would have ended.
        host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        src.Pause();
        float at = src.Time;
        host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
        Assert.Equal(at, src.Time);
        src.Resume();
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // The two Play calls count; Resume continues the second one without adding a third.
        Assert.Equal(2, src.PlayCount);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_count_as_plays()
    {
        using var host = new HeadlessHost();
        var src = new SceneObject("sfx").AddComponent<AudioSource>();
        src.PlayOnce(Beep(0.1f), 0.5f);
        src.PlayOnce(Beep(0.3f));
        Assert.Equal(2, host.Runtime.Audio.Voices.Count);
        host.RunSeconds(0.2f);
        Assert.True(src.IsPlaying);
        Assert.Single(host.Runtime.Audio.Voices);
        host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
        Assert.Equal(2, src.PlayCount);
    }
}
