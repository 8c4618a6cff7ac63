using System.Globalization;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// Haptics on Android: each kind becomes a call on the vibrator service, with amplitude control
/// from API level 26 on and a duration-only fallback below. The service is reached through the
/// host bridge; on a device (or desktop) without one every call does nothing.
/// </summary>
public static class AndroidTaptic
{
    public static long LightDuration;
    public static long MediumDuration;
    public static long HeavyDuration;
    public static int LightAmplitude;
    public static int MediumAmplitude;
    public static int HeavyAmplitude;

    private static int _sdkVersion;
    private static long[] _successPattern = null!;
    private static int[] _successPatternAmplitude = null!;
    private static long[] _warningPattern = null!;
    private static int[] _warningPatternAmplitude = null!;
    private static long[] _failurePattern = null!;
    private static int[] _failurePatternAmplitude = null!;

    /// <summary>The vibrator service, or none on a device without one.</summary>
    public static HostObject? AndroidVibrator;
    /// <summary>The host class "android.os.VibrationEffect", looked up on first need.</summary>
    public static HostClass? VibrationEffectClass;
    /// <summary>The last effect made.</summary>
    public static HostObject? VibrationEffect;

    public const string VibrationEffectClassName = "android.os.VibrationEffect";

    static AndroidTaptic() => Initialize();

    /// <summary>
    /// Class set-up: durations, amplitudes, patterns, and the vibrator handle from the host's
    /// activity. Runs once on first use; a host registered later (tests) runs it again.
    /// </summary>
    internal static void Initialize()
    {
        LightDuration = 20;
        MediumDuration = 40;
        HeavyDuration = 80;
        LightAmplitude = 40;
        MediumAmplitude = 120;
        HeavyAmplitude = 255;
        _sdkVersion = -1;
        _successPattern = new[] { 0, LightDuration, LightDuration, HeavyDuration };
        _successPatternAmplitude = new[] { 0, LightAmplitude, 0, HeavyAmplitude };
        _warningPattern = new[] { 0, HeavyDuration, LightDuration, MediumDuration };
        _warningPatternAmplitude = new[] { 0, HeavyAmplitude, 0, MediumAmplitude };
        _failurePattern = new[] { 0, MediumDuration, LightDuration, MediumDuration, LightDuration, HeavyDuration, LightDuration, LightDuration };
        _failurePatternAmplitude = new[] { 0, MediumAmplitude, 0, MediumAmplitude, 0, HeavyAmplitude, 0, LightAmplitude };
        VibrationEffectClass = null;
        VibrationEffect = null;
        AndroidVibrator = null;
        try
        {
            var player = HostBridge.FindClass(HostBridge.PlayerClassName);
            var activity = player?.GetStatic<HostObject>("currentActivity");
            AndroidVibrator = activity?.Call<HostObject>("getSystemService", "vibrator");
        }
        catch (Exception ex)
        {
            // A host without the service (or one that fails) is a device without a vibrator.
            Log.Exception(ex);
        }
    }

    public static void Haptic(HapticTypes type)
    {
        try
        {
            switch (type)
            {
                case HapticTypes.Selection:
                case HapticTypes.LightImpact:
                    AndroidVibrate(LightDuration, LightAmplitude);
                    break;
                case HapticTypes.MediumImpact:
                    AndroidVibrate(MediumDuration, MediumAmplitude);
                    break;
                case HapticTypes.HeavyImpact:
                    AndroidVibrate(HeavyDuration, HeavyAmplitude);
                    break;
                case HapticTypes.Success:
                    AndroidVibrate(_successPattern, _successPatternAmplitude, -1);
                    break;
                case HapticTypes.Warning:
                    AndroidVibrate(_warningPattern, _warningPatternAmplitude, -1);
                    break;
                case HapticTypes.Failure:
                    AndroidVibrate(_failurePattern, _failurePatternAmplitude, -1);
                    break;
            }
        }
        catch (Exception ex)
        {
            // Whatever the host throws stops here: a vibration never costs the game its frame.
            Log.Exception(ex);
        }
    }

