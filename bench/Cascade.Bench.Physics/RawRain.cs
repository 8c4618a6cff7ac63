/*
 * Builds the pegs, walls, strip and balls in an Aether world once, in the constructor, then
 * advances them by one step per Frame call. Only the step itself is timed: balls that fell below
 * the respawn height go back up after the clock has stopped. Placements come from RainScene with
 * fixed random seeds, so this run and the layered one start from the same positions. Strip
 * contacts are a running total since construction, so a caller wanting a figure for some frames
 * must subtract an earlier reading.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Cascade.Bench.Physics;

/// <summary>
/// The same rain stepped in the solver directly: the bodies, fixtures, settings and placements our
/// layer makes, with nothing around them (no transforms, no components, a bare contact counter).
/// </summary>
internal sealed class RawRain : IRain
{
    private readonly World _world = new(new AVector2(0f, -9.81f));
    private readonly List<Body> _balls = new();
    /// <summary>
    /// Seeded like the layered run's generator; each respawn takes two draws, so the order in which
    /// balls are put back decides which place each one gets.
    /// </summary>
    private readonly Random _rng = new(7);
    private int _stripContacts;

    public RawRain(int n)
    {
        _world.ContactManager.BeginContact = c =>
        {
            if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) _stripContacts++;
            return true;
        };
        foreach (var p in RainScene.Pegs())
        {
            var peg = Static(p.X, p.Y);
            peg.CreateCircle(RainScene.PegRadius, 1f).Friction = RainScene.Friction;
        }
        foreach (var (centre, size) in RainScene.Walls())
        {
            var wall = Static(centre.X, centre.Y);
            wall.CreateRectangle(size.X, size.Y, 1f, AVector2.Zero).Friction = RainScene.Friction;
        }
        var strip = Static(RainScene.StripCentre.X, RainScene.StripCentre.Y);
        strip.CreateRectangle(RainScene.StripSize.X, RainScene.StripSize.Y, 1f, AVector2.Zero).IsSensor = true;

        foreach (var p in RainScene.Spawns(n, 11))
        {
            var b = _world.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
            b.IgnoreCCD = true;
            b.CreateCircle(RainScene.BallRadius, 1f).Friction = RainScene.Friction;
            // Mass 1 kg with the shape's inertia scaled to it, as our bodies have.
            float shapeMass = b.Mass, inertia = b.Inertia;
            b.Mass = 1f;
            // Both shape values are read before the mass is overwritten. For radius 0.15 and
            // density 1 the mass is about 0.0707 and the inertia about 0.000795, which gives
            // 0.01125 for 1 kg.
            b.Inertia = inertia / shapeMass;
            _balls.Add(b);
        }
    }

    private Body Static(float x, float y)
    {
        var b = _world.CreateBody(new AVector2(x, y), 0f, BodyType.Static);
        b.IgnoreCCD = true;
        return b;
    }

    public string Name => "raw solver";
    public int TriggerContacts => _stripContacts;
    public int SolverContacts => _world.ContactCount;
    public int AwakeBodies
    {
        get
        {
            int awake = 0;
            foreach (var b in _balls) if (b.Awake) awake++;
            return awake;
        }
    }

    public long Frame()
    {
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(RainScene.Step);
        long spent = System.Diagnostics.Stopwatch.GetTimestamp() - before;
        Body? last = null;
        foreach (var b in _balls)
        {
            if (b.Position.Y >= RainScene.RespawnBelow) continue;
            var to = RainScene.Respawn(_rng);
            var pos = new AVector2(to.X, to.Y);
            // Skips the contact search for each ball; the last ball moved is remembered so that
            // one search can follow the loop, and a frame without respawns does none.
            b.SetTransformIgnoreContacts(ref pos, b.Rotation);
            b.LinearVelocity = AVector2.Zero;
            last = b;
        }
        if (last != null)
        {
            var pos = last.Position;
            last.SetTransform(ref pos, last.Rotation); // one search for the new contacts of all of them
        }
        return spent;
    }

    public void Dispose() { }
}
