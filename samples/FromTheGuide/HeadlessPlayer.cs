using Cascade.Engine;

namespace FromTheGuide;

/// <summary>A player without a window: waits for the game, taps OK on the greeting, watches one reward video.</summary>
internal static class HeadlessPlayer
{
    public static List<string> Play(HeadlessHost host, Options options)
    {
        var problems = new List<string>();
        float budget = options.Frames * HeadlessHost.DefaultDelta;
        bool Step(string what, Func<bool> condition, float seconds)
        {
            if (host.RunUntil(condition, Math.Min(seconds, budget)))
                return true;
            problems.Add("timed out: " + what);
            return false;
        }

        if (!Step("the game scene", () => Journal.StateAtGameStart != null, MyLoading.MaxWaitSeconds + 5))
            return problems;
        if (Step("the welcome dialog", () => Shown("OkButton") != null, 5))
        {
            host.RunSeconds(0.5f);   // it grows in first
            host.Tap(Shown("OkButton")!.Value);
        }
        Step("the dialog's answer", () => Journal.DialogResult != null, 5);

        host.Tap(Shown("WatchButton") ?? default);
        if (options.Editor)
        {
            // The editor stands for the video with a message box: OK earns the reward.
            if (Step("the editor's reward box", () => Shown("OkBtn1") != null, 5))
            {
                host.RunSeconds(0.5f);
                host.Tap(Shown("OkBtn1")!.Value);
            }
        }
        else if (Step("the test video", () => Shown("CloseVideo") != null, 5))
        {
            host.RunSeconds(ScriptedHost.VideoSeconds + 0.2f);
            host.Tap(Shown("CloseVideo")!.Value);
        }
        Step("the reward", () => Journal.Rewards > 0 && Journal.RewardCloses > 0, 5);

        if (options.ApiUrl != null)
        {
            Cascade.Sdk.OV.PelmarBI.Flash();
            Step("the BI batch", () => Journal.BiBatchesTaken > 0, 10);
        }
        host.RunSeconds(1);   // the toast and the dialog's closing effect
        return problems;
    }

    /// <summary>The middle of a shown button, found by its object's name.</summary>
    private static System.Numerics.Vector2? Shown(string name) =>
        SceneObject.FindComponents<Button>()
            .Where(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy)
            .Select(b => b.Owner.GetComponent<LayoutRect>()?.GetScreenRect().Center)
            .FirstOrDefault(p => p != null);
}
