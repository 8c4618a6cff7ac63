using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Cascade.Engine;

/// <summary>
/// The runtime's 2-D physics world: a thin layer over the solver. Each fixed step:
/// <list type="number">
/// <item>colliders that came alive (or lost their body) join their host body;</item>
/// <item>bodies and shapes whose transforms code moved or rescaled follow them;</item>
/// <item>the solver steps (contact begins with trigger areas are collected, not delivered);</item>
/// <item>moving bodies write their placement back to their transforms;</item>
/// <item>trigger contacts are delivered to the components of both objects.</item>
/// </list>
/// Bodies of destroyed objects stay in the world for the rest of their frame; they leave it when
/// the end of the frame switches them off. Nothing here allocates in a step that adds or removes nothing.
/// </summary>
internal sealed class PhysicsWorld : IEngineSystem, IDisposable
{
    /// <summary>Code may sweep a kinematic body this far in one step; a longer move is a placement.</summary>
    private const float MaxSweep = 1f;

    internal readonly World World;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _tracked = new();
    private readonly List<Collider> _pendingHost = new();
    private readonly List<Collider> _pendingReshape = new();
    /// <summary>
    /// Solver bodies of destroyed objects, switched off and kept for the next new body: taking a
    /// body out of the solver costs a search through all of them, and balls come and go in crowds.
    /// </summary>
    private readonly Stack<Body> _spare = new();
    private TriggerContact[] _contacts = new TriggerContact[64];
    private int _contactCount;
    private Body? _placed;
    private Vector2 _gravity = Physics.DefaultGravity;
    private readonly QueryReportFixtureDelegate _wakeCallback;

    private readonly StepTimer _timer = new();

    public PhysicsWorld()
    {
        World = new World(_gravity.ToAether());
        World.ContactManager.BeginContact = OnBeginContact;
        _wakeCallback = WakeFixture;
    }

