using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>The level manager's phase machine, camera move and counter, on small hand-made levels of still balls.</summary>
public class LevelFlowTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly ObjectTemplate _ballTemplate = Fixtures.StillBall();
    /// <summary>
    /// This and _parent are set by Manager, so Balls and the camera checks work only after it has
    /// been called.
    /// </summary>
    private Transform _camera = null!;
    private BallsParent _parent = null!;

    public void Dispose() => _game.Dispose();

    /// <summary>A level: a container of <paramref name="balls"/> at the top and a picker part-way down.</summary>
    private ObjectTemplate MiniLevel(string name, int balls, float rate)
    {
        var t = new ObjectTemplate(name);
        var c = new SceneObject("BallsContainer", t.Root.Transform);
        c.Transform.LocalPosition = new Vector3(0, 6, 0);
        Prefabs.DressContainer(c, _ballTemplate, balls, rate);
        // The picker's container template starts with 0 balls; the container made from it later
        // holds as many as the picker caught.
        Prefabs.Picker(t.Root.Transform, "Picker", new Vector2(0, -4), 3, false, Prefabs.ContainerTemplate(_ballTemplate, 0));
        t.Root.AddComponent<SecondPhaseCameraPosition>().position = new Vector3(0, -12, -10);
        return t;
    }

    private LevelManager Manager(params ObjectTemplate[] levels)
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.Transform;
        // Made before the manager, so balls have a parent from the first release on.
        _parent = Fixtures.BallsParent();
        return Fixtures.Spawn<LevelManager>(root =>
        {
            var m = root.Owner.AddComponent<LevelManager>();
            m.cameraTransform = _camera;
            m.levelTemplates = levels;
            return m;
        });
    }

    /// <summary>
    /// Returns an array, so a caller can destroy or catch balls while going through it. Balls
    /// already marked for destruction are still in it until a step removes them.
    /// </summary>
    private SceneObject[] Balls() =>
        Enumerable.Range(0, _parent.GetTransform().ChildCount).Select(i => _parent.GetTransform().GetChild(i).Owner).ToArray();

    [Theory]
    [InlineData(-1, 3, 0)]  // absent key: level 0
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(25, 10, 5)]
    [InlineData(-4, 3, 2)]  // a damaged negative counter still picks a template
    public void The_stored_counter_wraps_over_the_templates(int stored, int templates, int expectedIndex)
    {
        // Leaves the key unset for -1 alone, so that row tests the default; -4 is really stored.
        if (stored >= 0 || stored < -1) Prefs.SetInt("LEVEL", stored);
        // Opened before the manager is made, because the index is logged while the level is being
        // spawned.
        using var log = Log.Capture();
        var manager = Manager(Enumerable.Range(0, templates).Select(i => MiniLevel("level" + i, 1, 0)).ToArray());
        _game.Step();
        Assert.Equal(LevelManager.State.Pending, manager.state);
        // The remainder must not be negative: 25 over 10 templates gives 5, and -4 over 3 gives 2,
        // where the C# operator alone gives -1.
        Assert.Equal(expectedIndex, manager.GetLevelToSpawnIndex());
        Assert.Contains("Index : " + expectedIndex, log.Texts);
        Assert.Equal("level" + expectedIndex, Assert.Single(manager.Transform.EnumerateChildren()).Owner.Name);
        // The level hands its camera stop to the manager.
        Assert.Equal(new Vector3(0, -12, -10), manager.cameraSecondPhasePosition);
    }

    [Fact]
    public void A_level_without_its_balls_parent_reports_it_once_and_keeps_its_first_phase()
    {
        var manager = Manager(MiniLevel("level", 3, 0.05f));
        _game.Step();
        // Done only after the first step, so the level has started with a parent and loses it
        // before any ball drops.
        SceneObject.Destroy(_parent.Owner);
        _game.Step();
        var container = SceneObject.FindComponents<BallsContainer>().Single();
        GameTestHost.PutInGame();
        using var log = Log.Capture();
        _game.TapAndRun();
        Assert.True(_game.RunUntil(() => container.droppedBallsCount == 3, 2));
        // The condition never holds, so this runs the full three seconds, time in which a report
        // made every frame would show up again.
        _game.Host.RunUntil(() => false, 3);

        Assert.Equal(LevelManager.State.InFirstPhase, manager.state);
        var error = Assert.Single(log.Lines, l => l.Level >= LogLevel.Error);
        Assert.Contains("level 1 \"level\" has no balls parent", error.Text);
    }

    [Fact]
    public void Balls_gone_while_the_container_still_holds_some_start_the_transition_and_only_a_second_container_starts_phase_two()
    {
        var manager = Manager(MiniLevel("level", 10, 0.1f));
        var requests = new List<int>();
        UIManager.setLevelCompleteDelegate.Add(stars => { requests.Add(stars); UIManager.onLevelCompleteSet.Raise(stars); });
        _game.Step();
        _game.Step(); // the level's pieces have had their first frame: they hear taps from the next step on
        var first = SceneObject.FindComponents<BallsContainer>().Single();
        var picker = SceneObject.FindComponents<BallsPicker>().Single();
        GameTestHost.PutInGame();
        _game.TapAndRun();
        Assert.True(_game.RunUntil(() => first.droppedBallsCount == 1, 1));
        Assert.Equal(LevelManager.State.InFirstPhase, manager.state);

        // A border takes the only ball in flight: the transition starts although nine are still held.
        SceneObject.Destroy(Balls().Single());
        // Two steps: the frame's step still counts the ball (gone at the frame's end), the next finds none.
        _game.Step(0.02f);
        _game.Step(0.02f);
        Assert.Equal(LevelManager.State.Transitionning, manager.state);
        Assert.True(first.StillHaveBalls());

        // The first container keeps releasing through the camera move; the picker catches those balls.
        int caught = 0;
        var start = _camera.Position;
        while (picker.IsAlive() && !picker.Owner.IsDestroyPending)
        {
            foreach (var b in Balls()) if (!b.IsDestroyPending) { Fixtures.Touch(picker, b); caught++; }
            Assert.Equal(LevelManager.State.Transitionning, manager.state);
            float y = _camera.Position.Y;
            Assert.InRange(y, -12f, start.Y);
            _game.Step();
        }
        Assert.Equal(new Vector3(0, -12, -10), _camera.Position);
        Assert.True(caught > 0);
        _game.Step();
        var second = SceneObject.FindComponents<BallsContainer>().Single(c => c != first);
        Assert.Equal(caught, second.ballCount);
        Assert.Equal(LevelManager.State.Transitionning, manager.state);

        // A tap arms both; the first container's later releases change nothing, the new one's first starts phase two.
        _game.TapAndRun();
        Assert.True(_game.RunUntil(() => manager.state == LevelManager.State.InSecondPhase, 1));
        Assert.True(second.droppedBallsCount >= 1);

        // While the containers pour, balls are in flight and the level goes on.
        Assert.True(_game.RunUntil(() => !first.StillHaveBalls() && !second.StillHaveBalls(), 10));
        Assert.Equal(LevelManager.State.InSecondPhase, manager.state);

        // Every ball gone: the level ends with one request for three stars, which advances the counter.
        Assert.True(_game.RunUntil(() =>
        {
            foreach (var b in Balls()) SceneObject.Destroy(b);
            return manager.state == LevelManager.State.Ended;
        }, 10));
        Assert.Equal(new[] { 3 }, requests);
        Assert.Equal(1, Prefs.GetInt("LEVEL", 0));
        Assert.Equal(1, manager.level);
    }

    [Fact]
    public void Without_screens_the_end_only_sets_ended_and_keeps_the_counter()
    {
        var manager = Manager(MiniLevel("level", 1, 0));
        _game.Step();
        manager.EndLevel();
        Assert.Equal(LevelManager.State.Ended, manager.state);
        // No screen answers the request, so onLevelCompleteSet is never raised and the key is not
        // even created.
        Assert.False(Prefs.HasKey("LEVEL"));
        // The one handler is the manager's own, still waiting for an answer.
        Assert.Equal(1, UIManager.onLevelCompleteSet.Count);
    }

    [Fact]
    public void Later_first_releases_change_nothing_outside_pending_and_transitionning()
    {
        var manager = Manager(MiniLevel("level", 1, 0));
        _game.Step();
        // Only two entries change the state: Pending and Transitionning. The other three map to
        // themselves.
        var expected = new Dictionary<LevelManager.State, LevelManager.State>
        {
            [LevelManager.State.Pending] = LevelManager.State.InFirstPhase,
            [LevelManager.State.InFirstPhase] = LevelManager.State.InFirstPhase,
            [LevelManager.State.Transitionning] = LevelManager.State.InSecondPhase,
            [LevelManager.State.InSecondPhase] = LevelManager.State.InSecondPhase,
            [LevelManager.State.Ended] = LevelManager.State.Ended,
        };
        foreach (var (from, to) in expected)
        {
            // The state is forced for each row, so the rows do not depend on one another or on
            // their order.
            manager.state = from;
            manager.OnFirstBallDropped();
            Assert.Equal(to, manager.state);
        }
    }

    [Fact]
    public void A_second_level_manager_destroys_itself_and_leaves_no_handler_behind()
    {
        var first = Manager(MiniLevel("level", 1, 0));
        var second = Fixtures.Spawn<LevelManager>(root => root.Owner.AddComponent<LevelManager>());
        // Both managers are subscribed right after spawning; the second is removed only by the
        // step below and must take its handler with it, or a finished level would be counted
        // twice.
        Assert.Equal(2, UIManager.onLevelCompleteSet.Count);
        _game.Step();
        Assert.Same(first, LevelManager.instance);
        Assert.False(second.IsAlive());
        Assert.Equal(1, UIManager.onLevelCompleteSet.Count);
    }
}
