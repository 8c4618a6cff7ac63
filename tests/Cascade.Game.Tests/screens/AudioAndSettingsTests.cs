/*
 * Checks the audio manager, the settings toggles and the kit's own sound and shake buttons against
 * the stored preferences. A stored 0 means on and 1 means off. ShellFixture supplies the host, the
 * manager and its clips, and its optional callback writes preferences before the manager reads
 * them. A toggle stores its key during the click, but the manager and Taptic follow only at the
 * end of the frame, so the tests assert on both sides of a Step. The kit's buttons keep separate
 * keys, SOUNDS and SHAKES.
 */
using Cascade.Engine;
using Cascade.Game;

namespace Cascade.Game.Tests.screens;

public class AudioAndSettingsTests
{
    [Fact]
    public void First_launch_creates_the_switches_on_and_starts_the_music()
    {
        using var f = new ShellFixture();
        // The default of -1 tells a stored 0 from a missing key, so this proves that the first
        // launch wrote the switches.
        Assert.Equal(0, Prefs.GetInt("Music", -1));
        Assert.Equal(0, Prefs.GetInt("Sound", -1));
        Assert.True(f.Audio.IsMusicState && f.Audio.IsSoundState);
        Assert.True(f.Audio.musicSource!.IsPlaying);
        Assert.Same(f.Bgm, f.Audio.musicSource.Clip);
        Assert.True(f.Audio.musicSource.Loop);
    }

    [Fact]
    public void The_switches_are_read_once_per_launch_and_a_second_manager_destroys_itself()
    {
        // The 1 is stored before the manager starts, so it comes up with the music off and the
        // track not playing.
        using var f = new ShellFixture(p => p.SetInt("Music", 1));
        Assert.False(f.Audio.IsMusicState);
        Assert.False(f.Audio.musicSource!.IsPlaying);
        Prefs.SetInt("Music", 0); // a later write is not read back by the live manager

        // The newcomer is gone after one step and leaves Instance alone. The music stays off
        // although the preference now holds 0, so neither the write nor the second manager made
        // the first one read it again.
        var second = new SceneObject("another").AddComponent<AudioSourceManager>();
        f.Host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(f.Audio, AudioSourceManager.Instance);
        Assert.False(f.Audio.IsMusicState);

        // Setting the state is enough to start the track; no separate play call is needed.
        f.Audio.SetMusicState(true);
        Assert.True(f.Audio.musicSource.IsPlaying);
    }

    [Fact]
    public void One_effects_channel_a_new_effect_cuts_the_previous_and_off_plays_nothing()
    {
        using var f = new ShellFixture();
        var sfx = f.Audio.soundSource!;
        f.Audio.PlayOneSound(AudioClipType.button);
        Assert.Same(f.Button, sfx.Clip);
        f.Audio.PlayOneSound(AudioClipType.win);
        Assert.Same(f.Win, sfx.Clip); // the button effect is cut off
        // PlayCount counts starts, one for each effect so far. It must still be 2 once a play has
        // been refused with the sound off.
        Assert.Equal(2, sfx.PlayCount);

        // Clearing the property only blocks new effects. The one already sounding goes on, unlike
        // when the Sound toggle is used, which stops the channel.
        f.Audio.IsSoundState = false;
        f.Audio.PlayOneSound(AudioClipType.button);
        Assert.Same(f.Win, sfx.Clip); // still the win effect, still sounding
        Assert.True(sfx.IsPlaying);
        Assert.Equal(2, sfx.PlayCount);

        f.Audio.StopAll();
        Assert.True(f.Audio.musicSource!.IsPlaying); // the channels are not touched
    }