    internal Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            World.Gravity = value.ToAether();
            // Sleeping bodies would not notice a new gravity.
            foreach (var b in _bodies) if (b.Native!.BodyType == BodyType.Dynamic) b.Native.Awake = true;
        }
    }

    internal int LiveBodyCount => _bodies.Count;
    /// <summary>Solver bodies taking part in the simulation (switched-off and spare ones not counted).</summary>
    internal int SolverBodyCount
    {
        get
        {
            int n = 0;
            var list = World.BodyList;
            for (int i = 0; i < list.Count; i++) if (list[i].Enabled) n++;
            return n;
        }
    }
    internal int SpareBodyCount => _spare.Count;

    internal static BodyType ToAether(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    // ---- bodies ----

    internal void EnableBody(PhysicsBody b)
    {
        var t = b.Transform;
        b.Tracked = t;
        var n = b.Native;
        bool fresh = n == null;
        n ??= b.CreateNative(_spare.Count > 0 ? _spare.Pop() : null);
        if (n.World == null) World.Add(n);
        n.Enabled = true;
        PlaceFromTransform(b, t);
        if (fresh) b.ApplyStartVelocity();
        b.RefreshMass();
        if (b.Slot < 0)
        {
            b.Slot = _bodies.Count;
            _bodies.Add(b);
        }
        // Colliders already live on this object or below it now belong to this body.
        RequestHostInTree(b.Owner);
    }

    internal void DisableBody(PhysicsBody b)
    {
        RemoveSlot(b);
        var n = b.Native;
        if (n == null) return;
        RestoreDriven(b);
        if (n.World != null) n.Enabled = false;
        // Colliders that stay live (on children still active, or with the body switched off alone)
        // find a new host before the next step.
        foreach (var c in b.Hosted) if (c.IsActiveAndEnabled) RequestHost(c);
    }

    internal void RemoveBody(PhysicsBody b)
    {
        RemoveSlot(b);
        var n = b.Native;
        if (n == null) return;
        RestoreDriven(b);
        foreach (var c in b.Hosted)
        {
            // A surviving collider keeps its fixture and finds a new host before the next step.
            var f = c.Fixture;
            if (f != null && f.Body == n) n.Remove(f);
            c.HostBody = null;
            RemoveTracked(c);
            if (c.IsActiveAndEnabled) RequestHost(c);
        }
        b.Hosted.Clear();
        b.Native = null;
        if (n.World != World) return;
        n.Enabled = false;
        n.Tag = null;
        if (n.FixtureList.Count == 0) _spare.Push(n);
        else World.Remove(n);
    }

    private void RemoveSlot(PhysicsBody b)
    {
        int i = b.Slot;
        if (i < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[i] = moved;
        moved.Slot = i;
        _bodies.RemoveAt(last);
        b.Slot = -1;
    }

    /// <summary>Puts the solver body where the transform is, as a placement (no sweep).</summary>
    private void PlaceFromTransform(PhysicsBody b, Transform t)
    {
        var n = b.Native!;
        var p = t.Position;
        var pos = new AVector2(p.X, p.Y);
        float angle = t.Angle * (MathF.PI / 180f);
        b.WorldZ = p.Z;
        n.SetTransformIgnoreContacts(ref pos, angle);
        _placed = n;
        b.LastPosition = pos;
        b.LastAngle = angle;
        b.BuiltScale = t.LossyScale;
        b.SyncedVersion = t.Version;
    }

    // ---- colliders ----

    internal void RequestHost(Collider c)
    {
        c.World = this;
        if (c.PendingHost) return;
        c.PendingHost = true;
        _pendingHost.Add(c);
    }

    internal void RequestReshape(Collider c)
    {
        if (c.PendingReshape) return;
        c.PendingReshape = true;
        _pendingReshape.Add(c);
    }

    private void RequestHostInTree(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.IsActiveAndEnabled) RequestHost(c);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RequestHostInTree(children[i].Owner);
    }

    /// <summary>The nearest live body on the collider's object or above it.</summary>
    private static PhysicsBody? ResolveBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && b.Slot >= 0 && b.Native != null) return b;
        }
        return null;
    }

    private void FlushPendingHosts()
    {
        for (int i = 0; i < _pendingHost.Count; i++)
        {
            var c = _pendingHost[i];
            c.PendingHost = false;
            if (!c.IsActiveAndEnabled || c.World != this) continue;
            var target = ResolveBody(c);
            if (c.Fixture?.Body != null && c.HostBody == target && (target != null || c.Fixture.Body == c.OwnBody))
                continue; // already where it belongs
            Unhost(c);
            Host(c, target);
        }
        _pendingHost.Clear();
    }

    private void Host(Collider c, PhysicsBody? body)
    {
        var t = c.Transform;
        Body host;
        Matrix3x2 toHost;
        bool tracks;
        if (body != null)
        {
            host = body.Native!;
            if (c.Owner == body.Owner)
            {
                var s = t.LossyScale;
                toHost = Matrix3x2.CreateScale(s.X, s.Y);
                tracks = false;
            }
            else
            {
                toHost = RelativeTo(t, host);
                tracks = true;
            }
        }
        else
        {
            host = c.OwnBody ?? TakeStaticBody(c);
            if (host.World == null) World.Add(host);
            host.Enabled = true;
            var p = t.Position;
            var pos = new AVector2(p.X, p.Y);
            host.SetTransformIgnoreContacts(ref pos, t.Angle * (MathF.PI / 180f));
            var s = t.LossyScale;
            toHost = Matrix3x2.CreateScale(s.X, s.Y);
            tracks = true;
        }

        if (c.Fixture == null) c.Fixture = c.MakeFixture(toHost);
        else if (!ShapeMath.NearlyEqual(c.BuiltToHost, toHost) || c.PendingReshape)
        {
            if (!c.Reshape(c.Fixture.Shape, toHost)) c.Fixture = null;
        }
        c.BuiltToHost = toHost;
        if (c.Fixture == null)
        {
            // No usable shape: it takes no part until its geometry changes.
            if (host == c.OwnBody) host.Enabled = false;
            return;
        }
        c.Fixture.IsSensor = c.IsTrigger;
        host.Add(c.Fixture);
        c.HostBody = body;
        if (body != null)
        {
            body.Hosted.Add(c);
            body.RefreshMass();
            if (host.BodyType == BodyType.Dynamic) host.Awake = true;
        }
        if (tracks)
        {
            c.SyncedVersion = t.Version;
            if (c.TrackSlot < 0)
            {
                c.TrackSlot = _tracked.Count;
                _tracked.Add(c);
            }
        }
        if (host.BodyType != BodyType.Dynamic) WakeOverlapping(host);
        _placed = host;
    }

    /// <summary>Takes the collider's fixture out of the world (the collider keeps it for later).</summary>
    internal void Unhost(Collider c)
    {
        RemoveTracked(c);
        var f = c.Fixture;
        var host = f?.Body;
        if (host != null)
        {
            if (host.World == null) c.Fixture = null; // its body already left the world with it
            else host.Remove(f!);
            if (host == c.OwnBody && host.World != null) host.Enabled = false; // kept for when it comes back
        }
        if (c.HostBody != null)
        {
            c.HostBody.Hosted.Remove(c);
            c.HostBody.RefreshMass();
            c.HostBody = null;
        }
    }

    /// <summary>The collider is gone for good.</summary>
    internal void Forget(Collider c)
    {
        Unhost(c);
        var own = c.OwnBody;
        if (own != null && own.World == World)
        {
            own.Tag = null;
            if (own.FixtureList.Count == 0) _spare.Push(own);
            else World.Remove(own);
        }
        c.Fixture = null;
        c.OwnBody = null;
        // Pending lists skip it: it is no longer active, and its world is cleared by the caller.
    }

    /// <summary>The static body of a collider that has no body above it: a spare one when there is one.</summary>
    private Body TakeStaticBody(Collider c)
    {
        var b = _spare.Count > 0 ? _spare.Pop() : new Body();
        b.BodyType = BodyType.Static;
        b.IsBullet = false;
        b.IgnoreCCD = true;
        b.Tag = c;
        c.OwnBody = b;
        return b;
    }

    private void RemoveTracked(Collider c)
    {
        int i = c.TrackSlot;
        if (i < 0) return;
        int last = _tracked.Count - 1;
        var moved = _tracked[last];
        _tracked[i] = moved;
        moved.TrackSlot = i;
        _tracked.RemoveAt(last);
        c.TrackSlot = -1;
    }

    /// <summary>Placement of a collider's local frame in the frame of a parent's solver body.</summary>
    private static Matrix3x2 RelativeTo(Transform t, Body host)
    {
        var m = t.LocalToWorld;
        var local = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        var p = host.Position;
        var toBody = Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateRotation(-host.Rotation);
        return local * toBody;
    }

    private void Reshape(Collider c, in Matrix3x2 toHost)
    {
        var f = c.Fixture!;
        var host = f.Body;
        if (!c.Reshape(f.Shape, toHost))
        {
            // Unusable geometry: out of the world until it changes again.
            Unhost(c);
            c.Fixture = null;
            return;
        }
        c.BuiltToHost = toHost;
        // The broad phase learns the new extent when the body is placed again.
        var pos = host.Position;
        host.SetTransformIgnoreContacts(ref pos, host.Rotation);
        _placed = host;
        if (host.BodyType == BodyType.Dynamic) host.Awake = true;
        else WakeOverlapping(host);
        c.HostBody?.RefreshMass();
    }

    private void FlushPendingReshapes()
    {
        for (int i = 0; i < _pendingReshape.Count; i++)
        {
            var c = _pendingReshape[i];
            c.PendingReshape = false;
            if (!c.IsActiveAndEnabled || c.World != this) continue;
            if (c.Fixture?.Body == null) { RequestHost(c); continue; }
            Reshape(c, c.BuiltToHost);
        }
        _pendingReshape.Clear();
    }

    // ---- following transforms ----

    private void PullBody(PhysicsBody b, Transform t, float dt)
    {
        var n = b.Native!;
        var s = t.LossyScale;
        if (s != b.BuiltScale)
        {
            b.BuiltScale = s;
            var toHost = Matrix3x2.CreateScale(s.X, s.Y);
            var hosted = b.Hosted;
            for (int i = hosted.Count - 1; i >= 0; i--)
            {
                var c = hosted[i];
                if (c.Owner == b.Owner && !ShapeMath.NearlyEqual(c.BuiltToHost, toHost)) Reshape(c, toHost);
            }
        }

        var p = t.Position;
        var target = new AVector2(p.X, p.Y);
        float angle = t.Angle * (MathF.PI / 180f);
        b.WorldZ = p.Z;
        var cur = n.Position;
        if (b.Kind == BodyKind.Kinematic && !b.Driven && (target - cur).LengthSquared() <= MaxSweep * MaxSweep)
        {
            // Sweep there during the step, so that what is in the way is pushed, not overlapped.
            b.Driven = true;
            b.DrivenSavedVelocity = n.LinearVelocity;
            b.DrivenSavedAngular = n.AngularVelocity;
            float turn = MathF.IEEERemainder(angle - n.Rotation, 2f * MathF.PI);
            n.LinearVelocity = (target - cur) * (1f / dt);
            n.AngularVelocity = turn / dt;
            n.Awake = true;
        }
        else
        {
            n.SetTransformIgnoreContacts(ref target, angle);
            _placed = n;
            if (n.BodyType == BodyType.Dynamic) n.Awake = true;
            else WakeOverlapping(n);
        }
        b.LastPosition = target;
        b.LastAngle = angle;
        b.SyncedVersion = t.Version;
    }

    private void PullCollider(Collider c, Transform t)
    {
        var f = c.Fixture;
        var host = f?.Body;
        if (host == null) return;
        if (host == c.OwnBody)
        {
            var s = t.LossyScale;
            var toHost = Matrix3x2.CreateScale(s.X, s.Y);
            if (!ShapeMath.NearlyEqual(c.BuiltToHost, toHost))
            {
                Reshape(c, toHost);
                if (c.Fixture == null) return;
            }
            var p = t.Position;
            var pos = new AVector2(p.X, p.Y);
            host.SetTransformIgnoreContacts(ref pos, t.Angle * (MathF.PI / 180f));
            _placed = host;
            WakeOverlapping(host);
        }
        else
        {
            // A collider on a child of a body: it moves with the body unless code moved it within it.
            var toHost = RelativeTo(t, host);
            if (!ShapeMath.NearlyEqual(c.BuiltToHost, toHost)) Reshape(c, toHost);
        }
        c.SyncedVersion = t.Version;
    }

    private void RestoreDriven(PhysicsBody b)
    {
        if (!b.Driven) return;
        b.Driven = false;
        var n = b.Native!;
        n.LinearVelocity = b.DrivenSavedVelocity;
        n.AngularVelocity = b.DrivenSavedAngular;
    }

    /// <summary>Writes a moved body's placement to its transform (world z and the parents' placement kept).</summary>
    private static void Push(PhysicsBody b, Transform t, AVector2 pos, float angle)
    {
        var parent = t.Parent;
        bool turned = angle != b.LastAngle;
        if (parent == null)
        {
            t.LocalPosition = new Vector3(pos.X, pos.Y, b.WorldZ);
            if (turned) t.LocalRotation = AboutZ(angle);
        }
        else
        {
            if (parent != b.ParentSeen || parent.Version != b.ParentVersion)
            {
                Matrix4x4.Invert(parent.LocalToWorld, out b.WorldToParent);
                b.ParentRotationInverse = Quaternion.Inverse(parent.Rotation);
                b.ParentSeen = parent;
                b.ParentVersion = parent.Version;
            }
            t.LocalPosition = Vector3.Transform(new Vector3(pos.X, pos.Y, b.WorldZ), b.WorldToParent);
            if (turned) t.LocalRotation = b.ParentRotationInverse * AboutZ(angle);
        }
        b.LastPosition = pos;
        b.LastAngle = angle;
        b.SyncedVersion = t.Version;
    }

    private static Quaternion AboutZ(float radians)
    {
        var (sin, cos) = MathF.SinCos(radians * 0.5f);
        return new Quaternion(0f, 0f, sin, cos);
    }

    private void WakeOverlapping(Body host)
    {
        var fixtures = host.FixtureList;
        if (fixtures.Count == 0 || !host.Enabled) return;
        host.GetTransform(out var xf);
        for (int i = 0; i < fixtures.Count; i++)
        {
            // The fixture's own copy of its box is not kept current by the solver: measure afresh.
            fixtures[i].Shape.ComputeAABB(out AABB box, ref xf, 0);
            World.QueryAABB(_wakeCallback, ref box);
        }
    }

    private static bool WakeFixture(Fixture f)
    {
        var b = f.Body;
        if (b.BodyType == BodyType.Dynamic && !b.Awake) b.Awake = true;
        return true;
    }

    // ---- contacts ----

    private bool OnBeginContact(Contact contact)
    {
        var a = contact.FixtureA;
        var b = contact.FixtureB;
        if (a.IsSensor || b.IsSensor)
        {
            if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
            ref var slot = ref _contacts[_contactCount++];
            slot.A = (Collider)a.Tag;
            slot.B = (Collider)b.Tag;
        }
        return true;
    }

    private void DeliverContacts()
    {
        if (_contactCount == 0) return;
        int n = _contactCount;
        for (int i = 0; i < n; i++)
        {
            var pair = _contacts[i];
            Deliver(pair.A, pair.B);
            Deliver(pair.B, pair.A);
        }
        Array.Clear(_contacts, 0, n);
        _contactCount = 0;
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object (and of its body's object) about <paramref name="other"/>.</summary>
    private static void Deliver(Collider self, Collider other)
    {
        var owner = self.Owner;
        var comps = owner.Components;
        int count = comps.Count; // components added by a hook hear the next contact
        for (int i = 0; i < count && i < comps.Count; i++) comps[i].RunTriggerContact(other);
        var body = self.HostBody;
        if (body != null && body.Owner != owner)
        {
            comps = body.Owner.Components;
            count = comps.Count;
            for (int i = 0; i < count && i < comps.Count; i++) comps[i].RunTriggerContact(other);
        }
    }

    // ---- the step ----

    /// <summary>Stage times summed since the world was made.</summary>
    internal PhysicsProfile Profile => _timer.Total(SolverBodyCount, AwakeCount(), World.ContactCount);
    /// <summary>Stage times of the latest step.</summary>
    internal PhysicsProfile LastStep => _timer.Last(SolverBodyCount, AwakeCount(), World.ContactCount);

    private int AwakeCount()
    {
        int n = 0;
        foreach (var b in _bodies) if (b.Native!.BodyType == BodyType.Dynamic && b.Native.Awake) n++;
        return n;
    }

    public void PhysicsStep(Runtime rt, float dt)
    {
        _timer.Begin();
        if (_pendingHost.Count > 0) FlushPendingHosts();
        if (_pendingReshape.Count > 0) FlushPendingReshapes();

        var g = World.Gravity;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Tracked!;
            if (t.Version != b.SyncedVersion) PullBody(b, t, dt);
            if (b.UsesScaledGravity)
            {
                var n = b.Native!;
                if (n.Awake)
                {
                    var f = g * (b.GravityScale * n.Mass);
                    n.ApplyForce(ref f);
                }
            }
        }
        var tracked = _tracked;
        // Backwards: a collider whose shape became unusable leaves the list by a swap with the last.
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var c = tracked[i];
            var t = c.Transform;
            if (t.Version != c.SyncedVersion) PullCollider(c, t);
        }
        if (_placed != null)
        {
            // One search for the new contacts of everything placed above, instead of one per placement.
            if (_placed.World == World)
            {
                var pos = _placed.Position;
                _placed.SetTransform(ref pos, _placed.Rotation);
            }
            _placed = null;
        }
        _timer.Lap(PhysicsStage.Sync);

        // Continuous collision is chosen per body (only bullets sweep, see PhysicsBody.IsBullet);
        // the library-wide switch is left alone, so worlds stepping side by side never race on it.
        World.Step(dt);
        _timer.Lap(PhysicsStage.Solve);
        _timer.Move(PhysicsStage.Solve, PhysicsStage.BroadPhase, FromTimeSpan(World.NewContactsTime));
        _timer.Move(PhysicsStage.Solve, PhysicsStage.Contacts, FromTimeSpan(World.ContactsUpdateTime));

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var n = b.Native!;
            if (b.Driven)
            {
                // It went where code put it; the transform already says so.
                RestoreDriven(b);
                b.LastPosition = n.Position;
                b.LastAngle = n.Rotation;
                continue;
            }
            if (n.BodyType == BodyType.Static || !n.Awake) continue;
            var pos = n.Position;
            float angle = n.Rotation;
            if (pos == b.LastPosition && angle == b.LastAngle) continue;
            Push(b, b.Tracked!, pos, angle);
        }
        _timer.Lap(PhysicsStage.WriteBack);

        DeliverContacts();
        _timer.Lap(PhysicsStage.Triggers);
        _timer.End();
    }

    // The library keeps its stopwatch ticks in the ticks of a TimeSpan.
    private static long FromTimeSpan(TimeSpan t) => t.Ticks;

    public void Dispose()
    {
        World.ContactManager.BeginContact = null;
        _bodies.Clear();
        _tracked.Clear();
        _pendingHost.Clear();
        _pendingReshape.Clear();
        _spare.Clear();
        _contactCount = 0;
    }
}
