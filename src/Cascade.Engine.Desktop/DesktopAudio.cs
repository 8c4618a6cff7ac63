using System.Runtime.InteropServices;
using Cascade.Engine.Backend;
using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Makes the engine's voices heard through raylib: each clip is loaded once as a sound from its
/// wave data in memory, each voice plays an alias of it, and the alias follows the voice's
/// volume, pitch, pause and end. Without an audio device it stays silent and the game runs on.
/// </summary>
/// <remarks>
/// Every call into raylib's sound takes the lock its mixing thread holds while it mixes, so a
/// frame calls only for what changed, and one clip sounds at most <see cref="MaxCopies"/> times at
/// once (starting at most <see cref="MaxStartsPerFrame"/> a frame): thousands of balls popping
/// together would otherwise keep the mixer and the frame waiting on each other. The voices over
/// the limit stay silent; the engine still moves them on.
/// </remarks>
internal sealed class DesktopAudio : IDisposable
{
    internal const int MaxCopies = 16;
    internal const int MaxStartsPerFrame = 4;

    private sealed class ClipSounds
    {
        public Sound Wave;
        public readonly Stack<Sound> Free = new(MaxCopies);
        public int Sounding;
        public int Starts;
        public long StartsFrame;
    }

    private struct Playing
    {
        public ClipSounds? Clip; // null: a voice over the limit, kept silent
        public Sound Sound;
        public float Volume, Pitch;
        public bool Held;
        public long Seen;
    }

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Playing> _playing = new();
    private readonly List<long> _gone = new();
    private long _frame;

    public bool Ready { get; private set; }

    /// <summary>
    /// Sound frames a second above which a device cannot be playing them: it takes sound as fast
    /// as the mixer makes it (a null sink), and the mixing thread would spin on it.
    /// </summary>
    internal const double MaxPlayedFramesPerSecond = 1_000_000;
    /// <summary>Seconds the device is watched after it opens.</summary>
    internal const double WatchSeconds = 0.5;

    private static long _mixedFrames;
    private readonly System.Diagnostics.Stopwatch _watch = new();

