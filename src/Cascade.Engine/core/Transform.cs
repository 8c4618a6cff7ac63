using System.Numerics;
using System.Runtime.InteropServices;

namespace Cascade.Engine;

/// <summary>
/// Placement of a scene object in its parent: 3-D local position, rotation and scale, and the
/// ordered list of children. World values are derived through the parents and cached until
/// something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject Owner { get; }
    /// <summary>The parent transform; none for a root.</summary>
    public Transform? Parent => _parent;
    /// <summary>Children in order.</summary>
    public int ChildCount => Children.Count;
    /// <summary>The child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => Children[index];
    /// <summary>The children in order (a copy: safe while the tree changes).</summary>
    public IEnumerable<Transform> EnumerateChildren() => Children.ToArray();

    /// <summary>Bumped whenever this transform's world placement may have changed (physics reads it).</summary>
    internal int Version { get; private set; }

    /// <summary>Live physics bodies that follow this transform, and their world, told when it changes.</summary>
    internal int Followers;
    internal PhysicsWorld? FollowedIn;
    /// <summary>The world was told of a change and has not looked at it yet (so it is told once).</summary>
    internal bool ChangeNoted;

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Place among the parent's children (or the scene's roots); setting it moves the object, clamped to the ends.</summary>
    public int SiblingIndex
    {
        get => _parent?.Children.IndexOf(this) ?? Owner.IndexInScene();
        set
        {
            if (_parent == null) { Owner.SetIndexInScene(value); return; }
            var list = _parent.Children;
            _parent.RemoveChild(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Moves the object to the front of its siblings (drawn first).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;
    /// <summary>Moves the object to the end of its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Position and rotation at once, marked changed once (the physics write-back).</summary>
    internal void SetLocalPlacement(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation about z in degrees (the only axis the 2-D game turns about).</summary>
    public float LocalAngle
    {
        get => AngleOf(_localRotation);
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>World rotation about z in degrees, counter-clockwise (the plane's turn).</summary>
    public float Angle
    {
        get => AngleOf(Rotation);
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>From this object's space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                            * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>World position, world units.</summary>
    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, the product of the scales up the chain (rotation skew ignored).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>A point of this object's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point in this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (none = scene root), appended last.
    /// With <paramref name="keepWorldPosition"/> the world placement stays; otherwise the local one does.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        if (keepWorldPosition) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var oldScene = Owner.Scene;
        if (_parent != null) _parent.RemoveChild(this);
        else Owner.RemoveFromSceneRoots();
        _parent = parent;
        if (parent != null) parent.Children.Add(this);
        else (oldScene ?? Owner.Runtime?.ActiveScene)?.AddRoot(Owner);

        var newScene = parent != null ? parent.Owner.Scene : (oldScene ?? Owner.Runtime?.ActiveScene);
        if (newScene != oldScene) Owner.SetSceneRecursive(newScene);

        if (keepWorldPosition)
        {
            if (parent == null) { _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale; }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(worldPos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        Owner.HierarchyChanged();
    }

    /// <summary>Links a fresh transform under a parent without any bookkeeping (creation, cloning).</summary>
    internal void AttachRaw(Transform parent)
    {
        _parent = parent;
        parent.Children.Add(this);
        _worldDirty = true;
    }

    /// <summary>Forgets the parent without any bookkeeping (a parked tree's root, already out of its parent's children).</summary>
    internal void DetachRaw()
    {
        _parent = null;
        _worldDirty = true;
    }

    /// <summary>
    /// Takes a child out of the list, keeping the others' order. Found by reference: a parent of
    /// thousands of balls loses several a frame.
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        var items = CollectionsMarshal.AsSpan(Children);
        for (int i = 0; i < items.Length; i++)
        {
            if (!ReferenceEquals(items[i], child)) continue;
            Children.RemoveAt(i);
            return;
        }
    }

    /// <summary>Child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.Owner.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Detaches every child at once and destroys it (at the end of the frame).</summary>
    public void DestroyChildren()
    {
        while (Children.Count > 0)
        {
            var c = Children[0];
            c.SetParent(null, false);
            SceneObject.Destroy(c.Owner);
        }
    }

    /// <summary>Whether <paramref name="other"/> is this transform or one above it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        if (Followers != 0 && !ChangeNoted)
        {
            ChangeNoted = true;
            FollowedIn!.FollowedChanged(this);
        }
        var children = Children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private static float AngleOf(Quaternion q)
    {
        // Angle about z of a rotation that turns in the x-y plane.
        float a = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        if (a > 180) a -= 360;
        if (a <= -180) a += 360;
        return a;
    }
}
