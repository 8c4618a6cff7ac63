using System.Diagnostics;
using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>Our solver's solve spread over threads: the same game on any number of them, and threads that come and go cleanly.</summary>
public sealed class SolverThreadsTests
{
    /// <summary>What a busy level leaves behind: every ball's place and state, and every trigger contact with its frame.</summary>
    private sealed record Outcome(Vector2[] Positions, float[] Angles, bool[] Awake, string[] Contacts, int MostAsleep, long SpreadSteps, long Crowded);

    /// <summary>
    /// Balls poured in two waves into a box of pegs, a sloping plank, tumbling crates and a
    /// sweeping paddle, across a trigger strip: the first wave settles and sleeps, the second
    /// wakes it; a few balls bounce, one is a bullet.
    /// With <paramref name="crowded"/>, the crew takes every member that waited at a meeting for
    /// late, as on a machine too busy to give them cores in time, and goes on with fewer.
    /// </summary>
    private static Outcome Pour(int threads, int steps = 1000, bool crowded = false)
    {
        using var host = PhysicsScene.Host(PhysicsSolver.Cascade, threads);
        if (crowded) ((CascadeSolver)host.Runtime.PhysicsSystem.Solver).CrewLateMilliseconds = 0;
        PhysicsScene.Ground(topY: -6, width: 12);
        foreach (float x in new[] { -6.25f, 6.25f })
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(x, 0, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 14);
        }
        for (int i = 0; i < 30; i++)
        {
            var peg = new SceneObject("peg");
            peg.Transform.Position = new Vector3(-5f + (i % 10) * 1.1f + (i / 10 % 2) * 0.5f, 1.5f - (i / 10) * 0.9f, 0);
            peg.AddComponent<CircleCollider>().Radius = 0.1f;
        }
        var plank = new SceneObject("plank");
        plank.Transform.Position = new Vector3(3, -3.5f, 0);
        plank.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        plank.AddComponent<BoxCollider>().Size = new Vector2(4, 0.2f);
        var strip = PhysicsScene.Trigger(new Vector2(0, -1.5f), new Vector2(12, 0.3f), "strip");
        var log = strip.Owner.AddComponent<ContactRecorder>();

        var paddle = new SceneObject("paddle");
        paddle.Transform.Position = new Vector3(-3, -4.5f, 0);
        paddle.AddComponent<BoxCollider>().Size = new Vector2(1.5f, 0.2f);
        var paddleBody = paddle.AddComponent<PhysicsBody>();
        paddleBody.Kind = BodyKind.Kinematic;
        paddleBody.AngularVelocity = 1.5f;

