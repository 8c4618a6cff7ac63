/*
 * Checks what the world drawing list holds: colours, order, sizes and particles, along with
 * material ownership and the camera's coordinate mapping. Most tests build a small scene on a
 * headless host, call BuildWorld and compare the resulting items with values worked out
 * independently. The ordering tests hide each drawable's creation index in the red channel of its
 * colour, so the drawn sequence can be read back as plain numbers. Destroyed objects need a host
 * step before the next build is compared.
 */
using System.Numerics;
using Cascade.Engine.Backend;

namespace Cascade.Engine.Tests.drawing;

public class MaterialTests
{
    [Fact]
    public void Recolouring_one_ball_or_its_clone_leaves_the_others_and_the_shared_material_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Ball");
        shared.SetColor("_BaseColor", Color.Red);
        var a = new SceneObject("a").AddComponent<ShapeRenderer>();
        var b = new SceneObject("b").AddComponent<ShapeRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;

        // Material gives the renderer an instance of its own, while SharedMaterial goes on
        // returning the common one, as the check on the clone below shows.
        a.Material.SetColor("_BaseColor", Color.Green);
        var clone = SceneObject.Instantiate(a.Owner).GetComponent<ShapeRenderer>()!;
        clone.Material.SetColor("_BaseColor", Color.Blue);

        Assert.Equal(Color.Green, a.Material.GetColor("_BaseColor"));
        Assert.Equal(Color.Red, b.Material.GetColor("_BaseColor"));
        Assert.Equal(Color.Blue, clone.Material.GetColor("_BaseColor"));
        Assert.Equal(Color.Red, shared.GetColor("_BaseColor"));
        Assert.NotSame(a.Material, clone.Material);
        Assert.Same(shared, clone.SharedMaterial);

