using System.Numerics;

namespace Cascade.Engine.Tests;

/// <summary>Destroyed trees of recyclable objects come back as new objects, copied and brought to life as clones are.</summary>
public class RecyclingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A piece with plain state, references into its tree, an array and every lifecycle hook counted.</summary>
    private sealed class Piece : Component
    {
        public int value;
        public string label = "";
        public Transform? tip;
        public ShapeRenderer? look;
        public Vector2[] points = Array.Empty<Vector2>();
        public float createdAt = -1;
        public int creates, enables, firstFrames, frames, destroys, cloned;

        protected override void OnCreate() { creates++; createdAt = Clock.Time; }
        protected override void OnEnabled() => enables++;
        protected override void OnFirstFrame() => firstFrames++;
        protected override void OnFrame() => frames++;
        protected override void OnDestroyed() => destroys++;
        protected override void OnCloned(Component original, CloneMap map) => cloned++;
    }

    /// <summary>A component holding a list: the in-place copy cannot own it, so its trees are never reused.</summary>
    private sealed class Notebook : Component
    {
        public List<int> notes = new();
    }

    private static ObjectTemplate Template(bool recyclable = true)
    {
        var t = new ObjectTemplate("Piece");
        t.Root.Recyclable = recyclable;
        var look = t.Root.AddComponent<ShapeRenderer>();
        look.SharedMaterial = new Material("Stone");
        var tip = new SceneObject("Tip", t.Root.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var piece = t.Root.AddComponent<Piece>();
        piece.value = 7;
        piece.label = "seven";
        piece.tip = tip.Transform;
        piece.look = look;
        piece.points = new[] { new Vector2(1, 2), new Vector2(3, 4) };
        return t;
    }

    /// <summary>Destroys the object and runs the frame out, so its tree is parked.</summary>
    private void DestroyAndEndFrame(SceneObject o)
    {
        SceneObject.Destroy(o);
        _host.Step();
    }

    [Fact]
    public void A_destroyed_tree_comes_back_as_a_new_copy_of_its_source_with_every_hook_run_again()
    {
        var template = Template();
        var first = SceneObject.Instantiate(template, new Vector3(1, 1, 0), Quaternion.Identity);
        _host.RunFrames(3);
        var piece = first.GetComponent<Piece>()!;
        // State of the first life, none of which may survive into the next.
        piece.value = 99;
        piece.label = "spent";
        piece.points[0] = new Vector2(-5, -5);
        first.GetComponent<ShapeRenderer>()!.Material.SetColor(Material.BaseColor, Color.Red);
        first.Transform.GetChild(0).LocalPosition = new Vector3(9, 9, 9);
        int lifeBefore = first.Life;
        Assert.Equal(0, lifeBefore); // a new tree's first life
        DestroyAndEndFrame(first);
        Assert.Equal(1, piece.destroys);
        Assert.False(first.IsAlive());

        // At once, in the next frame: no frame hook list may still hold the first life.
        var again = SceneObject.Instantiate(template, new Vector3(-2, 3, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(lifeBefore + 1, again.Life);
        Assert.True(again.IsAlive());
        Assert.True(again.IsAlive(again.Life));
        Assert.False(again.IsAlive(lifeBefore));

        // Everything is the template's again, and the references lead into the reused tree.
        var p = again.GetComponent<Piece>()!;
        Assert.Same(piece, p);
        Assert.Equal(7, p.value);
        Assert.Equal("seven", p.label);
        Assert.Same(again.Transform.GetChild(0), p.tip);
        Assert.Equal(new Vector3(0, 1, 0), p.tip!.LocalPosition);
        Assert.Same(again.GetComponent<ShapeRenderer>(), p.look);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, p.points);
        Assert.NotSame(template.GetComponent<Piece>()!.points, p.points);
        Assert.Equal(new Vector3(-2, 3, 0), again.Transform.Position);
        Assert.Equal(Color.White, again.GetComponent<ShapeRenderer>()!.Material.Color);

        // The counters came from the template too; the creation hooks then ran as for a new
        // object, and the first frame comes once, then one frame hook a frame (not two).
        Assert.Equal(1, p.creates);
        Assert.Equal(1, p.enables);
        Assert.Equal(1, p.cloned);
        Assert.Equal(Clock.Time, p.createdAt);
        _host.RunFrames(3);
        Assert.Equal(1, p.firstFrames);
        Assert.Equal(3, p.frames);
    }

    [Fact]
    public void A_copy_of_a_live_object_takes_its_current_state_into_the_parked_tree()
    {
        var template = Template();
        var spent = SceneObject.Instantiate(template);
        var live = SceneObject.Instantiate(template);
        _host.Step();
        DestroyAndEndFrame(spent);

        live.GetComponent<Piece>()!.value = 42;
        live.GetComponent<ShapeRenderer>()!.Material.SetColor(Material.BaseColor, Color.Red);
        live.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var copy = SceneObject.Instantiate(live, new Vector3(4, 0, 0), Quaternion.Identity);

        Assert.Same(spent, copy);
        Assert.Equal(42, copy.GetComponent<Piece>()!.value);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), copy.Transform.LocalScale);
        var material = copy.GetComponent<ShapeRenderer>()!.Material;
        Assert.Equal(Color.Red, material.Color);
        // Its own material, with the colour copied: recolouring the copy leaves the original.
        Assert.NotSame(live.GetComponent<ShapeRenderer>()!.Material, material);
        material.SetColor(Material.BaseColor, Color.Black);
        Assert.Equal(Color.Red, live.GetComponent<ShapeRenderer>()!.Material.Color);
    }

    [Fact]
    public void Only_trees_of_the_same_shape_and_of_recyclable_templates_with_reusable_state_are_taken()
    {
        // Not marked recyclable: destroyed objects stay gone.
        var plain = Template(recyclable: false);
        var a = SceneObject.Instantiate(plain);
        _host.Step();
        DestroyAndEndFrame(a);
        Assert.NotSame(a, SceneObject.Instantiate(plain));

        // A source with a component more than the parked tree: a new object.
        var template = Template();
        var b = SceneObject.Instantiate(template);
        var grown = SceneObject.Instantiate(template);
        grown.AddComponent<BoxCollider>();
        _host.Step();
        DestroyAndEndFrame(b);
        var fromGrown = SceneObject.Instantiate(grown);
        Assert.NotSame(b, fromGrown);
        Assert.NotNull(fromGrown.GetComponent<BoxCollider>());

        // State the in-place copy cannot own (a list): cloned as new, owning its own list.
        var notes = new ObjectTemplate("Notes");
        notes.Root.Recyclable = true;
        notes.Root.AddComponent<Notebook>().notes.Add(1);
        var c = SceneObject.Instantiate(notes);
        _host.Step();
        DestroyAndEndFrame(c);
        var d = SceneObject.Instantiate(notes);
        Assert.NotSame(c, d);
        d.GetComponent<Notebook>()!.notes.Add(2);
        Assert.Equal(new[] { 1 }, notes.GetComponent<Notebook>()!.notes);
    }

    [Fact]
    public void What_was_meant_for_an_earlier_life_never_reaches_the_new_one()
    {
        var template = Template();
        var o = SceneObject.Instantiate(template);
        _host.Step();
        SceneObject.Destroy(o, 0.5f);
        var tween = Tween.MoveTo(o.Transform, new Vector3(10, 0, 0), 1f);
        _host.Step();
        DestroyAndEndFrame(o); // gone before its timer and its tween have run out

        var again = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(o, again);
        _host.RunFrames(60); // past the timed destruction of the first life
        Assert.True(again.IsAlive());
        Assert.False(tween.IsActive);
        Assert.Equal(Vector3.Zero, again.Transform.Position);
    }

    [Fact]
    public void A_physics_ball_that_comes_back_is_a_new_body_where_it_is_placed()
    {
        var t = new ObjectTemplate("Ball");
        t.Root.Recyclable = true;
        t.Root.AddComponent<PhysicsBody>();
        t.Root.AddComponent<CircleCollider>().Radius = 0.2f;
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
        floor.Transform.Position = new Vector3(0, -5, 0);

        var first = SceneObject.Instantiate(t, new Vector3(0, 0, 0), Quaternion.Identity);
        _host.RunFrames(30);
        Assert.True(first.Transform.Position.Y < -0.5f); // it fell
        DestroyAndEndFrame(first);

        var again = SceneObject.Instantiate(t, new Vector3(3, 2, 0), Quaternion.Identity);
        Assert.Same(first, again);
        var body = again.GetComponent<PhysicsBody>()!;
        Assert.Equal(Vector2.Zero, body.Velocity);
        _host.Step(0.02f);
        var p = again.Transform.Position;
        Assert.Equal(3f, p.X, 3);
        Assert.InRange(p.Y, 1.9f, 2f); // one step of falling from where it was put
        _host.RunFrames(120);
        Assert.InRange(again.Transform.Position.Y, -4.5f, -4.2f); // resting on the floor
    }

    [Fact]
    public void A_piece_that_comes_back_is_drawn_once_where_it_now_is_after_the_others()
    {
        var t = Template();
        var pieces = Enumerable.Range(0, 3).Select(i => SceneObject.Instantiate(t, new Vector3(i, 0, 0), Quaternion.Identity)).ToList();
        _host.Step();
        DestroyAndEndFrame(pieces[0]);
        SceneObject.Destroy(pieces[1]);
        var again = SceneObject.Instantiate(t, new Vector3(5, 5, 0), Quaternion.Identity);
        Assert.Same(pieces[0], again);
        _host.Step();

        var drawn = _host.Runtime.Drawing.BuildWorld().Items.ToArray().Select(c => c.Center).ToArray();
        Assert.Equal(new[] { new Vector2(2, 0), new Vector2(5, 5) }, drawn);
    }

    /// <summary>Every frame one piece goes and one comes, as balls do at a gate's peak.</summary>
    private sealed class Churn : Component
    {
        public ObjectTemplate template = null!;
        public readonly Queue<SceneObject> live = new();

        protected override void OnFrame()
        {
            if (live.Count >= 20) SceneObject.Destroy(live.Dequeue());
            var o = SceneObject.Instantiate(template, new Vector3(live.Count * 0.5f, 0, 0), Quaternion.Identity);
            live.Enqueue(o);
        }
    }

    [Fact]
    public void Frames_that_replace_a_destroyed_ball_by_a_new_one_allocate_nothing_once_warm()
    {
        var t = new ObjectTemplate("Ball");
        t.Root.Recyclable = true;
        var look = t.Root.AddComponent<ShapeRenderer>();
        look.SharedMaterial = new Material("Ball");
        t.Root.AddComponent<PhysicsBody>().GravityScale = 0;
        t.Root.AddComponent<CircleCollider>().Radius = 0.2f;
        var pop = t.Root.AddComponent<AudioSource>();
        pop.Clip = new AudioClip("pop", new float[2205]);
        pop.PlayOnCreate = true;
        var churn = new SceneObject("Churn").AddComponent<Churn>();
        churn.template = t;
        _host.RunFrames(120); // warm: the queue full, trees parked, lists at their size

        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(20, churn.live.Count);
        Assert.Equal(0, bytes);
    }
}
