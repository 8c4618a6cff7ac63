/*
 * Keeps bodies and shapes in arrays addressed by integer ids, with velocities held apart in
 * _states, and reuses the ids of removed entries. A body's shapes form a linked list from
 * FirstShape through Next, where -1 ends the list because 0 is a valid id. Edits that could
 * disturb resting bodies wake the sleeping group at once and queue boxes in _wakeBoxes for
 * whatever lies near. Changes to the set of static shapes are only flagged in _staticDirty. Mass
 * follows neither AddShape, Reshape nor RemoveShape: SetMass has to run after them to read the new
 * shapes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Cascade.Engine.SolverMath;

namespace Cascade.Engine;

// Bodies and their shapes: made, placed, moved by hand, woken and removed.
internal sealed partial class CascadeSolver
{
    /// <summary>
    /// A freed id is taken first, the latest freed before older ones. Otherwise the next unused
    /// slot is taken, and the arrays grow before it is written: with 16 slots full, id is 16 and
    /// GrowBodies is asked for 32.
    /// </summary>
    protected override int NewBody(BodyKind kind, object tag)
    {
        int id;
        if (_freeBodies.Count > 0) id = _freeBodies.Pop();
        else
        {
            id = _bodyCount++;
            if (id == _bodies.Length) GrowBodies(id * 2);
        }
        // The whole slot is overwritten, so nothing of a reused id's former body survives. InvI
        // starts at 0, and a dynamic body gets its real value only from SetMass.
        _bodies[id] = new Body
        {
            Kind = kind, Alive = true, Enabled = true, Awake = kind != Engine.BodyKind.Static, CanSleep = true,
            Cos = 1, Mass = 1, InvMass = kind == Engine.BodyKind.Dynamic ? 1 : 0, GravityScale = 1,
            FirstShape = -1, SleepNext = -1, Tag = tag,
        };
        _states[id] = new State { DC = 1 };
        // Its shapes join in the next step; the room they and the body will take is made now, in
        // the frame that makes the body, not in the first step that has the most of them.
        _joining++;
        ReserveAhead();
        return id;
    }

    /// <summary>
    /// Waking comes first because it needs the shape list, the placement and the Alive and Enabled
    /// flags, all of which are wiped further down.
    /// </summary>
    protected override void DestroyBody(int body)
    {
        ref var b = ref _bodies[body];
        WakeGroupAndNeighbours(body);
        for (int s = b.FirstShape; s >= 0;)
        {
            // RemoveShape sets Next to -1, so the link has to be read before the call or the walk
            // would end after one shape.
            int next = _shapes[s].Next;
            RemoveShape(s);
            s = next;
        }
        // Kind must be tested before the slot is cleared on the next line.
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        b = default;
        // Clearing leaves 0 in both links, which would name a real shape and a real body, so they
        // are set to -1 again.
        b.FirstShape = -1;
        b.SleepNext = -1;
        _freeBodies.Push(body);
    }

    protected override void SetEnabled(int body, bool enabled)
    {
        ref var b = ref _bodies[body];
        if (b.Enabled == enabled) return;
        // This runs while Enabled is still true, since WakeGroupAndNeighbours does nothing for a
        // disabled body.
        if (!enabled) WakeGroupAndNeighbours(body);
        b.Enabled = enabled;
        if (enabled && b.Kind != Engine.BodyKind.Static) { b.Awake = true; b.SleepTime = 0; }
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        if (enabled) UpdateStaticPlacement(body);
    }

    protected override bool IsEnabled(int body) => _bodies[body].Enabled;
    protected override BodyKind BodyKind(int body) => _bodies[body].Kind;

    /// <summary>
    /// The group is woken under the old kind: Wake ignores statics, so after a change to Static the
    /// rest of the sleeping group would be left asleep. Becoming dynamic brings InvMass back from
    /// the kept Mass, while InvI waits for SetMass.
    /// </summary>
    protected override void SetBodyKind(int body, BodyKind kind)
    {
        ref var b = ref _bodies[body];
        if (b.Kind == kind) return;
        WakeGroupAndNeighbours(body);
        if (b.Kind == Engine.BodyKind.Static || kind == Engine.BodyKind.Static) _staticDirty = true;
        b.Kind = kind;
        b.Moved = false;
        if (kind != Engine.BodyKind.Dynamic) { b.InvMass = 0; b.InvI = 0; }
        else b.InvMass = 1f / b.Mass;
        b.Awake = kind != Engine.BodyKind.Static;
        // SetVelocity and SetAngularVelocity refuse statics, so any speed left over has to be
        // cleared here.
        if (kind == Engine.BodyKind.Static) { _states[body].V = Vector2.Zero; _states[body].W = 0; }
        UpdateStaticPlacement(body);
    }

    protected override void SetMotion(int body, float linearDamping, float angularDamping, float gravityScale, bool fixedRotation, bool canSleep, bool bullet)
    {
        ref var b = ref _bodies[body];
        b.LinearDamping = linearDamping;
        b.AngularDamping = angularDamping;
        b.GravityScale = gravityScale;
        b.FixedRotation = fixedRotation;
        // Zero InvI means no torque can turn the body, and the spin it already has is stopped.
        // Passing false later does not bring InvI back; SetMass works it out.
        if (fixedRotation) { b.InvI = 0; _states[body].W = 0; }
        b.CanSleep = canSleep;
        if (!canSleep) Wake(body);
        b.Bullet = bullet;
        // The flag is only raised here, because one body giving up Bullet says nothing about the
        // others.
        if (bullet) _anyBullet = true;
    }

    /// <summary>
    /// The shapes' densities decide only how mass is spread; the total is the given mass, which
    /// must be above zero as it is divided by. Two discs of mass 1 and radius 1 at x = 0 and x = 2
    /// give a centre at x = 1 and an inertia about the origin of 0.5 + 4.5 = 5.
    /// </summary>
    protected override void SetMass(int body, float mass, bool fixedRotation)
    {
        ref var b = ref _bodies[body];
        if (b.Kind != Engine.BodyKind.Dynamic) return;
        float shapeMass = 0, inertia = 0;
        Vector2 moment = Vector2.Zero;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
        {
            MassOf(s, out float m, out var c, out float i);
            shapeMass += m;
            moment += m * c;
            inertia += i;
        }
        var lc = shapeMass > 0 ? moment / shapeMass : Vector2.Zero;
        // Moves the inertia from the body's origin to the centre of mass (parallel axis theorem):
        // in the example, 5 - 2 * 1 = 3.
        if (shapeMass > 0) inertia -= shapeMass * lc.LengthSquared();
        // The origin stays where it is when the centre of mass moves within the body.
        Turn(ref b);
        var origin = b.Centre - Rotate(b.Cos, b.Sin, b.LocalCentre);
        b.LocalCentre = lc;
        b.Centre = origin + Rotate(b.Cos, b.Sin, lc);
        b.Mass = mass;
        b.InvMass = 1f / mass;
        // Inertia grows in step with mass: with a given mass of 4 the 3 above becomes 3 * (4 / 2)
        // = 6, so InvI is 1/6. Without shapes or with fixed rotation it is 0, which also avoids
        // dividing by zero.
        b.InvI = !fixedRotation && inertia > 0 && shapeMass > 0 ? 1f / (inertia * (mass / shapeMass)) : 0f;
    }

    /// <summary>Mass, centre (body frame) and inertia about the body's origin of one shape at its density.</summary>
    private void MassOf(int s, out float mass, out Vector2 centre, out float inertia)
    {
        ref var sh = ref _shapes[s];
        if (sh.Circle)
        {
            float r2 = sh.Radius * sh.Radius;
            mass = sh.Density * MathF.PI * r2;
            centre = sh.Centre;
            // Half the squared radius is the disc about its own centre; the squared distance of
            // that centre carries it over to the body's origin.
            inertia = mass * (0.5f * r2 + centre.LengthSquared());
            return;
        }
        int o = sh.Points;
        var origin = _local[o];
        float area = 0, I = 0;
        Vector2 c = Vector2.Zero;
        // The polygon is cut into a fan of triangles that share its first point, and their areas,
        // centres and inertias are summed. A unit square gives two triangles of area 0.5, a centre
        // of (0.5, 0.5) and I = 1/3 + 1/3.
        for (int i = 1; i < sh.Count - 1; i++)
        {
            var e1 = _local[o + i] - origin;
            var e2 = _local[o + i + 1] - origin;
            float d = Cross(e1, e2);
            float a = 0.5f * d;
            area += a;
            c += a * (1f / 3f) * (e1 + e2);
            float intx2 = e1.X * e1.X + e2.X * e1.X + e2.X * e2.X;
            float inty2 = e1.Y * e1.Y + e2.Y * e1.Y + e2.Y * e2.Y;
            I += 0.25f / 3f * d * (intx2 + inty2);
        }
        mass = sh.Density * area;
        // A polygon without area gets its first point as centre instead of a division by zero.
        var local = area > 0 ? c / area : Vector2.Zero;
        centre = local + origin;
        // about the fan origin, then moved to the body's origin
        inertia = sh.Density * I + mass * (centre.LengthSquared() - local.LengthSquared());
    }

    /// <summary>
    /// Position is that of the body's origin, but the centre of mass is what gets stored. With
    /// LocalCentre (1, 0), position (10, 0) and a quarter turn, Centre becomes (10, 1). Nothing is
    /// woken here.
    /// </summary>
    protected override void Place(int body, Vector2 position, float radians)
    {
        ref var b = ref _bodies[body];
        var (sin, cos) = MathF.SinCos(radians);
        var centre = position + Rotate(cos, sin, b.LocalCentre);
        // The comparison needs the old Centre and Angle, so it stands before they are overwritten.
        // A static without shapes may be placed freely, which lets it be positioned before its
        // shapes are added.
        if (b.Kind == Engine.BodyKind.Static && b.FirstShape >= 0 && !b.Moved && (centre != b.Centre || radians != b.Angle))
        {
            // A static that code moves leaves the static grid and is tested as a mover.
            b.Moved = true;
            _staticDirty = true;
        }
        b.Centre = centre;
        b.Angle = radians;
        b.Cos = cos;
        b.Sin = sin;
        b.TurnStale = false;
        UpdateStaticPlacement(body);
    }

    protected override Vector2 Position(int body)
    {
        ref var b = ref _bodies[body];
        // If the origin coincides with the centre of mass, the angle does not matter and Turn is
        // not needed.
        if (PlacedAtCentre(in b, Vector2.Zero)) return b.Centre;
        Turn(ref b);
        return b.Centre - Rotate(b.Cos, b.Sin, b.LocalCentre);
    }

    protected override float Angle(int body) => _bodies[body].Angle;
    protected override Vector2 Velocity(int body) => _states[body].V;

    protected override void SetVelocity(int body, Vector2 velocity)
    {
        if (_bodies[body].Kind == Engine.BodyKind.Static) return;
        _states[body].V = velocity;
    }

    protected override float AngularVelocity(int body) => _states[body].W;

    protected override void SetAngularVelocity(int body, float radiansPerSecond)
    {
        ref var b = ref _bodies[body];
        // A dynamic body is refused only if its rotation is fixed; one whose InvI is 0 merely for
        // want of shapes still takes the spin.
        if (b.Kind == Engine.BodyKind.Static || (b.Kind == Engine.BodyKind.Dynamic && b.InvI == 0 && b.FixedRotation)) return;
        _states[body].W = radiansPerSecond;
    }

    protected override bool IsAwake(int body) => _bodies[body].Awake;

    protected override bool Moving(int body, out Vector2 position, out float radians)
    {
        ref var b = ref _bodies[body];
        position = Position(body);
        radians = b.Angle;
        return b.Awake && b.Kind != Engine.BodyKind.Static;
    }

    protected override void SetAwake(int body, bool awake)
    {
        ref var b = ref _bodies[body];
        if (b.Kind == Engine.BodyKind.Static) return;
        // Waking takes the whole group along, while the lines below put just this one body to
        // sleep, without linking it to others. Speed and gathered force are cleared so that it
        // does not jump when it wakes.
        if (awake) { Wake(body); return; }
        if (!b.Awake) return;
        b.Awake = false;
        b.SleepTime = 0;
        _states[body].V = Vector2.Zero;
        _states[body].W = 0;
        b.Force = Vector2.Zero;
    }

    protected override void ApplyImpulse(int body, Vector2 impulse)
    {
        ref var b = ref _bodies[body];
        if (b.Kind != Engine.BodyKind.Dynamic) return;
        Wake(body);
        // The push acts on the centre of mass and adds no spin: an impulse of 8 on a mass of 4
        // adds 2 to the speed.
        _states[body].V += b.InvMass * impulse;
    }

    protected override void ApplyForce(int body, Vector2 force)
    {
        ref var b = ref _bodies[body];
        if (b.Kind != Engine.BodyKind.Dynamic) return;
        Wake(body);
        // Forces from several calls add up.
        b.Force += force;
    }

    protected override void WakeOverlapping(int body)
    {
        ref var b = ref _bodies[body];
        if (!b.Enabled) return;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
        {
            MeasureShape(s);
            QueueWake(_shapes[s].Min, _shapes[s].Max);
        }
    }

    /// <summary>
    /// A box takes two entries, the low corner at an even index and the high corner right after it.
    /// Both are pushed outwards by Speculative, so that bodies close by without touching are
    /// covered too.
    /// </summary>
    private void QueueWake(Vector2 min, Vector2 max)
    {
        if (_wakeBoxCount + 2 > _wakeBoxes.Length) Array.Resize(ref _wakeBoxes, _wakeBoxes.Length * 2);
        _wakeBoxes[_wakeBoxCount++] = min - new Vector2(Speculative);
        _wakeBoxes[_wakeBoxCount++] = max + new Vector2(Speculative);
    }

    /// <summary>Wakes a body and the rest of its sleeping group.</summary>
    private void Wake(int body)
    {
        ref var b = ref _bodies[body];
        if (b.Awake || b.Kind == Engine.BodyKind.Static) return;
        // A sleeping group is a ring through SleepNext. For 3, 7, 9 and back to 3, waking 7 visits
        // 7, 9 and 3 and stops on meeting 7 again; a body sleeping alone has -1 and ends the loop
        // after one round. The link is read before it is cleared.
        int i = body;
        do
        {
            ref var m = ref _bodies[i];
            int next = m.SleepNext;
            m.Awake = true;
            m.SleepTime = 0;
            m.SleepNext = -1;
            // The body's share leaves the total and is then zeroed, so it cannot be subtracted
            // twice.
            _sleepingContacts -= m.SleepContacts;
            m.SleepContacts = 0;
            i = next;
        } while (i >= 0 && i != body);
    }

    /// <summary>Before a body leaves: its group wakes, and so does whatever rests on its shapes.</summary>
    private void WakeGroupAndNeighbours(int body)
    {
        ref var b = ref _bodies[body];
        if (!b.Alive || !b.Enabled) return;
        Wake(body);
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next)
        {
            // A dynamic body's boxes are not refreshed when it is placed, so they are measured
            // before use.
            MeasureShape(s);
            QueueWake(_shapes[s].Min, _shapes[s].Max);
        }
    }


    protected override int AddShape(int body, in ShapeGeometry geometry, Collider collider)
    {
        int id;
        if (_freeShapes.Count > 0) id = _freeShapes.Pop();
        else
        {
            id = _shapeCount++;
            if (id == _shapes.Length) GrowShapes(id * 2);
        }
        ref var b = ref _bodies[body];
        _shapes[id] = new Shape
        {
            Body = body, Next = b.FirstShape, Alive = true, Tag = collider, Sensor = collider.IsTrigger,
            Friction = collider.Friction, Restitution = collider.Restitution,
        };
        // The new shape goes to the head of the list; its Next already holds the former head.
        b.FirstShape = id;
        SetGeometry(id, geometry, collider.Density);
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        else Wake(body);
        return id;
    }

    private void SetGeometry(int id, in ShapeGeometry g, float density)
    {
        ref var s = ref _shapes[id];
        s.Density = density;
        s.Circle = g.IsCircle;
        if (g.IsCircle)
        {
            s.Radius = g.Radius;
            s.Centre = g.Centre;
            s.Count = 0;
            s.Extent = g.Centre.Length() + g.Radius;
        }
        else
        {
            // The block has room for MaxPolygonPoints, so Count must not exceed that. PointBlock
            // may replace the point arrays but not _shapes, which keeps the reference s valid.
            int o = PointBlock(id), n = g.Count;
            s.Points = o;
            s.Count = n;
            s.Radius = 0;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                var p = g.Points[i];
                _local[o + i] = p;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            for (int i = 0; i < n; i++)
            {
                // The modulo closes the outline, from the last point back to the first. The normal
                // points outwards for points in counter-clockwise order: edge (2, 0) gives (0,
                // -1). Neighbouring points must differ, as an edge of zero length has no
                // direction.
                var e = _local[o + (i + 1) % n] - _local[o + i];
                _normals[o + i] = Vector2.Normalize(new Vector2(e.Y, -e.X));
            }
            // This is the middle of the bounding box, not the centre of mass, which MassOf works
            // out from the points.
            s.Centre = 0.5f * (min + max);
            float extent = 0;
            for (int i = 0; i < n; i++) extent = MathF.Max(extent, (_local[o + i] - s.Centre).Length());
            s.Extent = extent;
        }
        MeasureShape(id);
    }

    private int PointBlock(int id)
    {
        // Blocks are stored plus one, so that 0 can mean none yet. A block stays with its shape id
        // and serves again when the id is reused. The four point arrays share one index and must
        // grow together.
        if (_pointBlock[id] == 0)
        {
            if (_pointCount + MaxPolygonPoints > _local.Length)
            {
                int size = _local.Length * 2;
                Array.Resize(ref _local, size);
                Array.Resize(ref _normals, size);
                Array.Resize(ref _world, size);
                Array.Resize(ref _worldNormals, size);
            }
            _pointBlock[id] = _pointCount + 1;
            _pointCount += MaxPolygonPoints;
        }
        return _pointBlock[id] - 1;
    }

    protected override void Reshape(int shape, in ShapeGeometry geometry, float density)
    {
        int body = _shapes[shape].Body;
        MeasureShape(shape);
        // Queued before the geometry changes, so that what rested on the old outline wakes.
        QueueWake(_shapes[shape].Min, _shapes[shape].Max);
        SetGeometry(shape, geometry, density);
        if (_bodies[body].Kind == Engine.BodyKind.Static) _staticDirty = true;
        else Wake(body);
    }

    protected override void RemoveShape(int shape)
    {
        ref var s = ref _shapes[shape];
        // A second removal must stop here, or the id would be listed twice in _removedShapes.
        if (!s.Alive) return;
        int body = s.Body;
        ref var b = ref _bodies[body];
        if (b.Enabled)
        {
            MeasureShape(shape);
            QueueWake(s.Min, s.Max);
            Wake(body);
        }
        // out of the body's list
        if (b.FirstShape == shape) b.FirstShape = s.Next;
        else
            for (int p = b.FirstShape; p >= 0; p = _shapes[p].Next)
                if (_shapes[p].Next == shape) { _shapes[p].Next = s.Next; break; }
        if (b.Kind == Engine.BodyKind.Static) _staticDirty = true;
        s.Alive = false;
        s.Tag = null;
        s.Next = -1;
        // The id does not go straight to _freeShapes, so AddShape cannot hand it out again yet.
        _removedShapes.Add(shape);
    }

    protected override void SetMaterial(int shape, float friction, float restitution, bool isTrigger)
    {
        ref var s = ref _shapes[shape];
        s.Friction = friction;
        s.Restitution = restitution;
        // New friction or restitution alone wakes nothing; becoming or ceasing to be a trigger
        // does, since that changes whether the shape can hold anything up.
        if (s.Sensor != isTrigger)
        {
            s.Sensor = isTrigger;
            Wake(s.Body);
        }
    }

    /// <summary>World placement and box of a shape from its body's current placement.</summary>
    private void MeasureShape(int id)
    {
        ref var s = ref _shapes[id];
        ref var b = ref _bodies[s.Body];
        // A circle on the centre of mass looks the same at any angle, so Turn is skipped.
        if (s.Circle && PlacedAtCentre(in b, s.Centre))
        {
            s.WCentre = b.Centre;
            s.Min = b.Centre - new Vector2(s.Radius);
            s.Max = b.Centre + new Vector2(s.Radius);
            return;
        }
        Turn(ref b);
        var origin = b.Centre - Rotate(b.Cos, b.Sin, b.LocalCentre);
        if (s.Circle)
        {
            var c = origin + Rotate(b.Cos, b.Sin, s.Centre);
            s.WCentre = c;
            s.Min = c - new Vector2(s.Radius);
            s.Max = c + new Vector2(s.Radius);
            return;
        }
        int o = s.Points;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < s.Count; i++)
        {
            var p = origin + Rotate(b.Cos, b.Sin, _local[o + i]);
            _world[o + i] = p;
            // Normals are directions: they turn with the body but are not shifted by its origin.
            _worldNormals[o + i] = Rotate(b.Cos, b.Sin, _normals[o + i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        s.WCentre = origin + Rotate(b.Cos, b.Sin, s.Centre);
        s.Min = min;
        s.Max = max;
    }

    private void UpdateStaticPlacement(int body)
    {
        ref var b = ref _bodies[body];
        // Dynamic bodies are left out, so their Min and Max may be out of date until MeasureShape
        // runs.
        if (b.Kind == Engine.BodyKind.Dynamic) return;
        for (int s = b.FirstShape; s >= 0; s = _shapes[s].Next) MeasureShape(s);
    }
}
