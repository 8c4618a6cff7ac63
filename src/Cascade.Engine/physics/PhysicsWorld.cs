using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cascade.Engine;

/// <summary>
/// The runtime's 2-D physics world: the layer between scene objects and the solver. Each fixed step:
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
internal sealed class PhysicsWorld : IEngineSystem, IDisposable, ICrewWork
{
    /// <summary>Code may sweep a kinematic body this far in one step; a longer move is a placement.</summary>
    private const float MaxSweep = 1f;

    internal readonly Solver Solver;
    private readonly List<PhysicsBody> _bodies = new();
    // What a step reads and writes of each live body, by slot, side by side: the sync and the
    // write-back walk these instead of the body components spread over the heap.
    private Live[] _live = new Live[64];
    // Followed transforms that changed since the last sync (code moved them): only their bodies
    // are looked at, in slot order, instead of every live body's transform.
    private readonly List<Transform> _changed = new(64);
    private int[] _pullSlots = new int[64];
    private Placement[] _movedTo = new Placement[64];

    private struct Placement
    {
        public Vector2 Position;
        public float Angle;
        public int Slot;
        /// <summary>It went where code put it: nothing to write, its sweep to undo.</summary>
        public bool Driven;
    }
    private readonly List<Collider> _tracked = new();
    private readonly List<Collider> _pendingHost = new();
    private readonly List<Collider> _pendingReshape = new();
    private readonly StepTimer _timer = new();

    /// <summary>The inverse placement of the last parent a part of the write-back met, kept within one write-back.</summary>
    private struct ParentSeen
    {
        public Transform? Parent;
        public int Version;
        public Matrix4x4 WorldToParent;
        public Quaternion RotationInverse;
    }

    /// <summary>
    /// One part of the write-back, a stretch of the live bodies: where its moved bodies are listed
    /// (from <see cref="First"/> in <see cref="_movedTo"/>), how many, whether some went where code
    /// put them, and the one parent its moved transforms share (else <see cref="Tangled"/>).
    /// </summary>
    private struct WriteBackPart
    {
        public int First, Moved;
        public bool Driven, Tangled;
        public Transform? Parent;
    }

    private readonly WriteBackPart[] _parts = new WriteBackPart[CascadeSolver.MaxThreads];
    private int _partCount;
    /// <summary>The parts are written each by whoever takes it: no moved transform is above another or followed below.</summary>
    private bool _apart;

    private struct Live
    {
        public Transform Tracked;
        public BodyId Body;
        /// <summary>The transform's version when the body last followed it or wrote to it.</summary>
        public int SyncedVersion;
        /// <summary>Where the body was when it last followed or wrote its transform.</summary>
        public Vector2 LastPosition;
        public float LastAngle;
        /// <summary>The transform's world z, which the 2-D simulation keeps.</summary>
        public float WorldZ;
        /// <summary>As the body's own flag: swept to where code put it in this step.</summary>
        public bool Driven;
    }

    public PhysicsWorld(PhysicsSolver solver)
    {
        Solver = solver == PhysicsSolver.Aether
            ? new AetherSolver(Physics.DefaultGravity)
            : new CascadeSolver(Physics.DefaultGravity);
    }

    internal Vector2 Gravity
    {
        get => Solver.Gravity;
        set => Solver.Gravity = value;
    }

    /// <summary>True while nothing has joined the world yet (its solver may still be swapped).</summary>
    internal bool IsEmpty => _bodies.Count == 0 && _tracked.Count == 0 && _pendingHost.Count == 0 && Solver.BodyCount == 0;

    internal int LiveBodyCount => _bodies.Count;
    /// <summary>Solver bodies taking part in the simulation (switched-off ones not counted).</summary>
    internal int SolverBodyCount => Solver.BodyCount;

