/*
 * Pins down the order in which the engine calls component hooks, and when objects made or
 * destroyed in mid-frame join or leave. Recorder components write each hook as "tag.hook" into one
 * shared Journal, and the tests compare that list with the expected order after stepping a
 * HeadlessHost by hand. Add builds every recorder through a template so that its creation hook is
 * recorded too. The journal is usually cleared after the setup frames, so that only the frame
 * under test is compared.
 */
using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public class FrameOrderTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    /// <summary>Shared by reference: the cloner copies lists, not other objects.</summary>
    private sealed class Journal : List<string> { }

    /// <summary>
    /// One instance stands for one tag; entries of several recorders interleave in the shared
    /// journal, which is what makes their relative order visible.
    /// </summary>
    private sealed class Recorder : Component
    {
        public Journal Journal = null!;
        public string Tag = "";
        /// <summary>
        /// Runs once, inside the next frame hook, so a test can create objects or throw from the
        /// middle of a frame.
        /// </summary>
        public Action? OnFrameAction;

        protected override void OnCreate() => Journal.Add($"{Tag}.create");
        protected override void OnEnabled() => Journal.Add($"{Tag}.enabled");
        protected override void OnFirstFrame() => Journal.Add($"{Tag}.first");
        protected override void OnPhysicsStep() => Journal.Add($"{Tag}.physics");
        protected override void OnFrame()
        {
            Journal.Add($"{Tag}.frame");
            OnFrameAction?.Invoke();
            // Clearing it keeps the action from repeating in later frames. An action that throws
            // never gets here and stays set.
            OnFrameAction = null;
        }
        protected override void OnLateFrame() => Journal.Add($"{Tag}.late");
        protected override void OnDisabled() => Journal.Add($"{Tag}.disabled");
        protected override void OnDestroyed() => Journal.Add($"{Tag}.destroyed");
    }

    /// <summary>
    /// Returns the live clone, which hangs as a child under the given object; the recorder is not
    /// on that object itself.
    /// </summary>
    private static Recorder Add(SceneObject o, Journal journal, string tag)
    {
        // Fields must be in place before the creation hook, as a scene or template would have them.
        var t = new ObjectTemplate(o.Name);
        var r = t.Root.AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = tag;
        var live = SceneObject.Instantiate(t, o.Transform);
        return live.GetComponent<Recorder>()!;
    }

    [Fact]
    public void Hooks_follow_the_frame_order_and_objects_made_mid_frame_start_next_frame()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var root = new SceneObject("root");
        var a = Add(root, journal, "a");
        Assert.Equal(new[] { "a.create", "a.enabled" }, journal);

        journal.Clear();
        // One 0.02 s frame holds exactly one physics step; a component steps only after its first frame.
        a.OnFrameAction = () => Add(root, journal, "b");
        host.Step(0.02f);
        // "b" is created and enabled at once, inside a's frame hook, but gets no first, frame or
        // late hook in this frame.
        Assert.Equal(new[] { "a.first", "a.frame", "b.create", "b.enabled", "a.late" }, journal);

        journal.Clear();
        host.Step(0.02f);
        // Physics comes first and only for "a", since "b" has had no first frame yet. Then b.first
        // runs before any frame hook, even that of the older "a".
        Assert.Equal(new[] { "a.physics", "b.first", "a.frame", "b.frame", "a.late", "b.late" }, journal);
    }

    /// <summary>Makes an object in its first physics step and destroys another, once.</summary>
    private sealed class StepMaker : Component
    {
        public Journal Journal = null!;
        public SceneObject Root = null!, Victim = null!;
        private bool _done;

        protected override void OnPhysicsStep()
        {
            Journal.Add($"step {Clock.StepCount}");
            if (_done) return;
            // Set before the work, so later steps only write their number.
            _done = true;
            Add(Root, Journal, "made");
            SceneObject.Destroy(Victim);
        }
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.06f)]
    public void A_step_ends_with_the_first_frames_of_what_it_made_and_the_destructions_it_asked_for(float frame)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var root = new SceneObject("root");
        var victim = Add(root, journal, "victim");
        var t = new ObjectTemplate("maker");
        var m = t.Root.AddComponent<StepMaker>();
        (m.Journal, m.Root, m.Victim) = (journal, root, victim.Owner);
        SceneObject.Instantiate(t, root.Transform);
        // Gives the maker and the victim their first frame. The maker has not stepped yet, so its
        // one-time work falls into step s + 1.
        host.Step(0.02f);
        journal.Clear();

        // Whether the frame runs one step or three, the next step finds the new one started and the victim gone.
        int s = Clock.StepCount;
        while (Clock.StepCount < s + 3) host.Step(frame);
        // The made object's frame and late hooks are left out because their place depends on the
        // frame length: with 0.02 they fall between steps, with 0.06 after all three. As && binds
        // tighter than ||, the exclusions apply to the "made." entries only.
        var steps = journal.Where(j => j.StartsWith("step") || j.StartsWith("made.") && j != "made.frame" && j != "made.late" || j.StartsWith("victim.d")).ToArray();
        Assert.Equal(new[]
        {
            $"step {s + 1}", "made.create", "made.enabled", "made.first", "victim.disabled", "victim.destroyed",
            $"step {s + 2}", "made.physics", $"step {s + 3}", "made.physics",
        }, steps);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var root = new SceneObject("root");
        var a = Add(root, journal, "a");
        var b = Add(root, journal, "b");
        // Gets the first-frame hooks out of the way before the failing frame.
        host.Step();
        using var cap = Log.Capture();
        a.OnFrameAction = () => throw new InvalidOperationException("boom");
        journal.Clear();
        host.Step();
        // "b" was added after "a", so its frame hook shows that the same phase went on past the
        // exception, and its late hook that the next phase still ran.
        Assert.Contains("b.frame", journal);
        Assert.Contains("b.late", journal);
        var line = Assert.Single(cap.Lines, l => l.Level == LogLevel.Exception);
        Assert.Contains("boom", line.Text);
        Assert.Contains(nameof(FrameOrderTests), line.Text); // the stack names where it came from
    }

    [Fact]
    public void A_destroyed_child_still_counts_until_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var parent = new SceneObject("parent");
        var child = Add(parent, journal, "child");
        host.Step();
        journal.Clear();

        SceneObject.Destroy(child.Owner);
        // Destroy only asks for the removal: count and liveness stay unchanged until the step
        // below has finished.
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.True(child.Owner.IsAlive());
        host.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(child.Owner.IsAlive());
        // The component dies with its owner, although the test still holds a reference to it.
        Assert.False(child.IsAlive());
        // It still ran its frame hooks in its last frame, then left.
        Assert.Equal(new[] { "child.frame", "child.late", "child.disabled", "child.destroyed" },
            journal.Where(j => j != "child.physics"));
        SceneObject? none = null;
        // IsAlive has to accept a null reference and answer false, so callers need no null check
        // of their own.
        Assert.False(none.IsAlive());
    }

    [Fact]
    public void Find_by_name_and_by_component_type_sees_only_live_active_objects()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var a = new SceneObject("alpha");
        // Puts one active recorder into the scene, the only one the type search may find.
        Add(a, journal, "x");
        var b = new SceneObject("beta");
        b.SetActive(false);
        Assert.Same(a, SceneObject.Find("alpha"));
        Assert.Null(SceneObject.Find("beta"));
        Assert.Single(SceneObject.FindComponents<Recorder>());
        var t = new ObjectTemplate("alpha-template");
        t.Root.AddComponent<Recorder>().Journal = journal;
        // A second recorder now exists, on the template's root, yet the count stays at one.
        Assert.Single(SceneObject.FindComponents<Recorder>()); // templates are outside every scene
    }
}
