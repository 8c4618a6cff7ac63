/*
 * Plays the game's music and effects through two shared channels, looking clips up by name in a
 * table that GameSounds.BuildManager fills. The first manager created claims the static instance,
 * is kept across scene loads and reads its two switches from the store; a later one destroys its
 * own object. Music and enum-named effects obey those switches, while calls that take a string go
 * by the table alone. SetMusicState and SetSoundState change memory only, so a caller that wants
 * the choice kept must store it, as SettingPanelButton does.
 */
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The game's sound hub: one music channel, one effects channel, a table of named sounds and
/// the music and effects switches read from the store once per launch. Survives scene loads.
/// </summary>
public sealed class AudioSourceManager : Component
{
    /// <summary>One entry of the sound table.</summary>
    public sealed class Sound
    {
        public string name = "";
        public AudioClip? clip;
        public float volume = 1f;
        public float pitch = 1f;
        public bool loop;
        /// <summary>
        /// The entry's own source, apart from the two channels; Play, Stop, Pause and Resume act on
        /// it and do nothing when it is null.
        /// </summary>
        public AudioSource? source;
    }

    public static AudioSourceManager? instance;

    public List<Sound> sounds = new();
    public int maxAudioSources = 10;
    public List<AudioSource> audioSources = new();
    public AudioSource? soundSource;
    public AudioSource? musicSource;
    public bool isMusicState;
    public bool isSoundState;

    /// <summary>The live manager; else the first one in the loaded scenes; else a new, empty one.</summary>
    public static AudioSourceManager Instance
    {
        // Nothing is assigned here, since OnCreate claims the static field. A manager made on the
        // last line has no channels or sounds, so its play calls start nothing until both are
        // filled in.
        get
        {
            if (instance.IsAlive()) return instance!;
            var found = SceneObject.FindComponent<AudioSourceManager>();
            if (found != null) return found;
            return new SceneObject("AudioSourceManager").AddComponent<AudioSourceManager>();
        }
    }

    public AudioSource? SoundSource => soundSource;
    public AudioSource? MusicSource => musicSource;
    public bool IsMusicState { get => isMusicState; set => isMusicState = value; }
    public bool IsSoundState { get => isSoundState; set => isSoundState = value; }

    protected override void OnCreate()
    {
        // A rebuilt scene can bring a second manager. Returning before the lines below keeps it
        // from replacing the survivor or touching its switches.
        if (instance.IsAlive() && instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads(Owner);
        InitializeAudioKey("Music");
        InitializeAudioKey("Sound");
    }

    protected override void OnDestroyed()
    {
        // The check matters when a duplicate is destroyed: it must not clear the survivor's
        // reference.
        if (instance == this) instance = null;
    }

    public void InitializeAudioKey(string AudioKeyName)
    {
        // Stored 0 means on and any other value off, so a first launch, seeded with 0, starts with
        // both switches on.
        if (!Prefs.HasKey(AudioKeyName)) Prefs.SetInt(AudioKeyName, 0);
        bool on = Prefs.GetInt(AudioKeyName, 0) == 0;
        if (AudioKeyName == "Music")
        {
            isMusicState = on;
            if (on) PlayMusic();
        }
        else if (AudioKeyName == "Sound")
        {
            isSoundState = on;
        }
    }

    public void PlayMusic()
    {
        // The switch must be set before this call, and a missing table entry, clip or channel ends
        // it silently.
        if (!isMusicState) return;
        var entry = Find("bgm");
        if (entry?.clip == null || musicSource == null) return;
        musicSource.Clip = entry.clip;
        // StopMusic leaves the volume at 0, so it has to be raised again here.
        musicSource.Volume = 1f;
        musicSource.Loop = true;
        musicSource.Play();
    }

    public void StopMusic()
    {
        if (musicSource == null) return;
        musicSource.Volume = 0f;
        musicSource.Stop();
    }

    /// <summary>Plays one effect on the effects channel; a new effect cuts off the one still playing.</summary>
    public void PlayOneSound(AudioClipType clipType)
    {
        if (!isSoundState) return;
        // The member's name is the key, so AudioClipType.pop finds the entry "pop"; renaming a
        // member without its entry silences that sound.
        var entry = Find(clipType.ToString());
        if (entry?.clip == null || soundSource == null) return;
        soundSource.Clip = entry.clip;
        soundSource.Volume = 1f;
        soundSource.Play();
    }

    /// <summary>
    /// Replays whatever clip the effects channel last held.
    /// </summary>
    public void PlaySound()
    {
        if (!isSoundState || soundSource == null) return;
        soundSource.Volume = 1f;
        soundSource.Play();
    }

    public void StopSound() => soundSource?.Stop();

    /// <summary>Plays an entry by name with its own volume and pitch, whatever the effects switch says.</summary>
    public void PlayOneShot(string soundName)
    {
        Log.Error("播放音效");
        var entry = Find(soundName);
        if (entry == null)
        {
            Log.Warning("Sound: " + soundName + " not found!");
            return;
        }
        if (soundSource == null) return;
        Log.Error("播放音效" + soundName);
        soundSource.Clip = entry.clip;
        soundSource.Volume = entry.volume;
        soundSource.Pitch = entry.pitch;
        soundSource.Loop = false;
        soundSource.Play();
    }

    public void Play(string soundName)
    {
        var entry = Find(soundName);
        if (entry == null) { Log.Error("Sound: " + soundName + " not found!"); return; }
        entry.source?.Play();
    }

    public void Stop(string soundName)
    {
        var entry = Find(soundName);
        if (entry == null) { Log.Warning("Sound: " + soundName + " not found!"); return; }
        entry.source?.Stop();
    }

    public void Pause(string soundName)
    {
        var entry = Find(soundName);
        if (entry == null) { Log.Warning("Sound: " + soundName + " not found!"); return; }
        entry.source?.Pause();
    }

    public void Resume(string soundName)
    {
        var entry = Find(soundName);
        if (entry == null) { Log.Warning("Sound: " + soundName + " not found!"); return; }
        entry.source?.Resume();
    }

    /// <summary>Stops the extra sources and every entry's own source; the two channels play on.</summary>
    public void StopAll()
    {
        foreach (var s in audioSources) s?.Stop();
        foreach (var e in sounds) e.source?.Stop();
    }

    public void SetMusicState(bool isOn)
    {
        // The flag goes first because PlayMusic returns at once while it is false.
        isMusicState = isOn;
        if (isOn) PlayMusic(); else StopMusic();
    }

    public void SetSoundState(bool isOn)
    {
        isSoundState = isOn;
        // Switching off cuts the current effect short; switching on starts nothing.
        if (!isOn) soundSource?.Stop();
    }

    public bool GetMusicAudioSourceState() => isMusicState;
    public bool GetSoundAudioSourceState() => isSoundState;

    /// <summary>
    /// Gives the first idle extra source, or null when the list is empty or all are busy; it never
    /// creates one.
    /// </summary>
    public AudioSource? GetAvailableAudioSource()
    {
        foreach (var s in audioSources)
            if (s != null && !s.IsPlaying) return s;
        return null;
    }

    /// <summary>
    /// Matching is exact and case-sensitive, and the first of two equal names wins.
    /// </summary>
    private Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (s.name == name) return s;
        return null;
    }
}