    /// <summary>Stage times summed since the world was made.</summary>
    internal PhysicsProfile Profile => _timer.Total(Solver.BodyCount, Solver.AwakeCount, Solver.ContactCount);
    /// <summary>Stage times of the latest step.</summary>
    internal PhysicsProfile LastStep => _timer.Last(Solver.BodyCount, Solver.AwakeCount, Solver.ContactCount);

    // ---- bodies ----

    internal void EnableBody(PhysicsBody b)
    {
        var t = b.Transform;
        bool fresh = b.BodyId.IsNone;
        if (fresh)
        {
            b.BodyId = Solver.CreateBody(b.Kind, b);
            b.ApplyMotion();
        }
        if (b.Slot < 0)
        {
            b.Slot = _bodies.Count;
            _bodies.Add(b);
            if (_live.Length < _bodies.Count)
            {
                int room = Math.Max(_bodies.Count, 2 * _live.Length);
                Array.Resize(ref _live, room);
                Array.Resize(ref _pullSlots, room);
                Array.Resize(ref _movedTo, room);
                _changed.Capacity = room;
            }
            if (t.Followers++ == 0) t.FollowedIn = this;
        }
        ref var e = ref _live[b.Slot];
        e.Tracked = t;
        e.Body = b.BodyId;
        e.Driven = b.Driven;
        Solver.SetEnabled(b.BodyId, true);
        PlaceFromTransform(b, ref e, t);
        if (fresh) b.ApplyStartVelocity();
        b.RefreshMass();
        // Colliders already live on this object or below it now belong to this body.
        RequestHostInTree(b.Owner);
    }

    internal void DisableBody(PhysicsBody b)
    {
        RemoveSlot(b);
        if (b.BodyId.IsNone) return;
        RestoreDriven(b);
        Solver.SetEnabled(b.BodyId, false);
        // Colliders that stay live (on children still active, or with the body switched off alone)
        // find a new host before the next step.
        foreach (var c in b.Hosted) if (c.IsActiveAndEnabled) RequestHost(c);
    }

    internal void RemoveBody(PhysicsBody b)
    {
        RemoveSlot(b);
        var id = b.BodyId;
        if (id.IsNone) return;
        RestoreDriven(b);
        foreach (var c in b.Hosted)
        {
            // A surviving collider finds a new host before the next step.
            if (!c.ShapeId.IsNone && c.ShapeBody == id) DropShape(c);
            c.HostBody = null;
            RemoveTracked(c);
            if (c.IsActiveAndEnabled) RequestHost(c);
        }
        b.Hosted.Clear();
        b.BodyId = BodyId.None;
        Solver.DestroyBody(id);
    }

    private void RemoveSlot(PhysicsBody b)
    {
        int i = b.Slot;
        if (i < 0) return;
        var t = _live[i].Tracked;
        if (--t.Followers == 0) t.FollowedIn = null;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[i] = moved;
        moved.Slot = i;
        _bodies.RemoveAt(last);
        _live[i] = _live[last];
        _live[last] = default;
        b.Slot = -1;
    }

    /// <summary>Puts the solver body where the transform is, as a placement (no sweep).</summary>
    private void PlaceFromTransform(PhysicsBody b, ref Live e, Transform t)
    {
        var p = t.Position;
        var pos = new Vector2(p.X, p.Y);
        float angle = t.Angle * (MathF.PI / 180f);
        e.WorldZ = p.Z;
        Solver.Place(e.Body, pos, angle);
        e.LastPosition = pos;
        e.LastAngle = angle;
        b.BuiltScale = t.LossyScale;
        e.SyncedVersion = t.Version;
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

    internal void MaterialChanged(Collider c)
    {
        if (!c.ShapeId.IsNone) Solver.SetMaterial(c.ShapeId, c.Friction, c.Restitution, c.IsTrigger);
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
                if (comps[i] is PhysicsBody b && b.Slot >= 0 && !b.BodyId.IsNone) return b;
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
            if (!c.ShapeId.IsNone && c.HostBody == target && (target != null || c.ShapeBody == c.OwnBody))
                continue; // already where it belongs
            Unhost(c);
            Host(c, target);
        }
        _pendingHost.Clear();
    }

