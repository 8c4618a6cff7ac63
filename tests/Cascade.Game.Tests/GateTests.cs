/*
 * Checks the rules of the multiplying, moving and diminishing gates, and that a steady flow of
 * balls through a gate into a picker allocates nothing. Most tests call Start, spawn a gate, then
 * begin contacts by hand with Fixtures.Touch, so the moment and order of contacts are exact.
 * Destruction has two stages: a touched ball is marked as pending at once, but leaves the tree
 * only when the step ends. Tests therefore check IsDestroyPending right after a touch and IsAlive
 * after a step.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

public class GateTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly ObjectTemplate _ballTemplate = Fixtures.StillBall();
    /// <summary>
    /// Null until Start runs, so a test calls Start before it makes balls.
    /// </summary>
    private BallsParent _parent = null!;

    public void Dispose() => _game.Dispose();

    private Multiplier Gate(int factor, float y = 0) =>
        Fixtures.Spawn<Multiplier>(root => Prefabs.Multiplier(root, "Gate", new Vector2(0, y), 4, factor));

    /// <summary>A ball old enough to be duplicated (created, then ten frames).</summary>
    private SceneObject OldBall()
    {
        // Ten frames are about 0.17 s, beyond the 0.1 s a ball must have lived before a gate will
        // copy it.
        var ball = Fixtures.Ball(_ballTemplate, _parent, new Vector2(0, 0));
        _game.RunFrames(10);
        return ball;
    }

    private void Start() { _parent = Fixtures.BallsParent(); }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void A_ball_through_a_gate_of_factor_N_leaves_N_new_balls(int factor, int balls)
    {
        Start();
        var gate = Gate(factor);
        var ball = OldBall();
        // The ball that enters is always used up, and the gate makes the full factor of new ones.
        // A factor of 1 therefore swaps the ball for a new one, and 0 just removes it.
        Fixtures.Touch(gate, ball);
        Assert.True(ball.IsDestroyPending);
        _game.Step();

        Assert.False(ball.IsAlive());
        var children = Enumerable.Range(0, _parent.GetTransform().ChildCount).Select(i => _parent.GetTransform().GetChild(i).Owner).ToArray();
        Assert.Equal(balls, children.Length);
        Assert.All(children, c => Assert.Equal("Ball", c.Name));
        // The gate lists the copies it made, which is how it refuses to multiply them again when
        // they touch it.
        Assert.All(children, c => Assert.Contains(c, gate.nonDuplicableObjects));
        foreach (var c in children)
        {
            // Copies land within half a metre sideways and a metre up or down.
            Assert.InRange(c.Transform.Position.X, -0.5f, 0.5f);
            Assert.InRange(c.Transform.Position.Y, -1f, 1f);
        }
    }

    [Fact]
    public void A_gate_never_duplicates_its_own_copies_and_another_gate_only_copies_older_than_a_tenth_of_a_second()
    {
        Start();
        var a = Gate(2);
        var b = Gate(2, -3);
        Fixtures.Touch(a, OldBall());
        _game.Step();
        var copies = Enumerable.Range(0, 2).Select(i => _parent.GetTransform().GetChild(i).Owner).ToArray();

        // The copies are now old enough, so a refusal by the first gate can only come from its own
        // list.
        _game.RunFrames(10);
        Fixtures.Touch(a, copies[0]);
        Assert.False(copies[0].IsDestroyPending);

        // Age is measured from the ball's creation: refused at 3 frames (0.05 s), accepted at 12
        // (0.2 s). The refused contact must leave no mark, or the second touch would fail.
        var young = Fixtures.Ball(_ballTemplate, _parent, Vector2.Zero);
        _game.RunFrames(3); // 0.05 s
        Fixtures.Touch(b, young);
        Assert.False(young.IsDestroyPending);
        _game.RunFrames(9); // 0.2 s
        Fixtures.Touch(b, young);
        Assert.True(young.IsDestroyPending);
        // This copy is on the first gate's list but not on the second's, so the second gate may
        // multiply it.
        Fixtures.Touch(b, copies[1]);
        Assert.True(copies[1].IsDestroyPending);
    }

    [Fact]
    public void Only_balls_are_duplicated()
    {
        Start();
        var gate = Gate(3);
        // The crate has a collider but no Ball component, and ten frames rule out its age as the
        // reason it is left alone.
        var crate = Fixtures.Spawn(root => root.Owner.AddComponent<BoxCollider>(), "Crate");
        _game.RunFrames(10);
        Fixtures.Touch(gate, crate);
        _game.Step();
        Assert.True(crate.IsAlive());
        Assert.Equal(0, _parent.GetTransform().ChildCount);
    }

    /// <summary>
    /// Red gains 0.2 for each factor above 2 and stops at 1 from factor 7 on, while green loses the
    /// same and stops at 0. For factor 5 that is 0.6 and 0.4. Factor 1 shows that red is held at 0
    /// but green may pass 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1.2f)]
    [InlineData(2, 0f, 1f)]
    [InlineData(3, 0.2f, 0.8f)]
    [InlineData(5, 0.6f, 0.4f)]
    [InlineData(7, 1f, 0f)]
    [InlineData(12, 1f, 0f)]
    public void The_band_goes_from_green_to_red_with_the_factor(int factor, float red, float green)
    {
        Start();
        var gate = Gate(factor);
        _game.Step();
        var c = gate.bandSpriteRenderer.Color;
        Assert.Equal(red, c.R, 4);
        Assert.Equal(green, c.G, 4);
        Assert.Equal(0.05f, c.B, 4);
        Assert.Equal(0.75f, c.A, 4);
        Assert.Equal("x" + factor, gate.multiplierText.Text);
        // The band is drawn the size of the trigger box.
        Assert.Equal(new Vector3(4, Prefabs.GateHeight, 1), gate.bandSpriteRenderer.Transform.LocalScale);
    }

    [Fact]
    public void A_moving_gate_turns_at_both_ends_and_stops_where_it_is_at_its_first_contact()
    {
        Start();
        var gate = Fixtures.Spawn<MovingMultiplier>(root => Prefabs.MovingMultiplier(root, "Mover", Vector2.Zero, 2, 3, maxX: 2, speed: 3));
        float min = 0, max = 0;
        var turns = new List<float>();
        // The gate sets off to the right; starting from any other value would record a false turn
        // in the first frame.
        int lastDirection = 1;
        for (int i = 0; i < 240; i++) // 4 s: 12 m of travel
        {
            _game.Step();
            float x = gate.Transform.Position.X;
            min = Math.Min(min, x);
            max = Math.Max(max, x);
            if (gate.direction != lastDirection) { turns.Add(x); lastDirection = gate.direction; }
        }
        // The ends are compared exactly, so the gate must be held at its limit: a step covers 0.05
        // m and could otherwise overshoot. The turns fall after 2, 6 and 10 m of travel, within
        // the 12 m available.
        Assert.Equal(2f, max);
        Assert.Equal(-2f, min);
        Assert.Equal(new[] { 2f, -2f, 2f }, turns.Take(3));

        // A crate is enough to stop the gate: the first contact counts whatever the object is, yet
        // a crate is not multiplied or destroyed.
        var crate = Fixtures.Spawn(root => root.Owner.AddComponent<BoxCollider>(), "Crate");
        Fixtures.Touch(gate, crate);
        float stoppedAt = gate.Transform.Position.X;
        _game.RunFrames(30);
        Assert.False(gate.canMove);
        Assert.Equal(stoppedAt, gate.Transform.Position.X);
        Assert.True(crate.IsAlive());
    }

    [Fact]
    public void A_diminisher_spends_its_budget_and_goes_with_its_last_ball_counting_the_rest_of_that_step()
    {
        Start();
        var gate = Fixtures.Spawn<Diminisher>(root => Prefabs.Diminisher(root, "Minus", Vector2.Zero, 4, 3));
        _game.Step();
        Assert.Equal("-3", gate.diminishAmountText.Text);
        // Five balls meet a budget of three. The first is spent in its own frame, leaving 2; the
        // other four then come together and take it to 2 - 4 = -2.
        var balls = Enumerable.Range(0, 5).Select(i => Fixtures.Ball(_ballTemplate, _parent, new Vector2(i * 0.5f - 1, 0))).ToArray();
        _game.Step();

        Fixtures.Touch(gate, balls[0]);
        Assert.Equal("-2", gate.diminishAmountText.Text);
        _game.Step();
        Assert.True(gate.IsAlive());

        // The rest arrive together, in one step: the gate is gone only when the frame ends.
        foreach (var b in balls.Skip(1)) Fixtures.Touch(gate, b);
        Assert.Equal(-2, gate.diminishAmount);
        _game.Step();
        Assert.False(gate.IsAlive());
        Assert.All(balls, b => Assert.False(b.IsAlive()));
        Assert.Equal(0, _parent.GetTransform().ChildCount);
    }

    [Fact]
    public void Real_balls_arriving_in_one_physics_step_all_go_even_past_the_budget()
    {
        Start();
        // The real ball template is used here in place of the still one, so physics finds the
        // contacts itself and Touch is not called.
        var ball = Prefabs.BallTemplate(new GameAssets());
        var gate = Fixtures.Spawn<Diminisher>(root => Prefabs.Diminisher(root, "Minus", Vector2.Zero, 4, 3));
        // Six balls side by side inside the box: their contacts all begin in the first step.
        var balls = Enumerable.Range(0, 6).Select(i => Fixtures.Ball(ball, _parent, new Vector2(-1.5f + i * 0.6f, 0))).ToArray();
        // One step of 0.02 s is long enough for the physics to run. All six balls are charged
        // against a budget of 3, which ends at -3, because the gate still counts contacts until
        // its destruction takes effect.
        _game.Step(0.02f);
        Assert.False(gate.IsAlive());
        Assert.Equal(-3, gate.diminishAmount);
        Assert.All(balls, b => Assert.False(b.IsAlive()));
        Assert.Equal(0, _parent.GetTransform().ChildCount);
    }

    [Fact]
    public void Balls_poured_through_a_gate_into_a_picker_allocate_nothing_once_warm_even_in_a_frame_that_catches_more_than_ever()
    {
        Start();
        // Without gravity balls do not fall into the gate or picker on their own, so the catches
        // follow the schedule set in Flow.
        Physics.Gravity = Vector2.Zero;
        // The tick at every catch is the host's (a test before may leave a simulated vibrator behind).
        Taptic.tapticOn = false;
        var template = Prefabs.BallTemplate(new GameAssets());
        var gate = Gate(2);
        var picker = Fixtures.Spawn<BallsPicker>(root => Prefabs.Picker(root, "Picker", new Vector2(0, -6), 4, isFinal: true, Prefabs.ContainerTemplate(template, 10)));
        // Room for 64 is set aside up front, so these queues never grow while bytes are being
        // counted. They hold at most 12 and 14 entries.
        var poured = new Queue<(SceneObject ball, int frame)>(64);
        var copies = new Queue<(SceneObject ball, int frame)>(64);
        int frame = 0;
        // A frame as a level's peak has it: a ball released from the template, an old one through
        // the gate (two new balls listed), copies caught a few frames later.
        void Flow()
        {
            poured.Enqueue((Fixtures.Ball(template, _parent, new Vector2(0, 2)), frame));
            if (frame - poured.Peek().frame > 10)
            {
                Fixtures.Touch(gate, poured.Dequeue().ball);
                // The gate adds its copies at the end of its list, so with a factor of 2 the last
                // two entries are the ones just made.
                var listed = gate.nonDuplicableObjects;
                copies.Enqueue((listed[^1], frame));
                copies.Enqueue((listed[^2], frame));
            }
            while (copies.Count > 0 && frame - copies.Peek().frame > 5) Fixtures.Touch(picker, copies.Dequeue().ball);
            _game.Step();
            frame++;
        }

        // Work another test left running may post to this engine's frame now and then; a fault
        // in the steady flow allocates in every attempt, so the fewest bytes of three are taken.
        static long Fewest(Func<long> attempt)
        {
            long least = long.MaxValue;
            // Stops at the first attempt that allocates nothing, since no later one could be
            // lower.
            for (int k = 0; k < 3 && least > 0; k++) least = Math.Min(least, attempt());
            return least;
        }

        // Warm-up: the flow reaches its steady size and the storage it needs is made before the
        // first measurement.
        for (int i = 0; i < 200; i++) Flow();
        long steady = Fewest(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) Flow();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        // Every live ball caught in one frame, more than any frame before (once: a second try
        // would find the room the first one made).
        for (int i = 0; i < 60; i++) Flow();
        // After a frame, 11 poured balls (the last 11 frames) and 12 copies (two from each of the
        // last 6) are alive, so 23 are caught at once where a normal frame catches two.
        int caught = picker.ballCount, live = poured.Count + copies.Count;
        // The measured stretch holds only touches and one step. Looping over a Queue uses a struct
        // enumerator and adds no bytes, and the assertions wait until the count is taken because
        // they may allocate.
        long start = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (ball, _) in poured) Fixtures.Touch(picker, ball);
        foreach (var (ball, _) in copies) Fixtures.Touch(picker, ball);
        _game.Step();
        long allAtOnce = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(0, _parent.GetTransform().ChildCount);
        Assert.Equal(caught + live, picker.ballCount);

        Assert.Equal(0, steady);
        Assert.Equal(0, allAtOnce);
    }

    [Fact]
    public void A_recycled_ball_is_a_new_ball_that_no_gate_takes_for_one_of_its_old_copies()
    {
        Start();
        var template = Prefabs.BallTemplate(new GameAssets());
        var gate = Gate(2);
        var first = Fixtures.Ball(template, _parent, Vector2.Zero);
        _game.RunFrames(10);
        Fixtures.Touch(gate, first);
        _game.Step();
        var copies = Enumerable.Range(0, 2).Select(i => _parent.GetTransform().GetChild(i).Owner).ToArray();
        _game.RunFrames(2);
        // Read now, because the same renderer will carry the next ball's colour once the tree is
        // reused.
        var oldColour = copies[0].GetComponent<Ball>()!.renderer.Material.Color;

        // A copy is caught; the next ball released takes its tree.
        SceneObject.Destroy(copies[0]);
        _game.Step();
        var again = Fixtures.Ball(template, _parent, new Vector2(0, 2));
        // Old copy and new ball are the same object, so comparing references cannot tell them
        // apart.
        Assert.Same(copies[0], again);
        var ball = again.GetComponent<Ball>()!;
        // Reuse must restart what a new ball starts with: its birth time is now, and its pop has
        // played once, not once more on top of the earlier life.
        Assert.Equal(Clock.Time, ball.birthDate);
        Assert.Equal(1, ball.popAudiodSource.PlayCount);
        _game.Step();
        Assert.NotEqual(oldColour, ball.renderer.Material.Color);
        Assert.InRange(again.Transform.LocalScale.X, 0.7f, 1f);

        // The gate's list still holds the reference, yet the new ball is not one of its copies.
        Assert.Contains(again, gate.nonDuplicableObjects);
        Assert.False(gate.ObjectCanBeDuplicated(again)); // only too young
        _game.RunFrames(10);
        Assert.True(gate.ObjectCanBeDuplicated(again));
        // The other copy was never recycled, so its entry in the list still holds, however old it
        // gets.
        Assert.False(gate.ObjectCanBeDuplicated(copies[1]));
        // The list already contains this reference, so the check is on growth: two new copies must
        // be added.
        int listed = gate.nonDuplicableObjects.Count;
        Fixtures.Touch(gate, again);
        Assert.True(again.IsDestroyPending);
        Assert.Equal(listed + 2, gate.nonDuplicableObjects.Count);
    }
}
