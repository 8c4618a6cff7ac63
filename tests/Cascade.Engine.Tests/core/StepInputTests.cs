/*
 * Checks that pointer input, whether tapped through the host or scheduled by step number, reaches
 * the fixed steps independently of frame length. Each test puts a watcher component in the scene,
 * notes Clock.StepCount as its base, gives the input and then runs frames until enough steps have
 * passed. The watcher records from OnPhysicsStep, so its list can be compared with exact step
 * numbers.
 */
using System.Numerics;
using Cascade.Engine.Tests.ui;

namespace Cascade.Engine.Tests.core;

/// <summary>The pointer as the fixed steps see it: a press acts at one step, whatever the frames around it.</summary>
public class StepInputTests
{
    /// <summary>Notes, at every step, what the pointer did for that step.</summary>
    private sealed class StepWatcher : Component
    {
        public readonly List<(int step, bool down, bool held, bool up, Vector2 at)> Seen = new();

        protected override void OnPhysicsStep()
        {
            // Steps without pointer activity leave no entry, so an exact comparison of the list
            // also proves that the other steps were quiet.
            if (Input.PointerDown || Input.PointerUp || Input.PointerHeld)
                Seen.Add((Clock.StepCount, Input.PointerDown, Input.PointerHeld, Input.PointerUp, Input.PointerPosition));
        }
    }

    /// <summary>
    /// The lengths run from 2 ms to 300 ms, so no fixed step length can give one step per frame for
    /// them all.
    /// </summary>
    public static TheoryData<float> FrameLengths() => new() { 0.02f, 1f / 60f, 1f / 30f, 1f / 144f, 1f / 500f, 0.3f };

    private static StepWatcher Watcher(HeadlessHost host)
    {
        var w = new SceneObject("watcher").AddComponent<StepWatcher>();
        // A frame runs before the caller reads its base step count, so this warm-up is not
        // counted.
        host.Step(0.02f);
        return w;
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_host_tap_goes_down_at_exactly_one_step_the_first_to_run_after_it(float frame)
    {
        using var host = new HeadlessHost();
        var watcher = Watcher(host);
        int before = Clock.StepCount;
        host.Tap(new Vector2(10, 20));
        while (Clock.StepCount < before + 20) host.Step(frame);

        var downs = watcher.Seen.Where(s => s.down).ToArray();
        // One entry in the whole list may have down set: a long frame with many steps must not
        // repeat the press, and a short frame without a step must not lose it.
        var (step, _, _, _, at) = Assert.Single(downs);
        Assert.Equal(before + 1, step);
        Assert.Equal(new Vector2(10, 20), at);
        Assert.Single(watcher.Seen, s => s.up);
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_scheduled_press_drag_and_release_act_at_their_own_steps_and_the_screens_hear_the_tap(float frame)
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        var (_, clicks) = UiScene.Button("ok", canvas.Transform, new Vector2(200, 100));
        var watcher = Watcher(host);
        int s0 = Clock.StepCount;
        var middle = UiScene.Middle;
        // Only steps 3, 5 and 7 after the base are scheduled. The expected list also has 4 and 6,
        // where the pointer stays held at its last position with Down no longer set.
        Input.Schedule(new StepPointer { Step = s0 + 3, Down = true, Held = true, Position = middle, PressPosition = middle });
        Input.Schedule(new StepPointer { Step = s0 + 5, Held = true, Position = middle + new Vector2(4, 0), PressPosition = middle });
        Input.Schedule(new StepPointer { Step = s0 + 7, Up = true, Position = middle + new Vector2(4, 0), PressPosition = middle });
        // The host's own cursor wanders over the window meanwhile, unpressed: it is no drag.
        for (int i = 0; Clock.StepCount < s0 + 12; i++)
        {
            host.PointerMove(new Vector2(300 + i, 50));
            host.Step(frame);
        }

        Assert.Equal(new[]
        {
            (s0 + 3, true, true, false, middle),
            (s0 + 4, false, true, false, middle),
            (s0 + 5, false, true, false, middle + new Vector2(4, 0)),
            (s0 + 6, false, true, false, middle + new Vector2(4, 0)),
            (s0 + 7, false, false, true, middle + new Vector2(4, 0)),
        }, watcher.Seen);
        // The release is 4 units from the press, and the button must still count it as one click.
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_on_a_screen_element_reads_as_over_the_screens_at_its_step()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("c");
        UiScene.Button("ok", canvas.Transform, new Vector2(200, 100));
        var over = new List<bool>();
        var watcher = new SceneObject("w").AddComponent<OverUiWatcher>();
        host.Step(0.02f);
        int s0 = Clock.StepCount;
        Input.ScheduleTap(s0 + 2, UiScene.Middle);
        // This tap lands clear of the button, so PointerOverUi must be worked out anew for each
        // press and not kept from the first.
        Input.ScheduleTap(s0 + 6, new Vector2(5, 5));
        while (Clock.StepCount < s0 + 10) host.Step(1f / 144f);
        Assert.Equal(new[] { (s0 + 2, true), (s0 + 6, false) }, watcher.Presses);
    }

    private sealed class OverUiWatcher : Component
    {
        public readonly List<(int, bool)> Presses = new();

        protected override void OnPhysicsStep()
        {
            if (Input.PointerDown) Presses.Add((Clock.StepCount, Input.PointerOverUi));
        }
    }
}
