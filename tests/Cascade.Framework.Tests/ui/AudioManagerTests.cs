/*
 * Checks how AudioManager keeps volumes and switches, plays music and effects, and behaves as a
 * single shared instance. Each test starts a manager with Start, acts on it, and reads its sources
 * and the stored Prefs. The data folder outlives the host, so Restart can imitate a new launch
 * that sees only what was saved. Clips are synthesized and registered by path through Clip, then
 * unregistered in Dispose.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests.ui;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// The unique name keeps the saved settings of one test away from another. The folder stays the
    /// same for the whole test, which Restart relies on.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-audio-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;
    private readonly List<string> _clips = new();

    public AudioManagerTests()
    {
        // The instance is static, so one left by an earlier test would otherwise still count as
        // the first.
        AudioManager.ResetInstance();
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
    }

    public void Dispose()
    {
        foreach (var path in _clips)
            ResourceRegistry.Unregister(path);
        AudioManager.ResetInstance();
        // The host goes before the folder it was given for its data is deleted.
        _host.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private AudioManager Start()
    {
        var audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
        // One frame lets the component finish starting before a test reads its sources.
        _host.Step();
        return audio;
    }

    private void Restart()
    {
        // Dropping the instance and the host discards the state in memory; reusing the folder
        // keeps what was stored.
        AudioManager.ResetInstance();
        _host.Dispose();
        _host = new HeadlessHost(new RuntimeOptions { DataFolder = _folder });
    }

    private string Clip(string path)
    {
        // The clip is named after its path, which lets a test recognise the playing clip by name.
        ResourceRegistry.Register(path, AudioClip.Synthesize(path, 0.5f, _ => 0.1f));
        _clips.Add(path);
        return path;
    }

    [Fact]
    public void The_first_launch_stores_volumes_of_point_eight_with_both_switches_on_and_a_later_launch_restores_them()
    {
        var audio = Start();
        Assert.Equal((0.8f, 0.8f, true, true), (audio.VolumeBGM, audio.VolumeEffect, audio.SwitchBGMAudio, audio.SwitchEffectAudio));
        Assert.Equal(1, Prefs.GetInt(AudioManager.FirstLaunchKey));
        Assert.Equal(0.8f, audio.MusicSource!.Volume);

        audio.VolumeEffect = 0.3f;
        audio.SwitchBGMAudio = false;
        Restart();
        var again = Start();
        // Only the two changed values differ from the defaults, so each setting is stored and
        // restored separately.
        Assert.Equal((0.8f, 0.3f, false, true), (again.VolumeBGM, again.VolumeEffect, again.SwitchBGMAudio, again.SwitchEffectAudio));
        Assert.False(again.MusicSource!.Enabled);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volumes_are_clamped_applied_and_stored(float asked, float kept)
    {
        var audio = Start();
        audio.VolumeBGM = asked;
        audio.VolumeEffect = asked;
        Assert.Equal(kept, audio.MusicSource!.Volume);
        // Prefs holds the clamped value, not the one asked for: 1.5 is stored as 1 and -0.2 as 0.
        Assert.Equal(kept, Prefs.GetFloat(AudioManager.BgmVolumeKey));
        Assert.Equal(kept, Prefs.GetFloat(AudioManager.EffectVolumeKey));
    }

    [Fact]
    public void Music_starts_once_per_path_and_stays_silent_while_switched_off()
    {
        var audio = Start();
        var first = Clip("Audio/first");
        audio.PlayBGM(first, true);
        audio.PlayBGM(first, true);
        // The second request for the same path leaves the running music alone, so the count stays
        // at 1.
        Assert.Equal(1, audio.MusicSource!.PlayCount);
        Assert.True(audio.MusicSource.IsPlaying && audio.MusicSource.Loop);

        audio.PlayBGM(Clip("Audio/second"), false);
        Assert.Equal("Audio/second", audio.MusicSource.Clip!.Name);
        Assert.Equal(2, audio.MusicSource.PlayCount);

        audio.SwitchBGMAudio = false;
        Assert.False(audio.MusicSource.Enabled);
        Assert.False(audio.MusicSource.IsPlaying);
        // A restart must not bring the music back while the switch is off.
        audio.RestartBGM();
        Assert.False(audio.MusicSource.IsPlaying);
        // The stored flag is inverted: 1 means switched off.
        Assert.Equal(1, Prefs.GetInt(AudioManager.SwitchBgmKey));
    }

    [Fact]
    public void Effects_play_at_the_effect_volume_only_while_switched_on()
    {
        var audio = Start();
        var pop = Clip("Audio/pop");
        audio.VolumeEffect = 0.5f;
        audio.PlayOneShot(pop);
        audio.PlayOneShot(pop);
        Assert.Equal(2, audio.EffectSource!.PlayCount);
        Assert.Equal(0.5f, audio.EffectSource.Volume);

        audio.SwitchEffectAudio = false;
        audio.Play(pop);
        audio.PlayOneShot("");
        // The count is still the 2 from before the switch went off, so neither call reached the
        // source.
        Assert.Equal(2, audio.EffectSource.PlayCount);
        Assert.Equal(1, Prefs.GetInt(AudioManager.SwitchEffectKey));
    }

    [Fact]
    public void A_missing_clip_is_logged_and_asking_for_its_path_again_does_nothing()
    {
        var audio = Start();
        // Capturing begins after the start, so the exact comparison below sees only lines logged
        // by these calls.
        using var log = Log.Capture();
        audio.PlayBGM("Audio/none", true);
        audio.PlayBGM("Audio/none", true);
        // The cast selects the AudioClip overload, since a bare null would also fit a string path.
        audio.Play((AudioClip?)null);
        // Three calls give two lines: the missing path is remembered although nothing was loaded,
        // so repeating it logs nothing more.
        Assert.Equal(
            [new LogLine(LogLevel.Error, "音效[Audio/none]未找到，请检测"), new LogLine(LogLevel.Error, "音效_clip为 null，请检测")],
            log.Lines);
        Assert.Equal(0, audio.MusicSource!.PlayCount);
    }

    [Fact]
    public void The_first_instance_stays_the_audio_instance_and_survives_scene_loads()
    {
        var first = Start();
        var second = Start();
        Assert.Same(first, AudioManager.Instance);
        // A later component sets up no sources of its own and leaves the first one in charge.
        Assert.Null(second.MusicSource);
        Scenes.Register(1, "Next", _ => { });
        Scenes.Load("Next");
        _host.Step();
        Assert.True(first.IsAlive());
    }
}
