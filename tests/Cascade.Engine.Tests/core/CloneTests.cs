/*
 * Pins down what instantiating a template or a live object copies and what it shares. A Holder
 * component carries one field for each kind of reference, and the tests compare the clone's fields
 * with the source's by identity. Its two counters show which hooks have run on which copy.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public class CloneTests
{
    private sealed class Asset { }

    private sealed class Holder : Component
    {
        /// <summary>
        /// The first three fields and the points list refer to things inside the template's tree
        /// and must be redirected to the clone's counterparts. The template, asset and outside
        /// fields refer to things beyond it and must stay the same instances.
        /// </summary>
        public Transform? inside;
        public SceneObject? insideObject;
        public Holder? sibling;
        public ObjectTemplate? template;
        public Asset? asset;
        public SceneObject? outside;
        public List<Transform> points = new();
        public int[] numbers = { 1, 2 };
        /// <summary>
        /// Public fields like the others, so a clone starts from the source's counts and its own
        /// hooks add to them.
        /// </summary>
        public int creates;
        public int firstFrames;
        protected override void OnCreate() => creates++;
        protected override void OnFirstFrame() => firstFrames++;
    }

    [Fact]
    public void References_inside_the_tree_point_into_the_clone_and_outside_ones_are_shared()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var other = new ObjectTemplate("other");
        var asset = new Asset();

        var t = new ObjectTemplate("gate");
        var band = new SceneObject("band", t.Root.Transform);
        var label = new SceneObject("label", band.Transform);
        var h = t.Root.AddComponent<Holder>();
        var h2 = label.AddComponent<Holder>();
        h.inside = label.Transform;
        h.insideObject = band;
        h.sibling = h2;
        h.template = other;
        h.asset = asset;
        h.outside = outside;
        h.points.Add(band.Transform);
        Assert.Equal(0, h.creates); // nothing runs in a template

        var clone = SceneObject.Instantiate(t, new Vector3(1, 2, 0), Quaternion.Identity);
        var c = clone.GetComponent<Holder>()!;
        var cBand = clone.Transform.Find("band")!;
        var cLabel = clone.Transform.Find("band/label")!;

        Assert.Same(cLabel, c.inside);
        Assert.Same(cBand.Owner, c.insideObject);
        Assert.Same(cLabel.Owner.GetComponent<Holder>(), c.sibling);
        // Two things are checked here: the list is a new one, and its element was redirected to
        // the clone's band.
        Assert.Same(cBand, Assert.Single(c.points));
        Assert.NotSame(h.points, c.points);
        Assert.NotSame(h.numbers, c.numbers);
        Assert.Same(other, c.template);
        Assert.Same(asset, c.asset);
        Assert.Same(outside, c.outside);
        Assert.Equal(new Vector3(1, 2, 0), clone.Transform.Position);
        Assert.Same(band.Transform, h.inside!.Parent); // the template is untouched
        Assert.Same(label.Transform, h.inside);
    }

    [Fact]
    public void A_clone_runs_its_own_hooks_as_a_new_object_and_a_live_object_clones_too()
    {
        using var host = new HeadlessHost();
        var t = new ObjectTemplate("ball");
        t.Root.AddComponent<Holder>();
        var parent = new SceneObject("balls");
        var a = SceneObject.Instantiate(t, parent.Transform).GetComponent<Holder>()!;
        Assert.Equal(1, a.creates);
        // Creation runs inside Instantiate, while the first-frame hook waits for the next step.
        Assert.Equal(0, a.firstFrames);
        host.Step();
        Assert.Equal(1, a.firstFrames);

        var b = SceneObject.Instantiate(a, parent.Transform);
        Assert.NotSame(a, b);
        Assert.Equal(2, b.creates); // copied state, plus its own creation
        // This 1 was copied from a, which had already had its first frame; b's own comes with the
        // next step and makes it 2.
        Assert.Equal(1, b.firstFrames);
        host.Step();
        Assert.Equal(2, b.firstFrames);
        Assert.Equal(1, a.firstFrames);
        Assert.Equal(2, parent.Transform.ChildCount);
    }
}