        // And the drawing uses each object's own colour.
        var colors = host.Runtime.Drawing.BuildWorld().Items.ToArray().Select(c => c.Color).ToArray();
        // The sorting orders are equal, so the colours come in creation order: a, b, then the
        // clone.
        Assert.Equal(new[] { Color.Green, Color.Red, Color.Blue }, colors);
    }

    [Fact]
    public void World_drawables_draw_by_sorting_order_then_creation_order_and_scale_with_their_object()
    {
        using var host = new HeadlessHost();
        var top = new SceneObject("gate").AddComponent<ShapeRenderer>();
        top.Shape = ShapeKind.Box;
        // The gate is made first but must come last because of its order; the ball and label keep
        // the default and follow creation order.
        top.SortingOrder = 5;
        var ball = new SceneObject("ball").AddComponent<ShapeRenderer>();
        ball.Size = new Vector2(0.3f, 0.3f);
        ball.Transform.LocalScale = new Vector3(2, 2, 1);
        ball.Transform.Position = new Vector3(1, 2, 0);
        var label = new SceneObject("x2").AddComponent<WorldLabel>();
        label.Text = "x2";
        var hidden = new SceneObject("hidden").AddComponent<ShapeRenderer>();
        // A hidden renderer emits no item, so four drawables give three.
        hidden.Visible = false;

        var items = host.Runtime.Drawing.BuildWorld().Items.ToArray();

        Assert.Equal(new[] { DrawKind.Circle, DrawKind.Text, DrawKind.Box }, items.Select(i => i.Kind).ToArray());
        // The size is 0.3 times the object's scale of 2; the centre is the position, untouched by
        // that scale.
        Assert.Equal(new Vector2(0.6f, 0.6f), items[0].Size);
        Assert.Equal(new Vector2(1, 2), items[0].Center);
    }

    [Theory]
    [InlineData(new[] { 3, -2, 3, 0, -2, 3, int.MinValue, int.MaxValue })]
    [InlineData(new[] { 9, 1, 8, 2, 7, 3, 6, 4, 5, 0, -1, 5, 1, -7, 9 })] // more orders than drawn pass by pass
    public void Any_mix_of_sorting_orders_draws_by_order_then_creation_also_after_some_are_destroyed(int[] orders)
    {
        using var host = new HeadlessHost();
        var renderers = new List<ShapeRenderer>();
        for (int i = 0; i < orders.Length; i++)
        {
            var r = new SceneObject($"r{i}").AddComponent<ShapeRenderer>();
            r.SortingOrder = orders[i];
            // Hundredths of red carry the index, and Drawn multiplies by 100 and rounds to undo
            // float error. This needs fewer than about 100 renderers to stay within the colour
            // range.
            r.Material.Color = new Color(i / 100f, 0, 0);
            renderers.Add(r);
        }
        int[] Drawn() => host.Runtime.Drawing.BuildWorld().Items.ToArray().Select(c => (int)MathF.Round(c.Color.R * 100)).ToArray();
        // The first row gives 6, 1, 4, 3, 0, 2, 5, 7: the minimum first, then the two at -2, the
        // one at 0, the three at 3 and the maximum. The extreme values would overflow a comparison
        // made by subtraction.
        int[] Expected(IEnumerable<int> live) => live.OrderBy(i => orders[i]).ThenBy(i => i).ToArray();

        Assert.Equal(Expected(Enumerable.Range(0, orders.Length)), Drawn());

        // Destroy every third; the rest keep their places, and a newcomer draws last among its order.
        for (int i = 0; i < orders.Length; i += 3) SceneObject.Destroy(renderers[i].Owner);
        host.Step();
        var late = new SceneObject("late").AddComponent<ShapeRenderer>();
        // Index 1 survives the destruction, so the newcomer has a live drawable of its own order
        // to be drawn after.
        late.SortingOrder = orders[1];
        late.Material.Color = new Color(orders.Length / 100f, 0, 0);
        // Expected captures this variable, so extending the array also gives the newcomer's index
        // an order there.
        orders = [.. orders, orders[1]];
        // The newcomer needs its own exception: in the second row its index is 15, which the
        // multiple-of-three filter would drop.
        var live = Enumerable.Range(0, orders.Length).Where(i => i % 3 != 0 || i == orders.Length - 1);
        Assert.Equal(Expected(live), Drawn());
    }

    [Theory]
    [InlineData("10x40 5x3 10x25 0x1 5x7 10x30")] // a pour of balls among pegs and a label
    [InlineData("1x2 2x2 1x2 2x2 1x2 2x2 1x2 2x2 1x2 2x2 1x2")] // short runs turning back and forth
    [InlineData("7x90")] // one order only
    [InlineData("3x20 -4x20 9x1 -4x5 3x1 0x30")]
    public void Runs_of_one_order_among_shapes_labels_and_particles_draw_by_order_then_creation_also_with_empty_places(string runs)
    {
        using var host = new HeadlessHost();
        // Each drawable's id is in its colour's red (a particle effect emits several commands, all with its id).
        var made = new List<(Component drawable, int order, int commands)>();
        foreach (var run in runs.Split(' '))
        {
            // "10x40" means 40 drawables of order 10. An order may return in a later run, and its
            // drawables then belong after the earlier ones of that order.
            var parts = run.Split('x');
            int order = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), count = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            for (int k = 0; k < count; k++)
            {
                int id = made.Count;
                // Thousandths are used here because the longest row makes 106 drawables, more than
                // hundredths of red could tell apart.
                var colour = new Color(id / 1000f, 0.5f, 0.5f);
                var o = new SceneObject($"d{id}");
                o.Transform.Position = new Vector3(id * 0.01f, 0, 0);
                // The kind depends on the id and not on the run, so longer runs mix shapes, labels
                // and effects within one order.
                switch (id % 9)
                {
                    case 4:
                        var label = o.AddComponent<WorldLabel>();
                        label.Text = "x" + id;
                        label.Color = colour;
                        label.SortingOrder = order;
                        made.Add((label, order, 1));
                        break;
                    case 7:
                        var fx = o.AddComponent<ParticleEffect>();
                        fx.Count = 3;
                        fx.Color = colour;
                        fx.SortingOrder = order;
                        fx.PlayAt(o.Transform.Position); // alive for the whole test (0.7 s or more)
                        made.Add((fx, order, 3));
                        break;
                    default:
                        var r = o.AddComponent<ShapeRenderer>();
                        r.Shape = (ShapeKind)(id % 3);
                        // A polygon has no outline of its own here, so it is given a triangle to
                        // draw.
                        if (r.Shape == ShapeKind.Polygon) r.Points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
                        r.Shaded = id % 2 == 0;
                        r.Material.Color = colour;
                        r.SortingOrder = order;
                        // Now and then one is hidden: it emits nothing in the middle of its run.
                        r.Visible = id % 11 != 10;
                        made.Add((r, order, r.Visible ? 1 : 0));
                        break;
                }
            }
        }
        int[] Drawn() => host.Runtime.Drawing.BuildWorld().Items.ToArray().Select(c => (int)MathF.Round(c.Color.R * 1000)).ToArray();
        // Liveness is read at each call, so the same function serves before and after the
        // destruction. An effect's id is repeated three times, once per particle, and a hidden
        // shape's id not at all.
        int[] Expected() => Enumerable.Range(0, made.Count)
            .Where(i => made[i].drawable.IsAlive())
            .OrderBy(i => made[i].order).ThenBy(i => i)
            .SelectMany(i => Enumerable.Repeat(i, made[i].commands)).ToArray();

        Assert.Equal(Expected(), Drawn());

        // Every fifth is destroyed, leaving empty places the next build closes; the rest keep their order.
        for (int i = 1; i < made.Count; i += 5) SceneObject.Destroy(made[i].drawable.Owner);
        host.Step();
        Assert.Equal(Expected(), Drawn());
        // The second build starts from the list the first one has already closed up, and must give
        // the same result.
        Assert.Equal(Expected(), Drawn());
    }

    [Fact]
    public void A_particle_burst_flies_out_fades_and_is_gone_after_its_lifetime()
    {
        using var host = new HeadlessHost();
        var fx = new SceneObject("confetti").AddComponent<ParticleEffect>();
        fx.Count = 30;
        fx.Lifetime = 0.5f;
        fx.PlayAt(new Vector3(2, 3, 0));
        Assert.True(fx.IsPlaying);
        Assert.Equal(30, fx.LiveParticles);

        host.RunSeconds(0.2f);
        var items = host.Runtime.Drawing.BuildWorld().Items.ToArray();
        Assert.Equal(30, items.Length);
        // After 0.2 s of a 0.5 s lifetime each particle must be partly faded, neither opaque nor
        // fully clear.
        Assert.All(items, i => Assert.InRange(i.Color.A, 0.01f, 0.99f));
        Assert.All(items, i => Assert.True(Vector2.Distance(i.Center, new Vector2(2, 3)) > 0.05f));

        // This brings the total to 0.6 s, past the lifetime of 0.5 s.
        host.RunSeconds(0.4f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, host.Runtime.Drawing.BuildWorld().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_of_a_playing_effect_starts_without_particles_and_the_two_move_apart(bool onScreen)
    {
        using var host = new HeadlessHost();
        (Func<int> live, Action play, Func<SceneObject> copy, Func<SceneObject, int> liveOf) = onScreen ? Screen() : World();
        play();
        var clone = copy();
        Assert.Equal((20, 0), (live(), liveOf(clone)));

        host.RunSeconds(0.2f);
        play();
        // The second burst adds 20 to the 20 still alive. The clone stays at 0, which it would not
        // if the two shared particle storage.
        Assert.Equal((40, 0), (live(), liveOf(clone)));

        (Func<int>, Action, Func<SceneObject>, Func<SceneObject, int>) World()
        {
            var fx = new SceneObject("sparks").AddComponent<ParticleEffect>();
            // The counts are passed as functions so that they are read anew after each burst.
            // Count is left alone here, so the expected 20 rests on the effect's default.
            return (() => fx.LiveParticles, fx.Play, () => SceneObject.Instantiate(fx.Owner), o => o.GetComponent<ParticleEffect>()!.LiveParticles);
        }

        (Func<int>, Action, Func<SceneObject>, Func<SceneObject, int>) Screen()
        {
            var canvas = Tests.ui.UiScene.Canvas("c");
            var fx = Tests.ui.UiScene.Element("confetti", canvas.Transform, new Vector2(10, 10)).Owner.AddComponent<UiParticleEffect>();
            fx.Count = 20;
            // The copy is put under the same canvas, since this effect is a screen element.
            return (() => fx.LiveParticles, fx.Play, () => SceneObject.Instantiate(fx.Owner, canvas.Transform), o => o.GetComponent<UiParticleEffect>()!.LiveParticles);
        }
    }

    [Fact]
    public void The_main_camera_is_the_first_that_clears_to_its_background_and_maps_world_to_screen_and_back()
    {
        using var host = new HeadlessHost(); // 540 × 960
        var overlay = new SceneObject("FMCamera").AddComponent<Camera>(); // made first, kept across loads
        overlay.ClearFlags = CameraClear.DepthOnly;
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 8;           // 16 units high: 60 pixels per unit
        cam.Transform.Position = new Vector3(0, -3, -10);

        Assert.Same(cam, Camera.Main);
        // An overlay camera that only draws over the others is main only when no other is live.
        cam.Enabled = false;
        Assert.Same(overlay, Camera.Main);
        cam.Enabled = true;
        Assert.Same(cam, Camera.Main);
        // The point is 1 unit right of the camera and 1 above it, so 60 pixels each way from the
        // centre at (270, 480). Screen y therefore grows upwards.
        Assert.Equal(new Vector2(330, 480 + 60), cam.WorldToScreen(new Vector3(1, -2, 0)));
        var back = cam.ScreenToWorld(new Vector2(330, 540));
        Assert.Equal(1f, back.X, 4);
        Assert.Equal(-2f, back.Y, 4);
    }
}
