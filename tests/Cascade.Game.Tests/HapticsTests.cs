/*
 * Checks which platform calls the haptics code makes, by scripting a host and comparing the text
 * of what it was asked with an expected list. ScriptHost sets the OS string, registers host
 * classes whose handlers write to _calls through Show and Effect, and then runs
 * AndroidTaptic.Initialize; after that a test calls Taptic and reads _calls. The OS string, the
 * haptics settings and the host bridge are static, so a test must set them before its first Taptic
 * call, and Dispose initializes once more with the old OS string.
 */
using Cascade.Engine;

namespace Cascade.Game.Tests;

/// <summary>Haptics against a scripted Android host: the switch, the editor, and the API-level rule.</summary>
public class HapticsTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly List<string> _calls = new();
    /// <summary>
    /// Kept as the object itself, not as text, so that a test can compare it by reference with the
    /// effect the haptics code holds.
    /// </summary>
    private object? _lastVibrated;

    /// <summary>
    /// Field initializers run in textual order, so this is read after _game has started.
    /// </summary>
    private readonly string _os = DeviceInfo.OperatingSystem;

    public void Dispose()
    {
        // The string goes back first, so that Initialize runs with it in place and while the test
        // host is still up.
        DeviceInfo.OperatingSystem = _os;
        AndroidTaptic.Initialize();
        _game.Dispose();
    }

    /// <summary>A host with an activity, a vibrator service and the effect class, all writing what they are asked.</summary>
    private void ScriptHost(string os, bool withVibrator = true)
    {
        // Must come before Initialize at the end: the API level is parsed from this string once
        // and then kept.
        DeviceInfo.OperatingSystem = os;
        var vibrator = new HostObject("android.os.Vibrator")
            .On("vibrate", args =>
            {
                // For a pattern this is the timing array, for an effect the effect object; a call
                // without arguments leaves null.
                _lastVibrated = args.Length > 0 ? args[0] : null;
                _calls.Add("vibrate(" + string.Join(", ", args.Select(Show)) + ")");
            })
            .On("cancel", _ => _calls.Add("cancel()"));
        // Answers only the service name "vibrator"; any other name, or withVibrator false, gives
        // null, as on a device without one.
        var activity = new HostObject("android.app.Activity")
            .On("getSystemService", args => withVibrator && (string?)args[0] == "vibrator" ? vibrator : null);
        HostBridge.Register(new HostClass(HostBridge.PlayerClassName).SetStaticField("currentActivity", activity));
        HostBridge.Register(new HostClass(AndroidTaptic.VibrationEffectClassName)
            .OnStatic("createOneShot", args => Effect("oneShot", args))
            .OnStatic("createWaveform", args => Effect("waveform", args)));
        AndroidTaptic.Initialize();
    }

    /// <summary>
    /// Logs the creation before the object exists for the caller, so "create ..." stands ahead of
    /// the "vibrate(effect)" that uses it.
    /// </summary>
    private HostObject Effect(string kind, object?[] args)
    {
        // With kind "oneShot" and the arguments 20 and 40 this gives "oneShot(20, 40)".
        var text = kind + "(" + string.Join(", ", args.Select(Show)) + ")";
        _calls.Add("create " + text);
        return new HostObject("android.os.VibrationEffect").SetField("text", text);
    }

    /// <summary>
    /// Arrays need their own arms because Convert.ToString would give only their type name. A
    /// long[] and an int[] print alike, and so do 20 and 20L, so a test that cares about argument
    /// types must look at the raw values.
    /// </summary>
    private static string Show(object? a) => a switch
    {
        long[] l => "{" + string.Join(",", l) + "}",
        int[] i => "{" + string.Join(",", i) + "}",
        HostObject h when h.ClassName == "android.os.VibrationEffect" => "effect",
        _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture) ?? "none",
    };

    /// <summary>
    /// Each row holds the OS string, the name of a Taptic method and the expected calls. The rows
    /// at 25 and 26 stand on both sides of the switch: up to 25 the duration or pattern goes
    /// straight to vibrate, from 26 an effect is created first. Vibrate passes its 40 directly even
    /// at 29. The Success pattern joins a light and a heavy tick: wait 0, 20 at strength 40, pause
    /// 20, 80 at strength 255.
    /// </summary>
    public static TheoryData<string, string, string[]> ApiLevelCases => new()
    {
        { "Android OS 7.1.1 / API-25 (NMF26F)", "Light", new[] { "vibrate(20)" } },
        { "Android OS 8.0.0 / API-26 (OPR6)", "Light", new[] { "create oneShot(20, 40)", "vibrate(effect)" } },
        { "Android OS 10 / API-29 (QKQ1)", "Heavy", new[] { "create oneShot(80, 255)", "vibrate(effect)" } },
        { "Android OS 10 / API-29 (QKQ1)", "Success", new[] { "create waveform({0,20,20,80}, {0,40,0,255}, -1)", "vibrate(effect)" } },
        { "Android OS 7.1.1 / API-25 (NMF26F)", "Success", new[] { "vibrate({0,20,20,80}, -1)" } },
        { "Android OS 7.1.1 / API-25 (NMF26F)", "Failure", new[] { "vibrate({0,40,20,40,20,80,20,20}, -1)" } },
        { "Android OS 10 / API-29 (QKQ1)", "Vibrate", new[] { "vibrate(40)" } },
    };

    [Theory]
    [MemberData(nameof(ApiLevelCases))]
    public void Each_kind_becomes_the_vibrator_calls_of_its_API_level(string os, string operation, string[] expected)
    {
        ScriptHost(os);
        // Looked up by name, so renaming a Taptic method breaks the rows at run time and not at
        // compile time.
        typeof(Taptic).GetMethod(operation)!.Invoke(null, null);
        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void Ticks_in_a_row_ask_the_host_the_same_calls_with_the_same_argument_types_and_follow_changed_durations()
    {
        ScriptHost("Android OS 10 / API-29 (QKQ1)");
        var seen = new List<object?[]>();
        // Registers the effect class again after ScriptHost, now with a handler that also keeps
        // the raw arguments. They are copied, so a caller that reuses its array cannot change what
        // was recorded earlier.
        HostBridge.Register(new HostClass(AndroidTaptic.VibrationEffectClassName)
            .OnStatic("createOneShot", args => { seen.Add(args.ToArray()); return Effect("oneShot", args); }));
        Taptic.Light();
        Taptic.Light();
        Taptic.Vibrate();
        Taptic.Vibrate();
        Taptic.Heavy();
        Taptic.Light();
        // The next tick must ask for 25, so an effect or argument kept from the earlier ticks of
        // 20 may not be used again.
        AndroidTaptic.LightDuration = 25;
        Taptic.Light();

        // Seven ticks give twelve entries: two for each Light and Heavy, one for each Vibrate.
        Assert.Equal(new[]
        {
            "create oneShot(20, 40)", "vibrate(effect)", "create oneShot(20, 40)", "vibrate(effect)", "vibrate(40)", "vibrate(40)",
            "create oneShot(80, 255)", "vibrate(effect)", "create oneShot(20, 40)", "vibrate(effect)",
            "create oneShot(25, 40)", "vibrate(effect)",
        }, _calls);
        // The Java method takes a long and an int, and the text in _calls does not show which
        // types were passed.
        Assert.All(seen, args => Assert.Equal(new[] { typeof(long), typeof(int) }, args.Select(a => a!.GetType())));
        // Each vibrate names the effect just made.
        Assert.Same(AndroidTaptic.VibrationEffect, _lastVibrated);
    }

    [Fact]
    public void Switch_off_or_editor_makes_no_platform_call()
    {
        ScriptHost("Android OS 10 / API-29 (QKQ1)");
        Taptic.tapticOn = false;
        Taptic.Light();
        Taptic.Success();
        Taptic.Vibrate();
        Assert.Empty(_calls);

        // Switched on again first, so that the editor platform alone accounts for the silence that
        // follows.
        Taptic.tapticOn = true;
        App.Platform = RuntimePlatform.Editor;
        Taptic.Light();
        Assert.Empty(_calls);

        // The counter-check: the same host, not set up again, now records a create and a vibrate,
        // so the empty lists above did not come from a broken script.
        App.Platform = RuntimePlatform.Android;
        Taptic.Light();
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void The_API_level_is_read_once()
    {
        ScriptHost("Android OS 7.1.1 / API-25 (NMF26F)");
        Assert.Equal(25, AndroidTaptic.AndroidSDKVersion());
        // Were the string read again, Light would follow the rule for 29 and create an effect
        // instead of calling vibrate(20).
        DeviceInfo.OperatingSystem = "Android OS 10 / API-29 (QKQ1)";
        Taptic.Light();
        Assert.Equal(25, AndroidTaptic.AndroidSDKVersion());
        Assert.Equal(new[] { "vibrate(20)" }, _calls);
    }

    /// <summary>
    /// "API-29 (" gives "29 ", which still parses as 29, and "-1021" is cut to 102. A text ending
    /// early uses what is there, as "-2" does; no dash, or characters that are no number such as
    /// "x1", give 0.
    /// </summary>
    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1)", 29)]
    [InlineData("Android OS 14 / API-34 (UP1A)", 34)]
    [InlineData("Linux 6.8.0-1021-generic", 102)]
    [InlineData("Windows 11", 0)]
    [InlineData("Android OS 9 / API-2", 2)]
    [InlineData("odd-x1", 0)]
    public void The_API_level_is_the_three_characters_after_the_first_dash(string os, int level)
    {
        ScriptHost(os);
        Assert.Equal(level, AndroidTaptic.AndroidSDKVersion());
    }

    [Fact]
    public void Without_a_vibrator_nothing_vibrates_and_only_the_pattern_failure_is_logged()
    {
        using var log = Log.Capture();
        ScriptHost("Android OS 7.1.1 / API-25 (NMF26F)", withVibrator: false);
        Taptic.Light();
        Taptic.Vibrate();
        AndroidTaptic.AndroidCancelVibrations();
        // Checked before Success runs, because the log keeps growing and Success is the call that
        // adds an exception.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Exception);
        Taptic.Success();
        Assert.Empty(_calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("no vibrator"));
    }

    /// <summary>A host that throws anything at all, in each call haptics make: caught and logged there.</summary>
    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1)", "Light")]
    [InlineData("Android OS 10 / API-29 (QKQ1)", "Success")]
    [InlineData("Android OS 7.1.1 / API-25 (NMF26F)", "Light")]
    [InlineData("Android OS 7.1.1 / API-25 (NMF26F)", "Failure")]
    [InlineData("Android OS 10 / API-29 (QKQ1)", "Vibrate")]
    [InlineData("Android OS 10 / API-29 (QKQ1)", "Default")]
    [InlineData("Android OS 10 / API-29 (QKQ1)", "Cancel")]
    [InlineData("Android OS 10 / API-29 (QKQ1)", "Start-up")]
    public void An_error_thrown_by_the_host_is_caught_and_logged_where_the_call_is_made(string os, string call)
    {
        // Scripted here and not through ScriptHost, because these handlers have to throw.
        DeviceInfo.OperatingSystem = os;
        var vibrator = new HostObject("android.os.Vibrator")
            .On("vibrate", _ => throw new InvalidOperationException("vibrator broke"))
            .On("cancel", _ => throw new InvalidOperationException("vibrator broke"));
        // Throws only for "Start-up"; in the other cases the vibrator is found and the failure
        // comes from the later call.
        var activity = new HostObject("android.app.Activity")
            .On("getSystemService", _ => call == "Start-up" ? throw new InvalidOperationException("service broke") : vibrator);
        HostBridge.Register(new HostClass(HostBridge.PlayerClassName).SetStaticField("currentActivity", activity));
        HostBridge.Register(new HostClass(AndroidTaptic.VibrationEffectClassName)
            .OnStatic("createOneShot", _ => throw new ArgumentException("effect broke"))
            .OnStatic("createWaveform", _ => throw new ArgumentException("effect broke")));
        // The event is static, so the handler is removed in the finally block; left in place it
        // would throw in later tests.
        Action shake = () => throw new InvalidOperationException("window shake broke");
        DeviceInfo.Vibrated += shake;
        try
        {
            using var log = Log.Capture();
            // Runs inside the capture, so an error during start-up is counted too. For "Start-up",
            // initializing and the Light after it may log one exception between them, not two.
            AndroidTaptic.Initialize();
            switch (call)
            {
                case "Cancel": AndroidTaptic.AndroidCancelVibrations(); break;
                case "Start-up": Taptic.Light(); break;
                default: typeof(Taptic).GetMethod(call)!.Invoke(null, null); break;
            }
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Exception);
            Assert.Contains("broke", error.Text);
        }
        finally
        {
            DeviceInfo.Vibrated -= shake;
        }
    }

    [Fact]
    public void With_no_host_at_all_every_call_does_nothing()
    {
        // With an OS string of API 29 the effect route would be taken if there were a host; the
        // test passes when nothing throws and no effect has been made.
        HostBridge.Clear();
        DeviceInfo.OperatingSystem = "Android OS 10 / API-29 (QKQ1)";
        AndroidTaptic.Initialize();
        Assert.Null(AndroidTaptic.AndroidVibrator);
        Taptic.Light();
        Taptic.Heavy();
        Taptic.Warning();
        Assert.Null(AndroidTaptic.VibrationEffect);
    }
}
