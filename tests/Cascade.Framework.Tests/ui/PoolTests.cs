/*
 * Checks pooling of scene objects through a real manager on a headless engine. Each test makes a
 * pool from a prototype, takes members with Acquire, gives them back with Release and then reads
 * the idle count, object identity and parents. Destruction and scene loads are checked only after
 * a host step. The test class is built anew for each test, so each gets its own host and manager.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests.ui;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the engine host exists before the manager
    /// creates its holder object.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SceneObjectPoolManager _pools = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Coin(string name = "coin")
    {
        var o = new SceneObject(name);
        o.AddComponent<Marker>();
        return o;
    }

    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so it counts creations over all markers; a test must zero it before relying on a
        /// number.
        /// </summary>
        public static int Created;
        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void A_pool_hands_out_last_in_first_out_and_keeps_no_more_than_its_cap()
    {
        var shown = new SceneObject("shown").Transform;
        var pool = _pools.CreatePool("coins", Coin(), shown, false, 2);
        // Zeroed after the pool exists, so a marker created with the prototype is left out and
        // only members count.
        Marker.Created = 0;

        // ToList runs the three acquires once; a lazy query would acquire again at each assertion
        // below.
        var members = Enumerable.Range(0, 3).Select(_ => pool.Acquire()).ToList();
        Assert.Equal(3, members.Distinct().Count());
        Assert.Equal(3, Marker.Created);
        Assert.All(members, m => Assert.True(m.ActiveInHierarchy));
        Assert.All(members, m => Assert.Same(shown, m.Transform.Parent));

        // Released in the order 0, 1, 2 against a cap of 2: the first two are parked, and the
        // third is destroyed, which the step completes.
        foreach (var m in members)
            pool.Release(m);
        _host.Step();
        Assert.Equal(2, pool.IdleCount);
        Assert.True(members[0].IsAlive() && members[1].IsAlive());
        Assert.False(members[2].IsAlive());
        // Parked under the inactive holder: hidden, yet still the same objects.
        Assert.False(members[0].ActiveInHierarchy);

        // The idle stack holds 0 then 1, so 1 comes out first. The creation count stays at 3 until
        // the pool is empty and must clone again.
        Assert.Same(members[1], pool.Acquire());
        Assert.Same(members[0], pool.Acquire());
        Assert.True(members[0].ActiveInHierarchy);
        Assert.Equal(3, Marker.Created);
        Assert.NotSame(members[0], pool.Acquire());
    }

    [Fact]
    public void Releasing_a_parked_member_twice_does_not_hand_it_out_twice()
    {
        var pool = _pools.CreatePool("coins", Coin(), 4);
        var m = pool.Acquire();
        pool.Release(m);
        // Neither the repeated release nor the null may add an idle entry. With one entry, the two
        // acquires below return the parked member and a new one.
        pool.Release(m);
        pool.Release(null);
        Assert.Equal(1, pool.IdleCount);
        Assert.NotSame(pool.Acquire(), pool.Acquire());
    }

    [Fact]
    public void Creating_a_pool_again_keeps_its_prototype_and_takes_the_new_parent()
    {
        var first = Coin("first");
        var pool = _pools.CreatePool("coins", first, 2);
        var parent = new SceneObject("parent").Transform;
        // Prototype, parent and cap all differ from the first call, but only the parent is taken
        // over: the cap stays 2, not 9.
        var again = _pools.CreatePool("coins", Coin("second"), parent, true, 9);

        Assert.Same(pool, again);
        Assert.Same(first, pool.prototype);
        Assert.Equal(2, pool.maxCacheSize);
        Assert.Same(parent, pool.Acquire().Transform.Parent);
        Assert.Equal("first", pool.Acquire().Name);
        Assert.Same(pool, _pools.GetPool("coins"));
        Assert.Null(_pools.GetPool("nobody"));
    }

    [Fact]
    public void Pools_survive_scene_loads_and_go_with_their_prototype_when_destroyed()
    {
        Scenes.Register(1, "Next", _ => { });
        var pool = _pools.CreatePool("coins", Coin(), 2);
        var idle = pool.Acquire();
        pool.Release(idle);
        Scenes.Load("Next");
        _host.Step();
        Assert.True(pool.IsAlive());
        Assert.Same(idle, pool.Acquire());

        // Read before the pool is destroyed, so that the prototype's own end can be checked after
        // the step.
        var prototype = pool.prototype;
        _pools.DestroyPool("coins");
        _host.Step();
        Assert.False(prototype.IsAlive());
        Assert.Null(_pools.GetPool("coins"));
    }

    [Fact]
    public void The_holder_is_one_inactive_object_named_after_its_class()
    {
        // Read before any pool is made: the holder comes with the manager. Pools hang under it and
        // each prototype under its pool, so the inactive holder hides them.
        var holder = _pools.scenePoolManager!.Owner;
        Assert.Equal("ScenePoolManager", holder.Name);
        Assert.False(holder.ActiveSelf);
        var pool = _pools.CreatePool("coins", Coin(), 2);
        Assert.Same(holder.Transform, pool.Transform.Parent);
        Assert.Same(pool.Transform, pool.prototype!.Transform.Parent);
    }

    [Fact]
    public void Pools_made_before_a_second_init_are_still_destroyed_by_destroy_all()
    {
        var coins = _pools.CreatePool("coins", Coin(), 2);
        // A second init must not lose track of the first pool: lookup still finds it, and
        // destroy-all must reach pools from before and after.
        _pools.InitPoolManager();
        var gems = _pools.CreatePool("gems", Coin("gem"), 2);

        Assert.Same(coins, _pools.GetPool("coins"));
        _pools.DestroyAllPool();
        _host.Step();
        Assert.False(coins.IsAlive());
        Assert.False(gems.IsAlive());
        Assert.Null(_pools.GetPool("coins"));
    }
}
