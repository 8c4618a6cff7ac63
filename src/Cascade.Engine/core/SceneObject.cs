namespace Cascade.Engine;

/// <summary>
/// A named thing in a scene: a transform, an active flag and components. Objects of a template
/// live outside every scene and are never live; instantiating clones them into a scene.
/// </summary>
public sealed partial class SceneObject
{
    internal readonly List<Component> Components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal bool Destroyed;
    internal bool PendingDestroy;

    /// <summary>Creates a live object at the root of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, (Transform?)null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (its scene, or template), or at the root of the active scene.</summary>
    public SceneObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Runtime = parent.Owner.Runtime;
            Scene = parent.Owner.Scene;
            Transform.AttachRaw(parent);
        }
        else
        {
            Runtime = Runtime.Current ?? throw Runtime.NotRunning();
            Scene = Runtime.SceneForNewObjects;
            Scene.AddRoot(this);
        }
        RefreshActive();
    }

    /// <summary>An object kept outside every scene (a template's tree, or a clone being assembled).</summary>
    internal SceneObject(string name, Runtime? runtime, bool outsideScenes)
    {
        Name = name;
        Transform = new Transform(this);
        Runtime = runtime;
        Scene = null;
    }

    /// <summary>The name <see cref="Find"/> looks for.</summary>
    public string Name { get; set; }
    /// <summary>A free label of the game's.</summary>
    public string Tag { get; set; } = "";
    /// <summary>The drawing layer (cameras draw the layers in their culling mask).</summary>
    public int Layer { get; set; }
    /// <summary>Its place in the hierarchy and in the world.</summary>
    public Transform Transform { get; }
    /// <summary>The scene it belongs to (the kept scene once kept across loads).</summary>
    public Scene? Scene { get; private set; }
    internal Runtime? Runtime { get; private set; }

    /// <summary>Its own active flag, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>True when this object and all its parents are active and it sits in a live scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;
    /// <summary>Live: in a live scene and not destroyed (it may still be inactive).</summary>
    public bool IsLive => Scene is { IsLive: true } && !Destroyed;

    /// <summary>Destroyed this frame; it goes at the end of the frame and still counts until then.</summary>
    public bool IsDestroyPending => PendingDestroy && !Destroyed;

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;

    /// <summary>Activates or deactivates the object; components below it are enabled or disabled as their hierarchy changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>
    /// Adds a component; on an active object in a live scene its creation and enable hooks run at
    /// once, in a scene being built they run when the scene comes alive. A destroyed object throws
    /// <see cref="InvalidOperationException"/>.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>As <see cref="AddComponent{T}"/>; a type that is not a component throws <see cref="ArgumentException"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"'{Name}' has been destroyed");
        c.Owner = this;
        Components.Add(c);
        c.Attached();
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    /// <summary>The first live component of the kind on this object, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every live component of the kind on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components) if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Every component of the object, in the order they were added.</summary>
    public IReadOnlyList<Component> AllComponents => Components;

    /// <summary>First component of the kind on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || Scene == null)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the kind on this object and below it, depth first (active ones unless <paramref name="includeInactive"/>).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && Scene != null && !_activeInHierarchy) return;
        foreach (var c in Components) if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.Children) child.Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of the kind on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- hierarchy and activity ----

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !Destroyed && IsLive && (parent == null || parent.Owner._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Hooks may add components or move children: walk what was there when this began.
        using (var comps = new ListCopy<Component>(Components))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (now) c.Activate(); else c.Deactivate();
            }
        }
        if (Transform.Children.Count == 0) return;
        using var kids = new ListCopy<Transform>(Transform.Children);
        for (int i = 0; i < kids.Count; i++) kids[i].Owner.RefreshActive();
    }

    /// <summary>A copy of a list in a pooled array (none is made per copy once the pool is warm), handed back on dispose.</summary>
    private readonly ref struct ListCopy<T>
    {
        private readonly T[] _items;
        public readonly int Count;

        public ListCopy(List<T> list)
        {
            Count = list.Count;
            _items = Count == 0 ? Array.Empty<T>() : System.Buffers.ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(_items);
        }

        public T this[int i] => _items[i];

        public void Dispose()
        {
            if (Count == 0) return;
            Array.Clear(_items, 0, Count);
            System.Buffers.ArrayPool<T>.Shared.Return(_items);
        }
    }

    internal void HierarchyChanged() => RefreshActive();

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (scene != null) Runtime = scene.Runtime;
        foreach (var child in Transform.Children) child.Owner.SetSceneRecursive(scene);
    }

    internal void RemoveFromSceneRoots() => Scene?.RemoveRoot(this);

    internal int IndexInScene() => Scene?.RootIndex(this) ?? 0;

    internal void SetIndexInScene(int index) => Scene?.MoveRoot(this, index);

    // ---- creation, destruction and lookup ----

    /// <summary>Destroys the object and its children at the end of this frame; until then it still exists.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        if (obj.Runtime != null && obj.Scene != null) obj.Runtime.QueueDestroy(obj);
        else obj.DestroyNow(); // template space: nothing runs there
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.Destroyed || component.PendingDestroy) return;
        component.PendingDestroy = true;
        var rt = component.Owner.Runtime;
        if (rt != null && component.Owner.Scene != null) rt.QueueDestroy(component);
        else component.DestroyNow(removeFromOwner: true);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj == null || obj.Destroyed) return;
        if (seconds <= 0 || obj.Runtime == null) { Destroy(obj); return; }
        obj.Runtime.QueueTimedDestroy(obj, Clock.Time + seconds);
    }

    internal void DestroyNow()
    {
        if (Destroyed) return;
        // Disable first, so every component sees itself leave before any is gone.
        if (_activeInHierarchy)
        {
            _activeSelf = false;
            RefreshActive();
        }
        bool live = Scene is { IsLive: true };
        DestroyTree();
        if (Transform.Parent != null) Transform.Parent.RemoveChild(Transform);
        else RemoveFromSceneRoots();
        if (Recyclable && live && Runtime is { IsDisposed: false } rt) rt.Parked.Add(this);
    }

    private void DestroyTree()
    {
        using (var comps = new ListCopy<Component>(Components))
            for (int i = 0; i < comps.Count; i++) comps[i].DestroyNow(removeFromOwner: false);
        if (Transform.Children.Count > 0)
        {
            using var kids = new ListCopy<Transform>(Transform.Children);
            for (int i = 0; i < kids.Count; i++) kids[i].Owner.DestroyTree();
        }
        Destroyed = true;
        _activeInHierarchy = false;
    }

    /// <summary>Keeps the object's whole tree (from its root) across single scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed || obj.Runtime == null || obj.Scene == null) return;
        var root = obj.Transform.Root.Owner;
        var kept = obj.Runtime.KeptScene;
        if (root.Scene == kept) return;
        root.RemoveFromSceneRoots();
        kept.AddRoot(root);
        root.SetSceneRecursive(kept);
    }

    /// <summary>First active object of that name in any loaded scene, or none.</summary>
    public static SceneObject? Find(string name)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        foreach (var scene in rt.LoadedScenesWithKept())
            foreach (var root in scene.RootsSnapshot())
            {
                var hit = FindIn(root, name);
                if (hit != null) return hit;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o._activeInHierarchy) return null;
        if (o.Name == name && !o.Destroyed) return o;
        foreach (var c in o.Transform.Children)
        {
            var hit = FindIn(c.Owner, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>First live, active component of the kind in any loaded scene.</summary>
    public static T? FindComponent<T>() where T : class
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        foreach (var scene in rt.LoadedScenesWithKept())
            foreach (var root in scene.RootsSnapshot())
            {
                var hit = root.GetComponentInChildren<T>();
                if (hit != null) return hit;
            }
        return null;
    }

    /// <summary>Every live, active component of the kind in the loaded scenes and the kept one.</summary>
    public static T[] FindComponents<T>() where T : class
    {
        var rt = Runtime.Current;
        if (rt == null) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var scene in rt.LoadedScenesWithKept())
            foreach (var root in scene.RootsSnapshot())
                list.AddRange(root.GetComponentsInChildren<T>());
        return list.ToArray();
    }
}

public static partial class AliveExtensions
{
    /// <summary>False for none and for an object that has been destroyed.</summary>
    public static bool IsAlive(this SceneObject? o) => o != null && !o.Destroyed && o.Runtime is not { IsDisposed: true };

    /// <summary>False for none, a destroyed component, or one whose object is destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.Destroyed && c.Owner.IsAlive();

    /// <summary>False for none and for the transform of a destroyed object.</summary>
    public static bool IsAlive(this Transform? t) => t != null && t.Owner.IsAlive();
}
