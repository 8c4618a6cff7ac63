using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// One pool: idle members wait under the pool's own object (hidden there, because the holder
/// above it is inactive) on a stack, the last released on top. Members are never switched on
/// or off by the pool; moving one under an active parent shows it again.
/// </summary>
public sealed class ScenePool : Component
{
    /// <summary>The object new members are copied from; it lives under the pool.</summary>
    public SceneObject? prototype;
    /// <summary>Where <see cref="Acquire()"/> puts members (none: the scene root).</summary>
    public Transform? prefParent;
    /// <summary>Whether moving a member keeps its world placement.</summary>
    public bool instantiateInWorldSpace;
    /// <summary>The most idle members kept; a release beyond it destroys the member.</summary>
    public int maxCacheSize;
    /// <summary>Idle members, last released on top.</summary>
    public Stack<SceneObject> pool = new();

    /// <summary>Readies the pool: what it copies, where copies go, and how many it keeps.</summary>
    public void Init(SceneObject prototype, Transform? parent, bool instantiateInWorldSpace, int maxSize)
    {
        this.prototype = prototype;
        prefParent = parent;
        this.instantiateInWorldSpace = instantiateInWorldSpace;
        maxCacheSize = maxSize;
        prototype.Transform.SetParent(Transform, instantiateInWorldSpace);
    }

    /// <summary>An object from the pool (a kept one, or a new copy) under the pool's parent.</summary>
    public SceneObject Acquire() => Acquire(prefParent, instantiateInWorldSpace);

    /// <summary>The top idle member, or a new copy of the prototype when none is idle, moved under <paramref name="parent"/>.</summary>
    public SceneObject Acquire(Transform? parent, bool instantiateInWorldSpace)
    {
        if (!prototype.IsAlive())
            throw new InvalidOperationException($"pool '{Name}' has no prototype left to copy");
        SceneObject? member = null;
        // A member destroyed by someone else while parked is skipped.
        while (member == null && pool.Count > 0)
        {
            var top = pool.Pop();
            if (top.IsAlive() && !top.IsDestroyPending) member = top;
        }
        member ??= SceneObject.Instantiate(prototype!, Transform);
        if (parent != null && !parent.IsAlive()) parent = null;
        member.Transform.SetParent(parent, instantiateInWorldSpace);
        return member;
    }

    /// <summary>Parks <paramref name="e"/> while fewer than <see cref="maxCacheSize"/> are idle; otherwise destroys it.</summary>
    public void Release(SceneObject? e)
    {
        if (!e.IsAlive())
            return;
        // A second release of a parked member would hand it out twice.
        if (pool.Contains(e!))
            return;
        if (pool.Count < maxCacheSize)
        {
            e!.Transform.SetParent(Transform, instantiateInWorldSpace);
            pool.Push(e);
        }
        else
        {
            SceneObject.Destroy(e);
        }
    }

    /// <summary>Changes where <see cref="Acquire()"/> puts members.</summary>
    public void SetParent(Transform? parent, bool instantiateInWorldSpace)
    {
        prefParent = parent;
        this.instantiateInWorldSpace = instantiateInWorldSpace;
    }

    /// <summary>Destroys the pool's object, with its idle members and prototype.</summary>
    public void Clear() => SceneObject.Destroy(Owner);

    /// <summary>Idle members.</summary>
    public int IdleCount => pool.Count;
}