    public unsafe DesktopAudio()
    {
        // Looking for a device that is not there makes the sound libraries write dozens of lines;
        // the player gets one line instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Warning("no sound device; playing without sound");
            return;
        }
        Interlocked.Exchange(ref _mixedFrames, 0);
        Raylib.AttachAudioMixedProcessor(&CountMixed);
        _watch.Start();
    }

    // On the mixing thread, once a mixed block: only counts.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void CountMixed(void* buffer, uint frames) => Interlocked.Add(ref _mixedFrames, frames);

    /// <summary>
    /// Once the device has played a while: a device that took sound faster than any device plays
    /// it is closed, so no thread spins feeding it, and the game goes on without sound.
    /// </summary>
    private unsafe void WatchDevice()
    {
        double seconds = _watch.Elapsed.TotalSeconds;
        if (seconds < WatchSeconds) return;
        _watch.Reset();
        Raylib.DetachAudioMixedProcessor(&CountMixed);
        double rate = Interlocked.Read(ref _mixedFrames) / seconds;
        if (rate <= MaxPlayedFramesPerSecond) return;
        Log.Warning($"the sound device takes {rate / 1e6:0.#} million frames a second, faster than sound plays (a null device); playing without sound");
        Close();
        Ready = false;
    }

    /// <summary>True once the device was found to take sound faster than it plays (and was closed).</summary>
    internal bool ClosedAsNull { get; private set; }

    /// <summary>Brings the sounds in line with the voices after a frame.</summary>
    public void Sync(VoiceBoard mixer)
    {
        mixer.TakeOver();
        if (!Ready)
        {
            mixer.DropFinished();
            return;
        }
        if (_watch.IsRunning)
        {
            WatchDevice();
            if (!Ready)
            {
                ClosedAsNull = true;
                mixer.DropFinished();
                return;
            }
        }
        long frame = ++_frame;
        bool paused = App.IsPaused;
        // By index: an enumerator through the read-only view would be a new object every frame.
        var voices = mixer.All;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(_playing, v.Id);
            bool has = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref p);
            if (v.Finished)
            {
                if (has) Release(v.Id, ref p);
                continue;
            }
            bool hold = v.Paused || paused;
            if (!has)
            {
                Start(v, hold, frame);
                continue;
            }
            p.Seen = frame;
            if (p.Clip == null)
            {
                // A loop over the limit comes in when a copy is free; a one-shot stays silent.
                if (v.Loop && TryStart(v, hold, frame, ref p)) { }
                continue;
            }
            Apply(v, ref p);
            if (hold)
            {
                if (!p.Held) { p.Held = true; Raylib.PauseSound(p.Sound); }
            }
            else if (p.Held) { p.Held = false; Raylib.ResumeSound(p.Sound); }
            else if (v.Loop && !Raylib.IsSoundPlaying(p.Sound)) Raylib.PlaySound(p.Sound); // the loop comes round
        }
        // Voices the engine forgot (their source was destroyed) stop too.
        _gone.Clear();
        foreach (var (id, p) in _playing)
            if (p.Seen != frame) _gone.Add(id);
        foreach (var id in _gone) Release(id, ref CollectionsMarshal.GetValueRefOrNullRef(_playing, id));
        mixer.DropFinished();
    }

    private void Start(AudioVoice v, bool hold, long frame)
    {
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_playing, v.Id, out _);
        p.Seen = frame;
        TryStart(v, hold, frame, ref p);
    }

    private bool TryStart(AudioVoice v, bool hold, long frame, ref Playing p)
    {
        var clip = ClipSound(v.Clip);
        if (clip.StartsFrame != frame) { clip.StartsFrame = frame; clip.Starts = 0; }
        if (clip.Sounding >= MaxCopies || clip.Starts >= MaxStartsPerFrame) return false;
        clip.Sounding++;
        clip.Starts++;
        p.Clip = clip;
        p.Sound = clip.Free.Count > 0 ? clip.Free.Pop() : Raylib.LoadSoundAlias(clip.Wave);
        p.Volume = v.Volume;
        p.Pitch = Pitch(v);
        Raylib.SetSoundVolume(p.Sound, p.Volume);
        Raylib.SetSoundPitch(p.Sound, p.Pitch);
        Raylib.PlaySound(p.Sound);
        p.Held = hold;
        if (hold) Raylib.PauseSound(p.Sound);
        return true;
    }

    private static float Pitch(AudioVoice v) => Math.Clamp(v.Pitch, 0.05f, 4f);

    private static void Apply(AudioVoice v, ref Playing p)
    {
        float volume = v.Volume, pitch = Pitch(v);
        if (volume != p.Volume) { p.Volume = volume; Raylib.SetSoundVolume(p.Sound, volume); }
        if (pitch != p.Pitch) { p.Pitch = pitch; Raylib.SetSoundPitch(p.Sound, pitch); }
    }

    /// <summary>Stops the voice's sound and keeps its alias for the next copy of the clip.</summary>
    private void Release(long id, ref Playing p)
    {
        if (p.Clip is { } clip)
        {
            Raylib.StopSound(p.Sound);
            clip.Sounding--;
            clip.Free.Push(p.Sound);
        }
        _playing.Remove(id);
    }

    private ClipSounds ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWave());
        s = new ClipSounds { Wave = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (!Ready) return;
        Ready = false;
        Close();
    }

    private unsafe void Close()
    {
        if (_watch.IsRunning)
        {
            _watch.Reset();
            Raylib.DetachAudioMixedProcessor(&CountMixed);
        }
        foreach (var id in _playing.Keys.ToArray()) Release(id, ref CollectionsMarshal.GetValueRefOrNullRef(_playing, id));
        foreach (var s in _clips.Values)
        {
            foreach (var alias in s.Free) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(s.Wave);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
