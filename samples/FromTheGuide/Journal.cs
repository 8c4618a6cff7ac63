/*
 * Collects a run's events in static fields and turns them into a list of failures. GameScreen
 * writes its own steps directly, while Read, added as a log sink before the host exists, derives
 * the rest from log lines. HeadlessPlayer polls the same fields to know when to go on, and Program
 * calls Check and Summary after the play-through.
 */
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Sdk;

namespace FromTheGuide;

/// <summary>What happened in a run, from the game's own code and from the log, and the checks CI makes of it.</summary>
internal static class Journal
{
    /// <summary>
    /// Null until GameScreen's first frame, which is how HeadlessPlayer knows that the game scene
    /// has come.
    /// </summary>
    public static SDKInitState? StateAtGameStart;
    public static int? CoinsAtStart;
    public static object? DialogResult;
    public static int Rewards, RewardCloses, BiBatchesTaken, UnansweredHostCalls;
    public static readonly List<string> Errors = new();

    public static void GameStarted(SDKInitState state) => StateAtGameStart = state;

    public static void Read(LogLine line)
    {
        // Matches the log's wording, so a changed message would leave the count at zero and fail
        // the BI check.
        if (line.Text.StartsWith("OV.PelmarBI.Send.suc", StringComparison.Ordinal))
            BiBatchesTaken++;
        if (line.Text.Contains("no such static operation", StringComparison.Ordinal))
            UnansweredHostCalls++;
        if (line.Level == LogLevel.Exception)
            Errors.Add(line.Text);
    }

    /// <summary>
    /// An iterator: nothing is checked until the caller enumerates it, as Program does with
    /// AddRange.
    /// </summary>
    public static IEnumerable<string> Check(Options options, ScriptedHost host)
    {
        // A null state matches none of the three patterns, so a scene that never came is reported
        // here too.
        if (StateAtGameStart is not (SDKInitState.Complete or SDKInitState.OnlineDataFail or SDKInitState.PrivacyRefused))
            yield return "the game scene came before the SDK's start-up had ended: " + (StateAtGameStart?.ToString() ?? "it never came");
        // Skipped without an expectation; with one, a null CoinsAtStart counts as a mismatch.
        if (options.ExpectCoins is { } coins && CoinsAtStart != coins)
            yield return $"the game read {CoinsAtStart} coins at its start, not {coins}";
        if (DialogResult is not UIResult.OK)
            yield return "the welcome dialog did not close with OK: " + (DialogResult ?? "none");
        if (Rewards == 0 || RewardCloses == 0)
            yield return $"no reward was earned ({Rewards} rewards, {RewardCloses} reward answers)";
        if (options.ApiUrl != null && BiBatchesTaken == 0)
            yield return "no BI batch was taken by the server";
        if (UnansweredHostCalls > 0)
            yield return UnansweredHostCalls + " host calls had no answer";
        // Only ScriptedHost counts callPay, and it is not registered in editor mode.
        if (!options.Editor && host.Calls.GetValueOrDefault("callPay") == 0)
            yield return "the scripted host was never asked for a reward video";
        if (options.ExpectLanguage is { } language && LanguageManager.Instance.CurLanguage != language)
            yield return $"the texts are in {LanguageManager.Instance.CurLanguage}, not {language}";
        foreach (var error in Errors)
            yield return "an exception: " + error;
    }

    public static string Summary(Options options) =>
        $"{(options.Editor ? "editor" : "android path")}; start-up {StateAtGameStart} before the game scene; coins at start {CoinsAtStart}; " +
        $"dialog {DialogResult}; rewards {Rewards}; BI batches taken {BiBatchesTaken}; texts in {LanguageManager.Instance.CurLanguage} " +
        $"(device {App.SystemLanguage}); unanswered host calls {UnansweredHostCalls}";
}
