/*
 * Builds the objects the rule tests work on. Each piece is assembled in an ObjectTemplate and then
 * instantiated, so callers get the live clone and not the component their build function returned.
 * Spawn finds that clone by the path of names from the template's root, and Touch stands in for
 * physics by starting a contact directly.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>Small pieces for rule tests: built as templates (so every field is set before creation), then spawned.</summary>
internal static class Fixtures
{
    /// <summary>A ball that does not move: the rule tests drive contacts themselves.</summary>
    public static ObjectTemplate StillBall()
    {
        var t = new ObjectTemplate("Ball");
        var look = t.Root.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Circle;
        look.SharedMaterial = new Material("Ball");
        t.Root.AddComponent<CircleCollider>().Radius = 0.2f;
        var pop = t.Root.AddComponent<AudioSource>();
        // These references point at components of the template; instantiating redirects them to
        // the clone's own, so balls do not share a renderer or audio source.
        var ball = t.Root.AddComponent<Ball>();
        ball.renderer = look;
        ball.popAudiodSource = pop;
        ball.padAudioSource = t.Root.AddComponent<AudioSource>();
        return t;
    }

    public static BallsParent BallsParent() => Spawn(root => root.Owner.AddComponent<BallsParent>());

    /// <summary>Builds a tree in template space, then clones it live at the scene root.</summary>
    public static SceneObject Spawn(Action<Transform> build, string name = "Fixture")
    {
        var t = new ObjectTemplate(name);
        build(t.Root.Transform);
        return SceneObject.Instantiate(t);
    }

    public static T Spawn<T>(Func<Transform, T> build) where T : Component
    {
        var t = new ObjectTemplate("Fixture");
        var made = build(t.Root.Transform);
        // A component on the root gives an empty path, so the clone's root is used. A gate named
        // "Gate" under the root gives "Gate", which is looked up in the clone.
        var path = PathFrom(t.Root.Transform, made.Transform);
        var live = SceneObject.Instantiate(t);
        var target = path.Length == 0 ? live.Transform : live.Transform.Find(path)!;
        return target.Owner.GetComponent<T>()!;
    }

    public static SceneObject Ball(ObjectTemplate template, BallsParent parent, Vector2 at) =>
        SceneObject.Instantiate(template, new Vector3(at, 0), Quaternion.Identity, parent.GetTransform());

    /// <summary>
    /// The object needs a Collider; the contact begins at once, without a physics step.
    /// </summary>
    public static void Touch(Component trigger, SceneObject obj) => TriggerContacts.Begin(trigger, obj.GetComponent<Collider>()!);

    public static BallsContainer Container(ObjectTemplate ball, int count, float rate) =>
        Spawn(root => Prefabs.DressContainer(root.Owner, ball, count, rate));

    private static string PathFrom(Transform root, Transform t)
    {
        var names = new List<string>();
        // Walking upwards meets the deepest name first, so each goes in at the front; the root's
        // own name is left out.
        for (var p = t; p != root && p != null; p = p.Parent) names.Insert(0, p.Owner.Name);
        return string.Join("/", names);
    }
}
