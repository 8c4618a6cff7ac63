using System.Numerics;

namespace Cascade.Engine.Tests.physics;

/// <summary>Each physics test runs on both solvers.</summary>
public sealed class PhysicsProfileTestsOnCascade() : PhysicsProfileTests(PhysicsSolver.Cascade);
public sealed class PhysicsProfileTestsOnAether() : PhysicsProfileTests(PhysicsSolver.Aether);
/// <summary>Our solver with its solve spread over three threads: the same results as on one.</summary>
public sealed class PhysicsProfileTestsOnCascadeThreads() : PhysicsProfileTests(PhysicsSolver.Cascade, threads: 3);

public abstract class PhysicsProfileTests(PhysicsSolver solver, int threads = 1)
{
    [Fact]
    public void The_profile_counts_steps_stages_and_the_world_they_ran_on()
    {
        using var host = PhysicsScene.Host(solver, threads);
        Assert.Equal(0, Physics.Profile.Steps); // no world yet
        PhysicsScene.Ground(topY: 0);
        var ball = PhysicsScene.Ball(new Vector2(0, 2));
        PhysicsScene.Ball(new Vector2(3, 2));

        host.RunFrames(10, 0.02f);
        var first = Physics.Profile;
        Assert.Equal(10, first.Steps);
        Assert.Equal(3, first.Bodies); // the ground counts as one
        Assert.Equal(2, first.AwakeBodies);
        Assert.True(first[PhysicsStage.Solve] > TimeSpan.Zero);
        var stages = TimeSpan.Zero;
        foreach (var s in Enum.GetValues<PhysicsStage>()) stages += first[s];
        Assert.Equal(first.Total.TotalMilliseconds, stages.TotalMilliseconds, 0.01);

        Assert.True(host.RunUntil(() => !ball.IsAwake, 10f, 0.02f));
        var since = Physics.Profile - first;
        Assert.Equal(Physics.Profile.Steps - 10, since.Steps);
        Assert.Equal(0, since.AwakeBodies);
        Assert.Equal(2, since.Contacts); // each ball on the ground
        Assert.Equal(1, Physics.LastStep.Steps);
        Assert.True(Physics.LastStep.Total <= since.Total);
    }
}