        var balls = new List<PhysicsBody>();
        void Wave(int count, float top)
        {
            for (int i = 0; i < count; i++)
            {
                int n = balls.Count;
                var b = PhysicsScene.Ball(new Vector2(-5.5f + (i % 30) * 0.37f + (i % 7) * 0.003f, top + (i / 30) * 0.34f),
                    radius: 0.15f, restitution: n % 13 == 0 ? 0.5f : 0f, name: "ball " + n);
                if (n == 7) { b.IsBullet = true; b.Velocity = new Vector2(0, -30); }
                balls.Add(b);
            }
            for (int i = 0; i < count / 40; i++)
            {
                var crate = new SceneObject("crate " + i);
                crate.Transform.Position = new Vector3(-4f + i * 1.3f, top + 4.5f, 0);
                crate.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.3f);
                balls.Add(crate.AddComponent<PhysicsBody>());
            }
        }

        Wave(240, 3);
        int mostAsleep = 0;
        for (int step = 0; step < steps; step++)
        {
            if (step == steps / 2) Wave(160, 4);
            host.Step(0.02f);
            if (step == steps / 2 - 1)
            {
                // the first wave rests, the paddle stops so that what lies on it may sleep too
                paddleBody.AngularVelocity = 0;
            }
            mostAsleep = Math.Max(mostAsleep, balls.Count(b => !b.IsAwake));
        }
        var solver = (CascadeSolver)host.Runtime.PhysicsSystem.Solver;
        return new Outcome(
            balls.Select(b => b.Transform.XY()).ToArray(),
            balls.Select(b => b.Transform.Angle).ToArray(),
            balls.Select(b => b.IsAwake).ToArray(),
            log.Contacts.Select(c => $"{c.other.Owner.Name} @{c.frame}").ToArray(),
            mostAsleep,
            solver.SpreadSteps,
            solver.Crew?.Crowded ?? 0);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void A_busy_level_plays_the_same_to_the_bit_on_one_three_and_eight_threads_and_on_a_crew_that_sheds_members()
    {
        var one = Pour(threads: 1);
        Assert.Equal(0, one.SpreadSteps);
        Assert.True(one.MostAsleep > 100, $"the first wave should fall asleep ({one.MostAsleep} slept at most)");
        Assert.True(one.Contacts.Length > 200, $"the balls cross the strip ({one.Contacts.Length} contacts)");
        Assert.All(one.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && p.Y > -6.2f && p.Y < 8f, $"a ball got out, at {p}"));

        foreach (var (threads, crowded) in new[] { (3, false), (8, false), (8, true) })
        {
            var many = Pour(threads, crowded: crowded);
            Assert.Equal(1000, many.SpreadSteps);
            if (crowded) Assert.True(many.Crowded > 0, "the crew never went on with fewer members");
            Assert.Equal(one.Positions, many.Positions);
            Assert.Equal(one.Angles, many.Angles);
            Assert.Equal(one.Awake, many.Awake);
            Assert.Equal(one.Contacts, many.Contacts);
            Assert.Equal(one.MostAsleep, many.MostAsleep);
        }
    }

    /// <summary>
    /// Grains poured in waves, with crates between the waves, into a narrow box: so small that the
    /// contact margin reaches past their nearest neighbours, each grain meets several times the
    /// pairs a ball does, more than a run's share of the step's buffers was sized for.
    /// </summary>
    private static (Vector2[] positions, float[] angles) Grains(int threads)
    {
        using var host = PhysicsScene.Host(PhysicsSolver.Cascade, threads);
        PhysicsScene.Ground(topY: 0, width: 2);
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(x, 1, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(0.1f, 2);
        }
        var bodies = new List<PhysicsBody>();
        for (int wave = 0; wave < 4; wave++)
        {
            for (int i = 0; i < 400; i++)
                bodies.Add(PhysicsScene.Ball(new Vector2(-0.48f + (i % 44) * 0.022f + (i / 44 % 2) * 0.011f, 0.3f + 0.25f * wave + (i / 44) * 0.021f),
                    radius: 0.01f, name: "grain"));
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(-0.3f + 0.2f * wave, 0.55f + 0.25f * wave, 0);
            crate.AddComponent<BoxCollider>().Size = new Vector2(0.08f, 0.05f);
            bodies.Add(crate.AddComponent<PhysicsBody>());
            for (int step = 0; step < 60; step++) host.Step(0.02f);
        }
        return (bodies.Select(b => b.Transform.XY()).ToArray(), bodies.Select(b => b.Transform.Angle).ToArray());
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Grains_that_meet_many_pairs_each_play_the_same_to_the_bit_on_one_three_and_eight_threads()
    {
        var (positions, angles) = Grains(threads: 1);
        Assert.All(positions, p => Assert.True(p.Y > 0 && p.Y < 1.5f && MathF.Abs(p.X) < 0.5f, $"a grain or crate got out, at {p}"));
        foreach (int threads in new[] { 3, 8 })
        {
            var many = Grains(threads);
            Assert.Equal(positions, many.positions);
            Assert.Equal(angles, many.angles);
        }
    }

    /// <summary>
    /// 300 spinning balls rain onto a floor, placed as <paramref name="tree"/> says: at the root;
    /// under two differently placed parents in turn; or each second ball under the one before it,
    /// which carries it. Their world placements after 120 steps, and write-backs run on the crew.
    /// </summary>
    private static (Vector3[] positions, float[] angles, long spread) Rain(string tree, int threads, bool crowded = false)
    {
        using var host = PhysicsScene.Host(PhysicsSolver.Cascade, threads);
        var world = host.Runtime.PhysicsSystem;
        if (crowded) ((CascadeSolver)world.Solver).CrewLateMilliseconds = 0;
        PhysicsScene.Ground(topY: -4, width: 40);
        var turned = new SceneObject("turned");
        turned.Transform.Position = new Vector3(2, 3, 0);
        turned.Transform.LocalAngle = 30;
        turned.Transform.LocalScale = new Vector3(2, 2, 1);
        var shifted = new SceneObject("shifted");
        shifted.Transform.Position = new Vector3(-1, -2, 0);
        var balls = new List<Transform>();
        for (int i = 0; i < 300; i++)
        {
            Transform? parent = tree switch
            {
                "two parents" => i % 2 == 0 ? turned.Transform : shifted.Transform,
                "kept" => i % 2 == 1 ? balls[i - 1] : null,
                _ => null,
            };
            var o = new SceneObject("ball " + i, parent);
            o.Transform.Position = new Vector3(-15f + (i % 60) * 0.5f, (i / 60) * 0.5f, 0.25f);
            o.AddComponent<PhysicsBody>().AngularVelocity = 40 + i % 7;
            o.AddComponent<CircleCollider>().Radius = 0.2f;
            balls.Add(o.Transform);
        }
        for (int step = 0; step < 120; step++) host.Step(0.02f);
        return (balls.Select(t => t.Position).ToArray(), balls.Select(t => t.Angle).ToArray(), world.SpreadWriteBacks);
    }

    [Theory]
    [InlineData("root", true)]
    [InlineData("two parents", false)]
    [InlineData("kept", false)]
    public void Balls_are_written_back_to_the_same_placements_on_the_crew_as_on_one_thread(string tree, bool spread)
    {
        var (positions, angles, _) = Rain(tree, threads: 1);
        Assert.True(positions.Count(p => p.Y < -2f) > 100, "the balls fall to the floor");
        foreach (var (threads, crowded) in new[] { (3, false), (8, true) })
        {
            var many = Rain(tree, threads, crowded);
            // a tree whose transforms depend on each other is written by one member
            Assert.Equal(spread, many.spread > 0);
            Assert.Equal(positions, many.positions);
            Assert.Equal(angles, many.angles);
        }
    }

    [Fact]
    public void The_automatic_setting_spreads_only_a_large_scene()
    {
        foreach (var (count, spreads) in new[] { (200, false), (CascadeSolver.SpreadFromBodies + 200, true) })
        {
            using var host = PhysicsScene.Host(PhysicsSolver.Cascade, Physics.AutomaticThreads);
            PhysicsScene.Ground(topY: -1, width: 200);
            for (int i = 0; i < count; i++) PhysicsScene.Ball(new Vector2(-95f + (i % 300) * 0.61f, (i / 300) * 0.61f), radius: 0.3f);
            host.RunFrames(5, 0.02f);
            var solver = (CascadeSolver)host.Runtime.PhysicsSystem.Solver;
            Assert.Equal(spreads && Environment.ProcessorCount > 1, solver.SpreadSteps > 0);
        }
    }

    [Theory]
    [InlineData("auto", true, 0)]
    [InlineData(" AUTO ", true, 0)]
    [InlineData("0", true, 0)]
    [InlineData("1", true, 1)]
    [InlineData("8", true, 8)]
    [InlineData("64", true, 64)]
    [InlineData("65", false, 0)]
    [InlineData("-2", false, 0)]
    [InlineData("four", false, 0)]
    [InlineData("", false, 0)]
    public void A_thread_setting_is_auto_or_a_count_up_to_64(string text, bool valid, int threads)
    {
        Assert.Equal(valid, Physics.TryParseThreads(text, out int parsed));
        if (valid) Assert.Equal(threads, parsed);
    }

    [Fact]
    public void Engines_made_and_disposed_many_times_leave_no_helper_threads()
    {
        var crews = new List<StepCrew>();
        for (int i = 0; i < 20; i++)
        {
            using var host = PhysicsScene.Host(PhysicsSolver.Cascade, threads: 4);
            PhysicsScene.Ground(topY: 0);
            for (int b = 0; b < 30; b++) PhysicsScene.Ball(new Vector2(-3 + b * 0.2f, 1 + b % 3));
            host.RunFrames(10, 0.02f);
            var crew = ((CascadeSolver)host.Runtime.PhysicsSystem.Solver).Crew!;
            Assert.Equal(3, crew.LiveHelpers);
            crews.Add(crew);
        }
        Assert.True(WaitUntil(() => crews.All(c => c.LiveHelpers == 0)), "helpers outlived their engines");
    }

    [Fact]
    public void Helpers_of_a_crew_nobody_disposes_end_when_idle_and_come_back_with_work()
    {
        var crew = new StepCrew(4, idleMilliseconds: 50);
        var work = new Stages(stages: 200);
        crew.Run(work);
        work.Check();
        Assert.True(WaitUntil(() => crew.LiveHelpers == 0), "idle helpers kept running");

        work = new Stages(stages: 200);
        crew.Run(work);
        work.Check();
        crew.Dispose();
        Assert.True(WaitUntil(() => crew.LiveHelpers == 0), "helpers kept running after the crew was disposed");
    }

    [Fact]
    public void A_member_that_fails_fails_the_run_and_the_crew_works_on_with_any_number_of_members()
    {
        // the work waits for every helper to turn up, so that member 2 is there to fail; no waiter
        // counts as late, so a busy machine cannot make the crew shed a member this test counts
        using var crew = new StepCrew(4, lateMilliseconds: 60_000, rollCallMilliseconds: 60_000);
        var failing = new Stages(stages: 50, failAt: (member: 2, stage: 17));
        var e = Assert.Throws<InvalidOperationException>(() => crew.Run(failing));
        Assert.IsType<ArithmeticException>(e.InnerException);

        // fewer members than the crew can field, then all of them again
        var two = new Stages(stages: 300);
        crew.Run(two, members: 2);
        two.Check(members: 2);
        var work = new Stages(stages: 500);
        crew.Run(work);
        work.Check(members: 4);
    }

    [Fact]
    public void Members_that_stall_hold_up_their_meetings_and_the_work_still_comes_out_whole()
    {
        // the stepping thread and a helper each stop for a while, as if they had lost their core; the others sleep at the meeting meanwhile
        // (a sleeper woken late on a busy machine must not count as late here: shedding has its own test)
        using var crew = new StepCrew(4, lateMilliseconds: 60_000, rollCallMilliseconds: 60_000);
        for (int run = 0; run < 3; run++)
        {
            var work = new Stages(stages: 120, stalls: [(member: 0, stage: 10 + run), (member: 3, stage: 60), (member: 1, stage: 61)]);
            crew.Run(work);
            work.Check(members: 4);
        }
        Assert.Equal(0, crew.Crowded);
    }

    [Fact]
    public void A_crew_whose_members_keep_coming_late_goes_on_with_fewer_and_then_advises_fewer()
    {
        // every member that waited at a meeting counts as late
        using var crew = new StepCrew(8, lateMilliseconds: 0, rollCallMilliseconds: 60_000);
        var work = new Stages(stages: 100);
        crew.Run(work);
        work.Check();
        Assert.Equal(8, work.MembersAt(0));
        Assert.Equal(1, crew.Members);
        Assert.True(crew.Crowded > 0 && crew.LateMembers >= 3 * 3, $"{crew.Crowded} crowded runs, {crew.LateMembers} late members");
        Assert.InRange(crew.MembersToField(8), 1, 2);

        // asked for fewer, it starts with them, and still sheds them while they come late
        work = new Stages(stages: 40);
        crew.Run(work, members: 3);
        work.Check();
        Assert.Equal(3, work.MembersAt(0));
        Assert.Equal(1, crew.Members);
    }

    [Fact]
    public void A_rousing_wakes_every_sleeping_helper_it_names_and_none_for_a_while_after_crowded_work()
    {
        using var crew = new StepCrew(8, lateMilliseconds: 60_000, rollCallMilliseconds: 60_000);
        crew.Run(new Stages(stages: 20));
        Assert.True(WaitUntil(() => crew.Sleeping == 7), "helpers did not fall asleep after the work");
        // the stepping thread wakes one helper; the rest are woken by helpers
        Assert.True(crew.WakeAhead(8, milliseconds: 3000));
        Assert.True(WaitUntil(() => crew.Sleeping == 0), $"{crew.Sleeping} helpers slept through the rousing");
        Assert.True(WaitUntil(() => crew.Sleeping == 7), "roused helpers did not go back to sleep");
        // a rousing of three members wakes helpers 1 and 2; once both have passed it on, no one else is woken
        int woken = crew.Woken, wokeUp = crew.WokeUp;
        Assert.True(crew.WakeAhead(3, milliseconds: 3000));
        Assert.True(WaitUntil(() => crew.WokeUp == wokeUp + 2), "the two roused helpers did not wake");
        Assert.Equal(woken + 2, crew.Woken);

        // every waiter late: crowded work, after which helpers are left asleep for a while, with
        // a set number of members too (nobody asks the crew for advice), and then roused again
        using var late = new StepCrew(8, lateMilliseconds: 0, rollCallMilliseconds: 60_000);
        late.Run(new Stages(stages: 100));
        Assert.True(late.Crowded > 0);
        var crowdedAt = Stopwatch.StartNew();
        Assert.False(late.WakeAhead(8, milliseconds: 3000));
        Assert.True(WaitUntil(() => late.Sleeping == 7), "helpers did not fall asleep after the work");
        Assert.True(WaitUntil(() => crowdedAt.Elapsed > TimeSpan.FromSeconds(1) && late.WakeAhead(8, milliseconds: 3000)), "the crew never roused its helpers again");
        Assert.True(WaitUntil(() => late.Sleeping == 0), $"{late.Sleeping} helpers slept through the rousing");
    }

    /// <summary>
    /// Every member adds its mark to each stage's tally, and counts the items of its share and the
    /// blocks it claims; after a meeting, each checks that the stage before was done whole, by as
    /// many members as the crew had then.
    /// </summary>
    private sealed class Stages(int stages, (int member, int stage)? failAt = null, (int member, int stage)[]? stalls = null) : ICrewWork
    {
        private readonly int[] _tally = new int[stages];
        private readonly int[] _members = new int[stages];
        private readonly int[] _shared = new int[stages];
        private readonly int[] _claimed = new int[stages];
        private int _wrong;

        public int MembersAt(int stage) => _members[stage];

        public void Run(int member, StepCrew crew)
        {
            for (int s = 0; s < stages; s++)
            {
                if (failAt is { } f && f.member == member && f.stage == s) throw new ArithmeticException("failed on purpose");
                if (stalls != null && stalls.Contains((member, s))) Thread.Sleep(30);
                int members = crew.Members;
                if (member == 0) _members[s] = members;
                Interlocked.Increment(ref _tally[s]);
                StepCrew.Share(1000, member, members, out int first, out int last);
                Interlocked.Add(ref _shared[s], last - first);
                while (crew.Claim(1000, 37, out int from, out int to)) Interlocked.Add(ref _claimed[s], to - from);
                if (!crew.Sync(member)) return;
                if (Volatile.Read(ref _tally[s]) != members || Volatile.Read(ref _shared[s]) != 1000 || Volatile.Read(ref _claimed[s]) != 1000)
                    Interlocked.Increment(ref _wrong);
            }
        }

        /// <summary>Every stage done whole, by every member the crew had (all <paramref name="members"/>, when given).</summary>
        public void Check(int? members = null)
        {
            Assert.Equal(0, _wrong);
            for (int s = 0; s < stages; s++)
            {
                Assert.Equal(_members[s], _tally[s]);
                Assert.Equal(1000, _shared[s]);
                Assert.Equal(1000, _claimed[s]);
                if (members != null) Assert.Equal(members, _members[s]);
            }
        }
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Thread.Sleep(10);
        }
        return true;
    }
}
