/*
 * Assembles the physical pieces of a level: most methods make a scene object under the given
 * parent, add its collider, drawing and game component, and hand that component the references it
 * needs. The pieces chain, so build them in order: the ball template goes into the container
 * template, which goes into the pickers. Gates of every kind start from one shared builder, and a
 * funnel is two ramps, each of which is a turned wall. Positions are local to the parent passed
 * in. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game.Content;

/// <summary>
/// Builds the pieces of a level on scene objects (in template space, so nothing runs until a
/// clone of the template goes live). Sizes in metres.
/// </summary>
public static class Prefabs
{
    /// <summary>
    /// Radius before BallTemplate applies its scale; at scale 1 a ball is 0.4 m across, as much as
    /// a gate is high.
    /// </summary>
    public const float BallRadius = 0.2f;
    public const float GateHeight = 0.4f;
    public const float PickerHeight = 0.5f;
    /// <summary>The container's body, metres: the top edge's width and the height.</summary>
    public static readonly System.Numerics.Vector2 ContainerSize = new(1.6f, 0.9f);
    /// <summary>Line heights of the counters: a container's, and the smaller one of a picker.</summary>
    public const float ContainerCountSize = 0.5f;
    public const float PickerCountSize = 0.45f;

    /// <summary>The ball: dynamic circle, shaded circle drawing with its own "_BaseColor", pop and pad sounds; <paramref name="scale"/> sizes it (a level of thousands of balls pours smaller ones).</summary>
    public static ObjectTemplate BallTemplate(GameAssets assets, float scale = 1f)
    {
        var t = new ObjectTemplate("Ball");
        var o = t.Root;
        // Thousands of balls come and go at the gates: a caught ball's tree comes back as a new ball.
        o.Recyclable = true;
        // One radius feeds both the drawing and the collider, so what is seen is what collides:
        // scale 0.5 gives radius 0.1 and a drawing 0.2 m across. The mass below does not follow
        // the scale.
        float radius = BallRadius * scale;
        var look = o.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Circle;
        look.Size = new Vector2(2 * radius, 2 * radius);
        look.Shaded = true;
        look.SharedMaterial = assets.BallMaterial;
        look.SortingOrder = 10;
        var body = o.AddComponent<PhysicsBody>();
        body.Kind = BodyKind.Dynamic;
        body.Mass = 0.1f;
        var shape = o.AddComponent<CircleCollider>();
        shape.Radius = radius;
        shape.Friction = 0.05f;
        shape.Restitution = 0.25f;
        var pop = o.AddComponent<AudioSource>();
        pop.Clip = assets.PopClip;
        pop.Volume = 0.35f;
        var pad = o.AddComponent<AudioSource>();
        pad.Clip = assets.PadClip;
        pad.Volume = 0.3f;
        var ball = o.AddComponent<Ball>();
        // The object carries two audio sources of the same type, so each is handed over by
        // reference; a lookup by type could not tell them apart.
        ball.renderer = look;
        ball.popAudiodSource = pop;
        ball.padAudioSource = pad;
        return t;
    }

    /// <summary>A container template (what a picker turns into): holds no balls until told.</summary>
    public static ObjectTemplate ContainerTemplate(ObjectTemplate ball, float droppingRate)
    {
        var t = new ObjectTemplate("BallsContainer");
        DressContainer(t.Root, ball, 0, droppingRate);
        return t;
    }

    /// <summary>
    /// Dresses an object the caller already has, so it can serve a template's root as well as any
    /// other object. Call it once per object, since each call adds another full set of components
    /// and children.
    /// </summary>
    public static BallsContainer DressContainer(SceneObject o, ObjectTemplate ball, int ballCount, float droppingRate)
    {
        var look = o.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Polygon;
        // A bucket, wide at the top, with its mouth facing down.
        look.Points = new[] { new Vector2(-0.8f, 0.45f), new Vector2(0.8f, 0.45f), new Vector2(0.45f, -0.45f), new Vector2(-0.45f, -0.45f) };
        // Matches the extent of the points above (±0.8 by ±0.45 is 1.6 by 0.9). The points are
        // literals, so a change to ContainerSize has to be made in both places.
        look.Size = ContainerSize;
        look.SharedMaterial = Tinted("Container", GameAssets.ContainerBody);
        look.SortingOrder = 5;
        var label = Label(o.Transform, "Count", new Vector3(0, 0.02f, 0), ContainerCountSize, 20);
        var spawn = new SceneObject("SpawnPoint", o.Transform);
        // 0.3 m below the mouth's edge at -0.45. A ball of scale 1 centred here reaches up to
        // -0.55, which leaves 0.1 m between it and the body.
        spawn.Transform.LocalPosition = new Vector3(0, -0.75f, 0);
        var container = o.AddComponent<BallsContainer>();
        container.ballTemplate = ball;
        container.ballCountText = label;
        container.ballsSpawnPosTransform = spawn.Transform;
        container.droppingRate = droppingRate;
        container.ballCount = ballCount;
        // Written here so that the caption agrees with the count from the start; the invariant
        // culture keeps the digits the same on every machine.
        label.Text = ballCount.ToString(CultureInfo.InvariantCulture);
        return container;
    }

    /// <summary>Lets the player aim the container: press, then drag sideways.</summary>
    public static void AddSlide(SceneObject container, float maxX)
    {
        var move = container.AddComponent<BallsContainerMovement>();
        move.maxX = maxX;
        var control = container.AddComponent<ContainerSlideControl>();
        control.movement = move;
        // About one to one with the finger across a portrait view.
        control.slideCoefficient = 10f;
    }

    /// <summary>
    /// Passes on the factor, the label and the band's renderer but, unlike MovingMultiplier, sets
    /// no caption or band colour here.
    /// </summary>
    public static Multiplier Multiplier(Transform parent, string name, Vector2 position, float width, int factor)
    {
        var o = Gate(parent, name, position, width, out var box, out var band, out var label);
        var gate = o.AddComponent<Multiplier>();
        Wire(gate, box, band, label, factor);
        return gate;
    }

    public static MovingMultiplier MovingMultiplier(Transform parent, string name, Vector2 position, float width, int factor, float maxX, float speed)
    {
        var o = Gate(parent, name, position, width, out var box, out var band, out var label);
        var gate = o.AddComponent<MovingMultiplier>();
        // Accepts the moving gate because MovingMultiplier derives from Multiplier.
        Wire(gate, box, band, label, factor);
        gate.maxX = maxX;
        gate.moveSpeed = speed;
        // A moving gate keeps the look it is given here.
        label.Text = "x" + factor.ToString(CultureInfo.InvariantCulture);
        ((SpriteRenderer)band.Owner.GetComponent<SpriteRenderer>()!).Color = Game.Multiplier.BandColorFor(factor);
        return gate;
    }

    /// <summary>
    /// Give the amount as a positive number: 5 is captioned "-5", while -5 would read "--5".
    /// </summary>
    public static Diminisher Diminisher(Transform parent, string name, Vector2 position, float width, int amount)
    {
        // The box is not needed here, as Gate has already given it to the visualizer.
        var o = Gate(parent, name, position, width, out _, out var band, out var label);
        band.Owner.GetComponent<SpriteRenderer>()!.Color = GameAssets.DiminisherBand;
        var gate = o.AddComponent<Diminisher>();
        gate.diminishAmount = amount;
        gate.diminishAmountText = label;
        label.Text = "-" + amount.ToString(CultureInfo.InvariantCulture);
        return gate;
    }

    private static void Wire(Multiplier gate, BoxCollider box, Transform band, WorldLabel label, int factor)
    {
        gate.multiplier = factor;
        gate.multiplierText = label;
        gate.bandSpriteRenderer = band.Owner.GetComponent<SpriteRenderer>()!;
    }

    /// <summary>A trigger box across the path, its band (kept the box's size) and its caption.</summary>
    private static SceneObject Gate(Transform parent, string name, Vector2 position, float width,
        out BoxCollider box, out Transform band, out WorldLabel label)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, GateHeight);
        // A trigger reports balls without stopping them, so they fall on through the gate.
        box.IsTrigger = true;
        var bandObject = new SceneObject("Band", o.Transform);
        var sprite = bandObject.AddComponent<SpriteRenderer>();
        // A sprite of one by one makes the band's scale its size in metres: a gate 3 wide gets
        // scale (3, 0.4) and is drawn 3 by 0.4.
        sprite.Size = Vector2.One;
        sprite.SortingOrder = 2;
        band = bandObject.Transform;
        band.LocalScale = new Vector3(width, GateHeight, 1);
        // A child of the gate and not of the band, whose uneven scale would stretch the text.
        label = Label(o.Transform, "Label", new Vector3(0, 0.02f, 0), 0.48f, 15);
        // Dark on the light bands reads better than white.
        label.Color = GameAssets.GateLabel;
        var visual = o.AddComponent<MultiplierVisualizer>();
        visual.boxCollider = box;
        visual.spriteBandTransform = band;
        visual.thickness = 3;
        return o;
    }

    public static BallsPicker Picker(Transform parent, string name, Vector2 position, float width, bool isFinal, ObjectTemplate containerTemplate)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, PickerHeight);
        box.IsTrigger = true;
        var look = o.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Box;
        look.Size = new Vector2(width, PickerHeight);
        look.SharedMaterial = Tinted(isFinal ? "FinalPicker" : "Picker", isFinal ? GameAssets.FinalPickerBody : GameAssets.PickerBody);
        look.SortingOrder = 4;
        var label = Label(o.Transform, "Count", new Vector3(0, 0.02f, 0), PickerCountSize, 20);
        var picker = o.AddComponent<BallsPicker>();
        // LevelPlaythrough takes its final count from the first picker with this flag, and
        // AutoPlayer taps for the second phase only once no picker without it is left.
        picker.isFinal = isFinal;
        picker.ballCountText = label;
        picker.ballsContainerTemplate = containerTemplate;
        label.Text = "0";
        return picker;
    }

    /// <summary>A solid box (a wall, or a ramp when turned).</summary>
    public static SceneObject Wall(Transform parent, string name, Vector2 position, Vector2 size, float angle, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        // In degrees. It is set on the transform, so the collider and the drawing turn together.
        o.Transform.LocalAngle = angle;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = 0.05f;
        var look = o.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Box;
        look.Size = size;
        look.SharedMaterial = Tinted(name, color);
        look.SortingOrder = 3;
        return o;
    }

    /// <summary>
    /// The two points mark the ramp's centre line, with half the thickness on either side. From (0,
    /// 0) to (3, 4) gives a wall 5 long, centred at (1.5, 2) and turned about 53.1 degrees.
    /// </summary>
    public static SceneObject Ramp(Transform parent, string name, Vector2 from, Vector2 to, float thickness)
    {
        var d = to - from;
        // Atan2 also copes with a vertical ramp, where d.X is 0 and a plain division would fail.
        float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return Wall(parent, name, (from + to) / 2, new Vector2(d.Length(), thickness), angle, GameAssets.Obstacle);
    }

    /// <summary>
    /// Like a wall it gets a collider but no PhysicsBody, which the ball does have; its higher
    /// restitution makes it bouncier than the ball's own 0.25.
    /// </summary>
    public static SceneObject Peg(Transform parent, string name, Vector2 position, float radius)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var shape = o.AddComponent<CircleCollider>();
        shape.Radius = radius;
        shape.Friction = 0.05f;
        shape.Restitution = 0.3f;
        var look = o.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Circle;
        look.Size = new Vector2(2 * radius, 2 * radius);
        look.SharedMaterial = Tinted(name, GameAssets.Obstacle);
        look.SortingOrder = 3;
        return o;
    }

    /// <summary>Two ramps meeting in a V with an opening at the bottom.</summary>
    public static SceneObject Funnel(Transform parent, string name, Vector2 position, float topWidth, float bottomWidth, float height)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        // The funnel's position is the middle of its height: a height of 2 puts the rims at 1 and
        // the opening at -1.
        float top = height / 2, bottom = -height / 2;
        // The widths run between centre lines, so the ramps' 0.2 thickness leaves a clear opening
        // up to 0.2 m narrower than bottomWidth. Allow for that when sizing it against the balls.
        Ramp(o.Transform, "Left", new Vector2(-topWidth / 2, top), new Vector2(-bottomWidth / 2, bottom), 0.2f);
        // Runs from bottom to top so that both ramps go left to right and mirror each other. With
        // widths 4 and 1 and height 2, both are 2.5 long, the left at about -53.1 degrees and the
        // right at 53.1.
        Ramp(o.Transform, "Right", new Vector2(bottomWidth / 2, bottom), new Vector2(topWidth / 2, top), 0.2f);
        return o;
    }

    /// <summary>An invisible trigger area that removes whatever touches it.</summary>
    public static SceneObject Border(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        // Lets things enter the area, where a solid box such as Wall's would hold them at its
        // edge.
        box.IsTrigger = true;
        o.AddComponent<Border>();
        return o;
    }

    /// <summary>
    /// Leaves the text for the caller to set. The colour is only a default, which Gate replaces
    /// after the call.
    /// </summary>
    public static WorldLabel Label(Transform parent, string name, Vector3 localPosition, float fontSize, int sortingOrder)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var label = o.AddComponent<WorldLabel>();
        label.FontSize = fontSize;
        label.Bold = true;
        label.Color = GameAssets.Label;
        label.SortingOrder = sortingOrder;
        return label;
    }

    /// <summary>
    /// Makes a new material on each call, so pieces built with the same name and colour still have
    /// one each and can be recoloured separately.
    /// </summary>
    private static Material Tinted(string name, Color color)
    {
        var m = new Material(name);
        m.SetColor("_BaseColor", color);
        return m;
    }
}
