using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The framework's player of one music track and of sound effects, with stored volumes (0..1)
/// and on/off switches (stored inverted: 0 = on, so a missing key means on). The first instance
/// is the audio instance and is kept across scene loads; a later one changes nothing.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>1 once the first-launch volumes have been written.</summary>
    public const string FirstLaunchKey = "AudioManagerFirstLauch";
    /// <summary>Preference key of the music volume.</summary>
    public const string BgmVolumeKey = "ov_bgmVolumeKey";
    /// <summary>Preference key of the effects volume.</summary>
    public const string EffectVolumeKey = "ov_effectVolumeKey";
    /// <summary>Preference key of the music switch (0 = on).</summary>
    public const string SwitchBgmKey = "ov_switchBGMKey";
    /// <summary>Preference key of the effects switch (0 = on).</summary>
    public const string SwitchEffectKey = "ov_SwitchEffectAudioKey";
    /// <summary>Both volumes on a device's first launch.</summary>
    public const float FirstLaunchVolume = 0.8f;

    private static AudioManager? _instance;

    private AudioSource? _audioBackground;
    private AudioSource? _audioDialog;
    /// <summary>The music path last asked for.</summary>
    public string lastBGMPath = "";
    /// <summary>Music volume, 0..1.</summary>
    public float volume_bg = 1;
    /// <summary>Effects volume, 0..1.</summary>
    public float volume_effect = 1;
    /// <summary>Whether effects sound.</summary>
    public bool switchEffectAudio;
    /// <summary>Whether music sounds.</summary>
    public bool switchBGM;

    /// <summary>The first instance created (none before <c>GI.Init</c>, or once its engine is gone).</summary>
    public static AudioManager? Instance => _instance.IsAlive() ? _instance : null;

    internal static void ResetInstance() => _instance = null;

    /// <summary>The music source (tests and the gallery read it).</summary>
    public AudioSource? MusicSource => _audioBackground;
    /// <summary>The effect source.</summary>
    public AudioSource? EffectSource => _audioDialog;

    /// <summary>Makes its two sources and reads the stored volumes and switches.</summary>
    protected override void OnCreate()
    {
        if (Instance != null)
            return;
        _instance = this;
        SceneObject.KeepAcrossLoads(Owner);
        _audioBackground = Owner.AddComponent<AudioSource>();
        _audioDialog = Owner.AddComponent<AudioSource>();
        _audioDialog.PlayOnCreate = false;
    }

    /// <summary>Restores the stored settings, writing the first-launch volumes once.</summary>
    protected override void OnFirstFrame()
    {
        if (_instance != this)
            return;
        if (Prefs.GetInt(FirstLaunchKey, 0) != 0)
        {
            VolumeBGM = Prefs.GetFloat(BgmVolumeKey, 0f);
            VolumeEffect = Prefs.GetFloat(EffectVolumeKey, 0f);
        }
        else
        {
            Prefs.SetInt(FirstLaunchKey, 1);
            VolumeBGM = FirstLaunchVolume;
            VolumeEffect = FirstLaunchVolume;
        }
        switchEffectAudio = Prefs.GetInt(SwitchEffectKey, 0) == 0;
        switchBGM = Prefs.GetInt(SwitchBgmKey, 0) == 0;
        if (_audioBackground != null)
            _audioBackground.Enabled = switchBGM;
    }

    /// <summary>Music volume 0..1: applied to the music at once, and stored.</summary>
    public float VolumeBGM
    {
        get => volume_bg;
        set
        {
            volume_bg = Math.Clamp(value, 0f, 1f);
            if (_audioBackground != null)
                _audioBackground.Volume = volume_bg;
            Prefs.SetFloat(BgmVolumeKey, volume_bg);
        }
    }

    /// <summary>Effect volume 0..1, stored; the next effect plays at it.</summary>
    public float VolumeEffect
    {
        get => volume_effect;
        set
        {
            volume_effect = Math.Clamp(value, 0f, 1f);
            Prefs.SetFloat(EffectVolumeKey, volume_effect);
        }
    }

    /// <summary>Music on or off; off silences the music source at once.</summary>
    public bool SwitchBGMAudio
    {
        get => switchBGM;
        set
        {
            switchBGM = value;
            if (_audioBackground != null)
                _audioBackground.Enabled = value;
            Prefs.SetInt(SwitchBgmKey, value ? 0 : 1);
        }
    }

    /// <summary>Effects on or off.</summary>
    public bool SwitchEffectAudio
    {
        get => switchEffectAudio;
        set
        {
            switchEffectAudio = value;
            Prefs.SetInt(SwitchEffectKey, value ? 0 : 1);
        }
    }

    // ---- effects ----

    /// <summary>Plays the clip at the resource path on the effect source, replacing what it plays.</summary>
    public void Play(string effectPath)
    {
        if (!switchEffectAudio || string.IsNullOrEmpty(effectPath))
            return;
        if (LoadClip(effectPath) is { } clip)
            Play(clip);
    }

    /// <summary>Plays the clip on the effect source, replacing what it plays; nothing while effects are off.</summary>
    public void Play(AudioClip? clip)
    {
        if (!switchEffectAudio || !CheckClip(clip) || _audioDialog == null)
            return;
        _audioDialog.Volume = volume_effect;
        _audioDialog.Clip = clip;
        _audioDialog.Play();
    }

    /// <summary>Plays the clip over what the effect source already plays.</summary>
    public void PlayOneShot(string effectPath)
    {
        if (!switchEffectAudio || string.IsNullOrEmpty(effectPath))
            return;
        if (LoadClip(effectPath) is { } clip)
            PlayOneShot(clip);
    }

    /// <summary>Plays the clip over what the effect source already plays; nothing while effects are off.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (!switchEffectAudio || !CheckClip(clip) || _audioDialog == null)
            return;
        _audioDialog.Volume = volume_effect;
        _audioDialog.PlayOnce(clip);
    }

    // ---- music ----

    /// <summary>Sets the music clip, looping and volume; starts it when music is on.</summary>
    public void PlayBGM(AudioClip? clip, bool loop = true)
    {
        if (!CheckClip(clip) || _audioBackground == null)
            return;
        _audioBackground.Volume = volume_bg;
        _audioBackground.Clip = clip;
        _audioBackground.Loop = loop;
        if (switchBGM)
            _audioBackground.Play();
    }

    /// <summary>The same by resource path; the path already asked for last is ignored.</summary>
    public void PlayBGM(string bgmPath, bool loop = true)
    {
        if (string.IsNullOrEmpty(bgmPath) || bgmPath == lastBGMPath)
            return;
        lastBGMPath = bgmPath;
        if (LoadClip(bgmPath) is { } clip)
            PlayBGM(clip, loop);
    }

    /// <summary>Holds the music.</summary>
    public void PauseBGM() => _audioBackground?.Pause();

    /// <summary>Stops the music.</summary>
    public void StopBGM() => _audioBackground?.Stop();

    /// <summary>Starts the music again when music is on.</summary>
    public void RestartBGM()
    {
        if (switchBGM && _audioBackground != null)
            _audioBackground.Play();
    }

    private static AudioClip? LoadClip(string path)
    {
        var clip = ResourceRegistry.Load<AudioClip>(path);
        if (clip == null)
            Log.Error(string.Format("音效[{0}]未找到，请检测", path));
        return clip;
    }

    private static bool CheckClip(AudioClip? clip)
    {
        if (clip != null)
            return true;
        Log.Error("音效_clip为 null，请检测");
        return false;
    }
}
