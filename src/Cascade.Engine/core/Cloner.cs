using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Cascade.Engine;

/// <summary>Maps each object, transform and component of a cloned tree to its copy.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the cloned tree; otherwise the original.</summary>
    public T Resolve<T>(T original) where T : class =>
        original != null && Map.TryGetValue(original, out var copy) ? (T)copy : original!;
}

/// <summary>
/// Deep clone of an object tree: objects, transforms and components are copied; fields that
/// point inside the tree are remapped to the copies, fields that point outside (assets,
/// templates, other objects) are shared. Arrays and lists are copied so the clone owns them.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject CloneTree(SceneObject source, CloneMap map)
    {
        var copy = CopyObject(source, map);
        RemapAll(map);
        return copy;
    }

    private static SceneObject CopyObject(SceneObject src, CloneMap map)
    {
        // A template may come from an earlier runtime (tests, reloads); the copy belongs to the running one.
        var dst = new SceneObject(src.Name, Runtime.Current ?? src.Runtime, outsideScenes: true)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map.Map[src] = dst;
        map.Map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            var cc = c.CloneShallow();
            cc.Owner = dst;
            dst.Components.Add(cc);
            map.Map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            var childCopy = CopyObject(child.Owner, map);
            childCopy.Transform.AttachRaw(dst.Transform);
        }
        return dst;
    }

    private static void RemapAll(CloneMap map)
    {
        // One pass per stage over the copied components: remap, attach to systems, then engine data.
        var pairs = new List<(Component src, Component dst)>();
        foreach (var (src, dst) in map.Map)
            if (src is Component s && dst is Component d) pairs.Add((s, d));
        foreach (var (_, c) in pairs)
        {
            foreach (var f in FieldsOf(c.GetType()))
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                var nv = RemapValue(v, map);
                if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
            }
        }
        foreach (var (_, c) in pairs) c.Attached();
        foreach (var (s, c) in pairs) c.CopyFrom(s, map);
    }

    private static object RemapValue(object v, CloneMap map)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                return map.Map.TryGetValue(v, out var m) ? m : v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!IsPlainElement(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(RemapValue(e, map), i);
                    }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                bool plain = IsPlainElement(v.GetType().GetGenericArguments()[0]);
                foreach (var e in list) copy.Add(plain || e == null ? e : RemapValue(e, map));
                return copy;
            }
            default:
                return v;
        }
    }

    private static bool IsPlainElement(Type t) => t.IsValueType || t == typeof(string);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string)) continue;
                    if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft)
                        || typeof(Component).IsAssignableFrom(ft) || ft.IsArray
                        || ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)
                        || ft == typeof(object))
                        list.Add(f);
                }
            cached = list.ToArray();
            FieldCache[t] = cached;
            return cached;
        }
    }
}

public sealed partial class SceneObject
{
    internal void SetActiveRaw(bool active) => _activeSelf = active;

    /// <summary>Clones a template under <paramref name="parent"/> (or at the scene root), keeping its local placement.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        Instantiate(template.Root, parent);

    /// <summary>Clones a template at a world position and rotation, under <paramref name="parent"/> if given.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template.Root, position, rotation, parent);

    /// <summary>Clones a live object (or a template's tree) under <paramref name="parent"/>, keeping its local placement.</summary>
    public static SceneObject Instantiate(SceneObject source, Transform? parent = null)
    {
        var map = new CloneMap();
        var copy = Cloner.CloneTree(source, map);
        Place(copy, parent, null, null);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var map = new CloneMap();
        var copy = Cloner.CloneTree(source, map);
        Place(copy, parent, position, rotation);
        return copy;
    }

    /// <summary>Clones the object of <paramref name="component"/> and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        var copy = Cloner.CloneTree(component.Owner, map);
        Place(copy, parent, null, null);
        return map.Resolve(component);
    }

    private static void Place(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running");
        if (parent != null && !parent.IsAlive()) parent = null;
        if (parent != null)
        {
            copy.Transform.AttachRaw(parent);
            copy.SetSceneRecursive(parent.Owner.Scene);
        }
        else
        {
            var scene = rt.SceneForNewObjects;
            scene.AddRoot(copy);
            copy.SetSceneRecursive(scene);
        }
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        copy.Transform.LocalScale = copy.Transform.LocalScale; // world cache of the new chain
        copy.RefreshActive();
    }
}
