/*
 * Checks how show and hide effects on a dialog decide when it counts as shown and when it is
 * destroyed. Closing with effects asks each effect to play its hide, but hands the completion
 * callback to a single one, the longest, and the dialog lives until that callback runs.
 * RecordingEffect stands in where the choice itself is tested, and DialogShowHideScaleAnim where
 * real timing and scale matter. Templates get their effects at registration, so they are in place
 * before Dialogs.Create makes the copy.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class DialogEffectTests : ScreenTest
{
    /// <summary>
    /// Adds one scale effect per duration to the template root, so several values give several
    /// effects on the same dialog.
    /// </summary>
    private static string WithScaleEffects(string name, params float[] closeDurations) =>
        DialogTemplates.Register(name, t =>
        {
            foreach (var d in closeDurations)
                t.Root.AddComponent<DialogShowHideScaleAnim>().durationOut = d;
        });

    /// <summary>
    /// In the third row the effects at index 0 and 2 both last 0.5 seconds, and the earlier one
    /// wins. An effect replaces the current choice only when it is strictly longer.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.5f }, 1)]
    [InlineData(new[] { 0.4f, 0.4f }, 0)]
    [InlineData(new[] { 0.5f, 0.2f, 0.5f }, 0)]
    [InlineData(new[] { 0.1f, 0.2f, 0.6f }, 2)]
    public void The_effect_that_ends_last_destroys_the_dialog_the_first_of_equals_winning(float[] durations, int destroyer)
    {
        var path = DialogTemplates.Register("Effects", t =>
        {
            foreach (var d in durations)
                t.Root.AddComponent<RecordingEffect>().durationOut = d;
        });
        var dialog = Dialogs.Create(path, null)!;
        dialog.Close(true);
        var effects = dialog.Owner.GetComponents<RecordingEffect>();
        Assert.All(effects, e => Assert.True(e.Asked));
        for (int i = 0; i < effects.Length; i++)
            Assert.Equal(i == destroyer, effects[i].Completion != null);

        // The recording effect does not finish by itself, so the test completes it by hand. The
        // step then lets the destruction take effect.
        effects[destroyer].Completion!();
        Host.Step();
        Assert.False(dialog.IsAlive());
        Assert.False(Dialogs.HasDialog(path));
    }

    [Fact]
    public void A_dialog_is_destroyed_when_its_longest_close_ends()
    {
        var dialog = Dialogs.Create(WithScaleEffects("Slow", 0.3f, 0.5f), null)!;
        Host.RunSeconds(0.5f);
        dialog.Close(true);
        // At 0.4 seconds the shorter effect has ended and the dialog must still stand. At 0.55 the
        // longer one has ended too.
        Host.RunSeconds(0.4f);
        Assert.True(dialog.IsAlive());
        Host.RunSeconds(0.15f);
        Assert.False(dialog.IsAlive());
    }

    [Fact]
    public void Show_grows_to_full_size_and_reports_to_the_dialog_once()
    {
        var dialog = (RecordingDialog)Dialogs.Create(WithScaleEffects("Grow", 0.3f), null)!;
        // The scale is zero before any frame has run, so the dialog is not seen at full size
        // first.
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalScale);
        Host.RunSeconds(0.2f);
        Assert.InRange(dialog.Transform.LocalScale.X, 0.3f, 1.2f); // out-back overshoots on the way
        Host.RunSeconds(0.25f);
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
        Assert.Equal(1, dialog.ShowEnds);

        // Shown again, the effect replays; the dialog's callback was spent.
        dialog.Owner.SetActive(false);
        dialog.Owner.SetActive(true);
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalScale);
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
        Assert.Equal(1, dialog.ShowEnds);
    }

    [Fact]
    public void Closing_during_the_show_jumps_to_full_size_and_the_show_never_reports()
    {
        var dialog = (RecordingDialog)Dialogs.Create(WithScaleEffects("Hasty", 0.3f), null)!;
        Host.RunSeconds(0.1f);
        dialog.Close(true);
        // The jump happens inside Close, before the next frame, so the hide starts from full size
        // and not from wherever the show had got to.
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
        Host.Step();
        Assert.True(dialog.Transform.LocalScale.X >= 1f); // in-back pulls back first
        Host.RunSeconds(0.35f);
        Assert.False(dialog.IsAlive());
        Assert.Equal(0, dialog.ShowEnds);
    }

    [Fact]
    public void Close_without_effects_skips_them_even_when_there_are_some()
    {
        var dialog = Dialogs.Create(WithScaleEffects("Quick", 0.3f), null)!;
        Host.RunSeconds(0.5f);
        dialog.Close(false);
        Assert.Equal(Vector3.One, dialog.Transform.LocalScale);
        Host.Step();
        Assert.False(dialog.IsAlive());
    }

    [Fact]
    public void An_effect_removed_while_closing_never_completes_so_its_dialog_stays()
    {
        var dialog = Dialogs.Create(WithScaleEffects("Orphan", 0.3f), null)!;
        Host.RunSeconds(0.5f);
        dialog.Close(true);
        // Removes just the effect, not the dialog. The completion callback was with that effect,
        // so nothing is left to destroy the dialog or free its path.
        SceneObject.Destroy(dialog.Owner.GetComponent<DialogShowHideScaleAnim>());
        Host.RunSeconds(1f);
        Assert.True(dialog.IsAlive());
        Assert.True(Dialogs.HasDialog(dialog.DialogPath));
    }

    [Fact]
    public void With_dialog_fix_the_show_ends_at_the_reference_scale_and_the_close_starts_there()
    {
        // The expected 2/3 is 1280 / 1920, and equally 720 / 1080.
        FrameworkConfig.ReferenceResolution = new Vector2(1280, 720);
        var path = DialogTemplates.Register("Fitted", t =>
        {
            t.Root.AddComponent<DialogShowHideScaleAnim>();
            t.Root.AddComponent<DialogFix>();
        });
        var dialog = Dialogs.Create(path, null)!;
        Host.RunSeconds(0.5f);
        Assert.Equal(2f / 3f, dialog.Transform.LocalScale.X, 4);
        // Checked without a frame in between: the hide has to begin at the fitted scale, not jump
        // to 1.
        dialog.Close(true);
        Assert.Equal(2f / 3f, dialog.Transform.LocalScale.Y, 4);

        // Without an effect the fix scales at once.
        var still = Dialogs.Create(DialogTemplates.Register("Still", t => t.Root.AddComponent<DialogFix>()), null)!;
        Assert.Equal(new Vector3(2f / 3f), still.Transform.LocalScale);
    }
}