    private void Host(Collider c, PhysicsBody? body)
    {
        var t = c.Transform;
        BodyId host;
        Matrix3x2 toHost;
        bool tracks;
        if (body != null)
        {
            host = body.BodyId;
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
            if (c.OwnBody.IsNone) c.OwnBody = Solver.CreateBody(BodyKind.Static, c);
            host = c.OwnBody;
            Solver.SetEnabled(host, true);
            var p = t.Position;
            Solver.Place(host, new Vector2(p.X, p.Y), t.Angle * (MathF.PI / 180f));
            var s = t.LossyScale;
            toHost = Matrix3x2.CreateScale(s.X, s.Y);
            tracks = true;
        }

        c.BuiltToHost = toHost;
        c.PendingReshape = false;
        if (!c.Measure(toHost, out var geometry))
        {
            // No usable shape: it takes no part until its geometry changes.
            if (host == c.OwnBody) Solver.SetEnabled(host, false);
            return;
        }
        c.ShapeId = Solver.AddShape(host, geometry, c);
        c.ShapeBody = host;
        c.HostBody = body;
        if (body != null)
        {
            body.Hosted.Add(c);
            body.RefreshMass();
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
        if (Solver.BodyKind(host) != BodyKind.Dynamic) Solver.WakeOverlapping(host);
    }

    private void DropShape(Collider c)
    {
        Solver.RemoveShape(c.ShapeId);
        c.ShapeId = ShapeId.None;
        c.ShapeBody = BodyId.None;
    }

    /// <summary>Takes the collider's shape out of the world.</summary>
    internal void Unhost(Collider c)
    {
        RemoveTracked(c);
        if (!c.ShapeId.IsNone)
        {
            bool own = c.ShapeBody == c.OwnBody;
            DropShape(c);
            if (own) Solver.SetEnabled(c.OwnBody, false); // kept for when it comes back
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
        if (!c.OwnBody.IsNone) Solver.DestroyBody(c.OwnBody);
        c.OwnBody = BodyId.None;
        // Pending lists skip it: it is no longer active, and its world is cleared by the caller.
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
    private Matrix3x2 RelativeTo(Transform t, BodyId host)
    {
        var m = t.LocalToWorld;
        var local = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        var p = Solver.Position(host);
        var toBody = Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateRotation(-Solver.Angle(host));
        return local * toBody;
    }

    private void Reshape(Collider c, in Matrix3x2 toHost)
    {
        var host = c.ShapeBody;
        if (!c.Measure(toHost, out var geometry))
        {
            // Unusable geometry: out of the world until it changes again.
            Unhost(c);
            return;
        }
        c.BuiltToHost = toHost;
        Solver.Reshape(c.ShapeId, geometry, c.Density);
        if (Solver.BodyKind(host) == BodyKind.Dynamic) Solver.SetAwake(host, true);
        else Solver.WakeOverlapping(host);
        c.HostBody?.RefreshMass();
    }

    private void FlushPendingReshapes()
    {
        for (int i = 0; i < _pendingReshape.Count; i++)
        {
            var c = _pendingReshape[i];
            if (!c.PendingReshape) continue; // rebuilt by a new host meanwhile
            c.PendingReshape = false;
            if (!c.IsActiveAndEnabled || c.World != this) continue;
            if (c.ShapeId.IsNone) { RequestHost(c); continue; }
            Reshape(c, c.BuiltToHost);
        }
        _pendingReshape.Clear();
        if (_pendingHost.Count > 0) FlushPendingHosts();
    }

    // ---- following transforms ----

    private void PullBody(PhysicsBody b, ref Live e, Transform t, float dt)
    {
        var id = b.BodyId;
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
        var target = new Vector2(p.X, p.Y);
        float angle = t.Angle * (MathF.PI / 180f);
        e.WorldZ = p.Z;
        var cur = Solver.Position(id);
        if (b.Kind == BodyKind.Kinematic && !b.Driven && (target - cur).LengthSquared() <= MaxSweep * MaxSweep)
        {
            // Sweep there during the step, so that what is in the way is pushed, not overlapped.
            b.Driven = e.Driven = true;
            b.DrivenSavedVelocity = Solver.Velocity(id);
            b.DrivenSavedAngular = Solver.AngularVelocity(id);
            float turn = MathF.IEEERemainder(angle - Solver.Angle(id), 2f * MathF.PI);
            Solver.SetVelocity(id, (target - cur) * (1f / dt));
            Solver.SetAngularVelocity(id, turn / dt);
            Solver.SetAwake(id, true);
        }
        else
        {
            Solver.Place(id, target, angle);
            if (b.Kind == BodyKind.Dynamic) Solver.SetAwake(id, true);
            else Solver.WakeOverlapping(id);
        }
        e.LastPosition = target;
        e.LastAngle = angle;
        e.SyncedVersion = t.Version;
    }

    private void PullCollider(Collider c, Transform t)
    {
        var host = c.ShapeBody;
        if (host.IsNone) return;
        if (host == c.OwnBody)
        {
            var s = t.LossyScale;
            var toHost = Matrix3x2.CreateScale(s.X, s.Y);
            if (!ShapeMath.NearlyEqual(c.BuiltToHost, toHost))
            {
                Reshape(c, toHost);
                if (c.ShapeId.IsNone) return;
            }
            var p = t.Position;
            Solver.Place(host, new Vector2(p.X, p.Y), t.Angle * (MathF.PI / 180f));
            Solver.WakeOverlapping(host);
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
        if (b.Slot >= 0) _live[b.Slot].Driven = false;
        Solver.SetVelocity(b.BodyId, b.DrivenSavedVelocity);
        Solver.SetAngularVelocity(b.BodyId, b.DrivenSavedAngular);
    }

    /// <summary>A transform that live bodies follow changed.</summary>
    internal void FollowedChanged(Transform t) => _changed.Add(t);

    /// <summary>The bodies whose transforms code changed since they last followed or wrote them follow them now, in slot order.</summary>
    private void PullChanged(float dt)
    {
        var changed = _changed;
        int n = 0;
        var slots = _pullSlots;
        for (int k = 0; k < changed.Count; k++)
        {
            var t = changed[k];
            t.ChangeNoted = false;
            if (t.Followers == 0) continue;
            var comps = t.Owner.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is PhysicsBody { Slot: >= 0 } b && b.World == this) slots[n++] = b.Slot;
        }
        changed.Clear();
        if (n == 0) return;
        var order = slots.AsSpan(0, n);
        order.Sort();
        var live = _live;
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            ref var e = ref live[i];
            var t = e.Tracked;
            if (t.Version != e.SyncedVersion) PullBody(_bodies[i], ref e, t, dt);
        }
    }

    /// <summary>
    /// Moved bodies write their placement to their transforms. First which bodies moved and where,
    /// from the solver alone, while their transforms are asked into the cache; then the writes, in
    /// the same order, or, when the step ran on a crew and the moved transforms are independent of
    /// each other (none above another, none with a followed transform below it, one parent a part),
    /// each part by a member of the crew: the same writes, whoever makes them.
    /// </summary>
    private void WriteBack()
    {
        var crew = Solver.CrewAfterStep(out int members);
        if (crew != null && members > 1 && _bodies.Count >= members * WriteBackPerMember)
        {
            crew.Run(this, members);
            if (_apart) SpreadWriteBacks++;
        }
        else WriteBack(0, 1, null);
        crew?.Rest();
    }

    /// <summary>Live bodies a member takes at least for a spread write-back.</summary>
    private const int WriteBackPerMember = 32;

    /// <summary>Write-backs whose parts the step's crew wrote, each member its own.</summary>
    internal long SpreadWriteBacks { get; private set; }

    void ICrewWork.Run(int member, StepCrew crew) => WriteBack(member, crew.Members, crew);

    private void WriteBack(int member, int members, StepCrew? crew)
    {
        ref var part = ref _parts[member];
        StepCrew.Share(_bodies.Count, member, members, out int from, out int to);
        FindMoved(from, to, ref part, independence: crew != null);
        if (crew != null && !crew.Sync(member)) return;
        if (member == 0)
        {
            _partCount = members;
            _apart = crew != null;
            for (int p = 0; p < members; p++)
            {
                ref var each = ref _parts[p];
                if (each.Driven) Undrive(ref each);
                if (each.Tangled) _apart = false;
                // worked out now, once: the members only read it
                if (each.Parent != null) _ = each.Parent.LocalToWorld;
            }
        }
        if (crew != null && !crew.Sync(member)) return;
        if (_apart)
        {
            if (crew!.Members == _partCount) PushPart(ref part);
            else
                while (crew.Claim(_partCount, 1, out int p, out _)) PushPart(ref _parts[p]);
        }
        else if (member == 0)
            for (int p = 0; p < _partCount; p++) PushPart(ref _parts[p]);
    }

    /// <summary>
    /// Lists the bodies of live slots [<paramref name="from"/>, <paramref name="to"/>) that moved,
    /// and where to, in the part's stretch; with <paramref name="independence"/>, whether their
    /// transforms may be written apart.
    /// </summary>
    private void FindMoved(int from, int to, ref WriteBackPart part, bool independence)
    {
        var solver = Solver;
        var live = _live;
        var movedTo = _movedTo;
        int moved = from;
        // kept here, not in the part, whose line other members write
        bool driven = false, tangled = false, written = false;
        Transform? shared = null;
        for (int i = from; i < to; i++)
        {
            ref var e = ref live[i];
            ref var m = ref movedTo[moved];
            if (e.Driven)
            {
                m.Slot = i;
                m.Driven = driven = true;
                moved++;
                continue;
            }
            if (!solver.Moving(e.Body, out m.Position, out m.Angle)) continue;
            if (m.Position == e.LastPosition && m.Angle == e.LastAngle) continue;
            m.Slot = i;
            m.Driven = false;
            moved++;
            Prefetch(e.Tracked);
        }
        // then, with the transforms on their way into the cache, whether they are independent
        for (int k = from; k < moved && independence; k++)
        {
            ref var m = ref movedTo[k];
            if (m.Driven) continue;
            var t = live[m.Slot].Tracked;
            var parent = t.Parent;
            // one written by two bodies, one above another or above a followed one, or parents that differ
            if (t.Children.Count > 0 || t.Followers > 1 || (parent != shared && written)) tangled = true;
            shared = parent;
            written = true;
        }
        part = new WriteBackPart { First = from, Moved = moved - from, Driven = driven, Tangled = tangled, Parent = shared };
    }

    /// <summary>Bodies that went where code put them: the transform already says so; their sweep's velocities are given back.</summary>
    private void Undrive(ref WriteBackPart part)
    {
        var solver = Solver;
        for (int k = part.First, end = part.First + part.Moved; k < end; k++)
        {
            ref var m = ref _movedTo[k];
            if (!m.Driven) continue;
            ref var e = ref _live[m.Slot];
            RestoreDriven(_bodies[m.Slot]);
            e.LastPosition = solver.Position(e.Body);
            e.LastAngle = solver.Angle(e.Body);
        }
    }

    /// <summary>A part's writes, in order. Nothing here moves a parent but a body's own transform, whose version then changes.</summary>
    private void PushPart(ref WriteBackPart part)
    {
        var live = _live;
        var movedTo = _movedTo;
        var seen = default(ParentSeen);
        for (int k = part.First, end = part.First + part.Moved; k < end; k++)
        {
            ref var m = ref movedTo[k];
            if (!m.Driven) Push(ref live[m.Slot], m.Position, m.Angle, ref seen);
        }
    }

    /// <summary>Writes a moved body's placement to its transform (world z and the parents' placement kept).</summary>
    private static void Push(ref Live e, Vector2 pos, float angle, ref ParentSeen seen)
    {
        var t = e.Tracked;
        // Its own write is no change for the world to follow (one noted before still is looked at).
        bool noted = t.ChangeNoted;
        t.ChangeNoted = true;
        var parent = t.Parent;
        bool turned = angle != e.LastAngle;
        if (parent == null)
        {
            var local = new Vector3(pos.X, pos.Y, e.WorldZ);
            if (turned) t.SetLocalPlacement(local, AboutZ(angle));
            else t.LocalPosition = local;
        }
        else
        {
            if (parent != seen.Parent || parent.Version != seen.Version)
            {
                Matrix4x4.Invert(parent.LocalToWorld, out seen.WorldToParent);
                seen.RotationInverse = Quaternion.Inverse(parent.Rotation);
                seen.Parent = parent;
                seen.Version = parent.Version;
            }
            var local = Vector3.Transform(new Vector3(pos.X, pos.Y, e.WorldZ), seen.WorldToParent);
            if (turned) t.SetLocalPlacement(local, seen.RotationInverse * AboutZ(angle));
            else t.LocalPosition = local;
        }
        t.ChangeNoted = noted;
        e.LastPosition = pos;
        e.LastAngle = angle;
        e.SyncedVersion = t.Version;
    }

    /// <summary>
    /// Asks for what the write-back touches of a transform to be brought into the cache: its
    /// placement fields (the first 80 bytes) and its list of children, which is made with it and so
    /// usually lies right after it.
    /// </summary>
    private static void Prefetch(Transform t)
    {
        CacheHint.Fields(t, 79);
        CacheHint.At(t, 184);
    }

    private static Quaternion AboutZ(float radians)
    {
        var (sin, cos) = MathF.SinCos(radians * 0.5f);
        return new Quaternion(0f, 0f, sin, cos);
    }

    // ---- contacts ----

    private void DeliverContacts()
    {
        var s = Solver;
        int n = s.BeganCount;
        if (n == 0) return;
        var began = s.Began;
        for (int i = 0; i < n; i++)
        {
            var pair = began[i];
            Deliver(pair.A, pair.B);
            Deliver(pair.B, pair.A);
        }
        s.ClearBegan();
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

    public void PhysicsStep(Runtime rt, float dt)
    {
        _timer.Begin();
        if (_pendingHost.Count > 0) FlushPendingHosts();
        if (_pendingReshape.Count > 0) FlushPendingReshapes();

        if (_changed.Count > 0) PullChanged(dt);
        var tracked = _tracked;
        // Backwards: a collider whose shape became unusable leaves the list by a swap with the last.
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var c = tracked[i];
            var t = c.Transform;
            if (t.Version != c.SyncedVersion) PullCollider(c, t);
        }
        _timer.Lap(PhysicsStage.Sync);

        Solver.Step(dt, _timer);

        WriteBack();
        _timer.Lap(PhysicsStage.WriteBack);

        DeliverContacts();
        _timer.Lap(PhysicsStage.Triggers);
        _timer.End();
    }

    public void Dispose()
    {
        Solver.Dispose();
        _bodies.Clear();
        Array.Clear(_live);
        foreach (var t in _changed) t.ChangeNoted = false;
        _changed.Clear();
        Array.Clear(_parts);
        _tracked.Clear();
        _pendingHost.Clear();
        _pendingReshape.Clear();
    }
}
