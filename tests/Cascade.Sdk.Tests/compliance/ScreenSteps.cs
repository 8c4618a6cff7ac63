using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk.Tests;

/// <summary>What a player does on the SDK's screens: wait for a screen, tap its controls, type, read the toasts.</summary>
internal static class ScreenSteps
{
    /// <summary>The open dialog of <paramref name="path"/>, after its opening effect has played.</summary>
    public static Dialog Shown(SdkFixture sdk, string path)
    {
        sdk.StepUntil(() => DialogManager.Instance.Dialogs.ContainsKey(path), "the screen " + path);
        sdk.Host.RunSeconds(0.6f);
        return DialogManager.Instance.Dialogs[path];
    }

    /// <summary>A tap in the middle of the dialog's child at <paramref name="child"/>, then frames for the press to land.</summary>
    public static void Tap(SdkFixture sdk, Dialog dialog, string child)
    {
        var target = dialog.Transform.Find(child) ?? throw new InvalidOperationException("no child " + child);
        sdk.Host.Tap(target.Owner.GetComponent<LayoutRect>()!.GetScreenRect().Center);
        sdk.Host.RunFrames(3);
    }

    /// <summary>Taps the input at <paramref name="child"/> and types <paramref name="text"/> into it.</summary>
    public static void Type(SdkFixture sdk, Dialog dialog, string child, string text)
    {
        Tap(sdk, dialog, child);
        sdk.Host.TypeText(text);
        sdk.Host.RunFrames(2);
    }

    /// <summary>Runs frames until the screen has gone (its closing effect played).</summary>
    public static void Gone(SdkFixture sdk, string path) =>
        sdk.StepUntil(() => !DialogManager.Instance.Dialogs.ContainsKey(path), "the screen " + path + " to close");

    /// <summary>The texts of the toasts on the alert canvas now.</summary>
    public static string[] Toasts() =>
        AlertManager.Instance.AlertCanvas?.Owner.GetComponentsInChildren<Alert>()
            .SelectMany(a => a.Owner.GetComponentsInChildren<TextLabel>()).Select(l => l.Text).ToArray() ?? [];

    public static string Text(string key) => LanguageManager.Instance.GetText(key);
}