    [Fact]
    public void Unknown_sound_names_are_logged()
    {
        using var f = new ShellFixture();
        using var cap = Log.Capture();
        // Three calls with an unknown name must log at least one error and exactly two warnings,
        // all with the same text, and must not throw.
        f.Audio.Play("nope");
        f.Audio.Stop("nope");
        f.Audio.PlayOneShot("nope");
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text == "Sound: nope not found!");
        Assert.Equal(2, cap.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == "Sound: nope not found!"));
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text == "播放音效");
    }

    /// <summary>
    /// Builds a toggle as a template, fills in its key and its two state objects, and only then
    /// instantiates it, so the live copy has them from the start. The returned on and off objects
    /// are looked up by name under the live copy, because the variables above refer to the
    /// template's own children.
    /// </summary>
    private static (SettingPanelButton toggle, Button button, SceneObject on, SceneObject off) Toggle(string key)
    {
        var t = new ObjectTemplate(key);
        var button = t.Root.AddComponent<Button>();
        var on = new SceneObject("on", t.Root.Transform);
        var off = new SceneObject("off", t.Root.Transform);
        var toggle = t.Root.AddComponent<SettingPanelButton>();
        toggle.settingButtonName = key;
        toggle.settingButton_on = on;
        toggle.settingButton_off = off;
        var live = SceneObject.Instantiate(t);
        return (live.GetComponent<SettingPanelButton>()!, live.GetComponent<Button>()!,
            live.Transform.Find("on")!.Owner, live.Transform.Find("off")!.Owner);
    }

    [Fact]
    public void Toggles_store_the_inverted_key_and_apply_their_state_at_the_end_of_the_frame()
    {
        using var f = new ShellFixture();
        var (music, musicButton, on, off) = Toggle("Music");
        Assert.Equal(0, Prefs.GetInt("Music", -1));
        // No frame has run since the toggle was created, so it shows the stored state as soon as
        // it is instantiated.
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        musicButton.Click();
        // The click turns the stored 0 into 1 and swaps the two state objects within the same
        // call; only the audio side waits for the end of the frame.
        Assert.Equal(1, Prefs.GetInt("Music", -1));
        Assert.Equal(0, Prefs.GetInt("MUSICS", 0)); // the kit's key is another family
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.True(f.Audio.IsMusicState); // not yet: applied at the end of the frame
        f.Host.Step();
        Assert.False(f.Audio.IsMusicState);
        Assert.False(f.Audio.musicSource!.IsPlaying);

        // The vibration toggle follows the same order: Taptic.tapticOn survives the click and
        // changes with the next step. The logged text means "vibration off".
        var (vibration, vibrationButton, _, _) = Toggle("Vibration");
        using var cap = Log.Capture();
        vibrationButton.Click();
        Assert.True(Taptic.tapticOn);
        f.Host.Step();
        Assert.False(Taptic.tapticOn);
        Assert.Equal(1, Prefs.GetInt("Vibration", -1));
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text == "震动关闭");
    }

    [Fact]
    public void Switching_sound_off_cuts_the_click_at_the_end_of_the_frame_and_switching_on_plays_none()
    {
        using var f = new ShellFixture();
        var (_, sound, _, _) = Toggle("Sound");
        // This step gets the new toggle's first frame over with, so that what follows comes from
        // the clicks alone.
        f.Host.Step();
        var sfx = f.Audio.soundSource!;
        sound.Click();
        Assert.True(sfx.IsPlaying); // the click starts...
        f.Host.Step();
        Assert.False(sfx.IsPlaying); // ...and is cut when the effects channel stops
        Assert.False(f.Audio.IsSoundState);
        // The count is taken after the switch-off has been applied, so an effect started by the
        // second click would show as one more.
        int plays = sfx.PlayCount;
        sound.Click();
        Assert.Equal(plays, sfx.PlayCount); // effects were still off during the click
        f.Host.Step();
        Assert.True(f.Audio.IsSoundState);
    }

    [Fact]
    public void Reenabling_the_music_toggle_restarts_the_track()
    {
        using var f = new ShellFixture();
        var (music, _, _, _) = Toggle("Music");
        // A second of play takes the toggle past its first frames before the count is read, so the
        // one extra start can only come from disabling and enabling it.
        f.Host.RunSeconds(1f);
        int plays = f.Audio.musicSource!.PlayCount;
        music.Owner.SetActive(false);
        music.Owner.SetActive(true);
        f.Host.Step();
        Assert.Equal(plays + 1, f.Audio.musicSource.PlayCount);
    }

    [Fact]
    public void The_kit_shakes_button_writes_its_own_key_and_mutes_its_parents_children_only()
    {
        using var f = new ShellFixture();
        var parent = new SceneObject("shakes");
        // The source sits on a child of the parent, which is where this button looks; the sounds
        // button below works on the parent's own source instead.
        var a = new SceneObject("a", parent.Transform).AddComponent<AudioSource>();
        var t = new ObjectTemplate("shake");
        t.Root.AddComponent<ShakesButton>().shakesParent = parent.Transform;
        var shakes = SceneObject.Instantiate(t).GetComponent<ShakesButton>()!;
        Assert.True(ShakesButton.IsSoundOn());
        shakes.SwitchShakeState();
        // SHAKES goes to 1, meaning off, but neither Taptic nor the Vibration key changes: this
        // button does not reach the settings screen's switch.
        Assert.Equal(1, Prefs.GetInt("SHAKES", -1));
        Assert.Equal(0f, a.Volume);
        Assert.True(Taptic.tapticOn);
        Assert.False(Prefs.HasKey("Vibration"));
    }

    [Fact]
    public void The_kit_sounds_button_mutes_the_source_on_its_parent_itself_and_stops_the_named_sounds()
    {
        using var f = new ShellFixture();
        var parent = new SceneObject("sounds");
        // One source on the parent and one on its child tell the two apart: only the parent's own
        // volume drops to 0.
        var own = parent.AddComponent<AudioSource>();
        var child = new SceneObject("child", parent.Transform).AddComponent<AudioSource>();
        var named = new SceneObject("named").AddComponent<AudioSource>();
        named.Clip = f.Button;
        named.Play();
        // The playing source is listed among the manager's named sounds, which is how the button
        // finds it to stop it. The music channel plays on.
        f.Audio.sounds.Add(new AudioSourceManager.Sound { name = "jingle", clip = f.Button, source = named });
        var t = new ObjectTemplate("sound");
        t.Root.AddComponent<SoundsButton>().soundsParent = parent.Transform;
        var button = SceneObject.Instantiate(t).GetComponent<SoundsButton>()!;
        using var cap = Log.Capture();
        button.SwitchSoundState();
        Assert.Equal(0f, own.Volume);
        Assert.Equal(1f, child.Volume);
        Assert.False(named.IsPlaying);
        Assert.True(f.Audio.musicSource!.IsPlaying);
        Assert.Equal(1, Prefs.GetInt("SOUNDS", -1));
        Assert.False(SoundsButton.IsSoundOn());
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text == "切换状态");
    }
}