    public static void Vibrate()
    {
        try { AndroidVibrate(MediumDuration); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The engine's default device vibration.</summary>
    public static void Vib()
    {
        try { DeviceInfo.Vibrate(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public static void AndroidVibrate(long milliseconds)
    {
        if (AndroidVibrator != null) AndroidVibrator.Call("vibrate", DurationArgs(milliseconds));
    }

    // The arguments of the last call of each shape, boxed once: a tick at every caught ball asks
    // the same again. An array handed to the host is never written afterwards; different
    // values make a new one.
    private static object?[] _durationArgs = { 0L };
    private static object?[] _oneShotArgs = { 0L, 0 };
    private static object?[] _effectArgs = { null };

    private static object?[] DurationArgs(long milliseconds)
    {
        if ((long)_durationArgs[0]! != milliseconds) _durationArgs = new object?[] { milliseconds };
        return _durationArgs;
    }

    private static object?[] OneShotArgs(long milliseconds, int amplitude)
    {
        if ((long)_oneShotArgs[0]! != milliseconds || (int)_oneShotArgs[1]! != amplitude) _oneShotArgs = new object?[] { milliseconds, amplitude };
        return _oneShotArgs;
    }

    private static object?[] EffectArgs(HostObject effect)
    {
        if (!ReferenceEquals(_effectArgs[0], effect)) _effectArgs = new object?[] { effect };
        return _effectArgs;
    }

    public static void AndroidVibrate(long milliseconds, int amplitude)
    {
        if (AndroidSDKVersion() > 25)
        {
            VibrationEffectClassInitialization();
            if (VibrationEffectClass != null && AndroidVibrator != null)
            {
                VibrationEffect = VibrationEffectClass.CallStatic<HostObject>("createOneShot", OneShotArgs(milliseconds, amplitude));
                if (VibrationEffect != null)
                {
                    AndroidVibrator.Call("vibrate", EffectArgs(VibrationEffect));
                    return;
                }
            }
        }
        AndroidVibrate(milliseconds);
    }

    public static void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat)
    {
        if (AndroidSDKVersion() > 25 && Effects() is { } effects)
        {
            VibrationEffect = effects.CallStatic<HostObject>("createWaveform", pattern, amplitudes, repeat);
            Vibrator().Call("vibrate", VibrationEffect);
        }
        else
        {
            Vibrator().Call("vibrate", pattern, repeat);
        }
    }

    public static void AndroidVibrate(long[] pattern, int repeat)
    {
        if (AndroidSDKVersion() > 25 && Effects() is { } effects)
        {
            VibrationEffect = effects.CallStatic<HostObject>("createWaveform", pattern, repeat);
            Vibrator().Call("vibrate", VibrationEffect);
        }
        else
        {
            Vibrator().Call("vibrate", pattern, repeat);
        }
    }

    /// <summary>
    /// The API level: the three characters after the first "-" of the operating-system text
    /// (e.g. "Android OS 10 / API-29 (...)"), read once and cached. A text without a readable
    /// level counts as 0, which takes the duration-only path.
    /// </summary>
    public static int AndroidSDKVersion()
    {
        if (_sdkVersion != -1) return _sdkVersion;
        var os = DeviceInfo.OperatingSystem ?? "";
        int dash = os.IndexOf('-');
        int level = 0;
        if (dash >= 0)
        {
            var digits = os.Substring(dash + 1, Math.Min(3, os.Length - dash - 1)).Trim();
            if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out level) || level < 0) level = 0;
        }
        _sdkVersion = level;
        return _sdkVersion;
    }

    public static void VibrationEffectClassInitialization()
    {
        VibrationEffectClass ??= HostBridge.FindClass(VibrationEffectClassName);
    }

    public static void AndroidCancelVibrations()
    {
        try
        {
            if (AndroidVibrator != null) AndroidVibrator.Call("cancel");
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    private static HostClass? Effects()
    {
        VibrationEffectClassInitialization();
        return VibrationEffectClass;
    }

    // Waveforms have no handle test of their own: a missing service fails here and Haptic logs it.
    private static HostObject Vibrator() =>
        AndroidVibrator ?? throw new HostException("no vibrator service on this device");
}
