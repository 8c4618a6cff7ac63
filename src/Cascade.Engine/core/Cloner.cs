using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cascade.Engine;

/// <summary>Maps each object, transform and component of a cloned tree to its copy.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the cloned tree; otherwise the original.</summary>
    public T Resolve<T>(T original) where T : class =>
        original != null && Map.TryGetValue(original, out var copy) ? (T)copy : original!;

    internal object? ResolveObject(object? original) =>
        original != null && Map.TryGetValue(original, out var copy) ? copy : original;
}

/// <summary>
/// Deep clone of an object tree: objects, transforms and components are copied, then every field
/// of every copied component is walked. References into the tree point at the copies; lists,
/// arrays, dictionaries, sets, queues, stacks and handler lists are copied so the clone owns
/// them; delegates bound to an object of the tree are bound to its copy (closures that capture
/// one are copied too); references inside structs and tuples are remapped. What points outside
/// the tree (assets, other templates, other objects, plain immutable values) is shared. A
/// collection or closure reached twice is copied once, so shared state inside the tree stays
/// shared between the clone's own components.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, bool> PlainCache = new();

    /// <summary>
    /// Makes a parked tree a copy of <paramref name="source"/>, in the stages of a clone: objects
    /// and placements, fields (by each type's plan), attachment to the systems, engine data, the
    /// components' own finish.
    /// </summary>
    internal static void Refill(SceneObject source, SceneObject parked, CloneMap map, List<(Component src, Component dst)> pairs)
    {
        parked.ReviveAs(source, map, pairs);
        foreach (var (s, c) in pairs)
        {
            c.ResetForReuse(s);
            ReusePlans.For(c.GetType())!(s, c, map);
        }
        foreach (var (_, c) in pairs) c.Attached();
        foreach (var (s, c) in pairs) c.CopyFrom(s, map);
        foreach (var (s, c) in pairs) c.FinishClone(s, map);
    }

    internal static SceneObject CloneTree(SceneObject source, CloneMap map)
    {
        var rt = Runtime.Current ?? throw Runtime.NotRunning();
        var copy = CopyObject(source, rt, map);
        RemapAll(map);
        return copy;
    }

    private static SceneObject CopyObject(SceneObject src, Runtime rt, CloneMap map)
    {
        var dst = new SceneObject(src.Name, rt, outsideScenes: true)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Recyclable = src.Recyclable;
        dst.Origin = src.Origin ?? src;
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
            var childCopy = CopyObject(child.Owner, rt, map);
            childCopy.Transform.AttachRaw(dst.Transform);
        }
        return dst;
    }

    private static void RemapAll(CloneMap map)
    {
        // One pass per stage over the copied components: remap, attach to systems, engine data, the component's own finish.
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
        foreach (var (s, c) in pairs) c.FinishClone(s, map);
    }

    /// <summary>The clone's value for <paramref name="v"/>: the same object when it is shared, else its copy.</summary>
    private static object RemapValue(object v, CloneMap map)
    {
        if (v is string) return v;
        var type = v.GetType();
        if (type.IsValueType) return IsPlain(type) ? v : RemapStruct(v, map);
        if (map.Map.TryGetValue(v, out var known)) return known;
        switch (KindOf(type))
        {
            case ValueKind.Delegate:
                return RemapDelegate((Delegate)v, map);
            case ValueKind.Array:
                return CopyArray((Array)v, map);
            case ValueKind.HandlerList:
                // Known before it is filled: a handler that leads back to its own list finds the copy.
                return ((ICloneableList)v).CopyWith(e => RemapValue(e, map), copy => map.Map[v] = copy);
            case ValueKind.Collection:
                return CollectionCopier.TryCopy(v, type, map, out var copied) ? copied! : v;
            case ValueKind.Closure:
                return CopyClosure(v, map);
            default:
                return v; // objects outside the tree, assets and other shared things
        }
    }

    /// <summary>True for a type whose values a copy shares rather than copies.</summary>
    internal static bool IsSharedKind(Type t) => KindOf(t) == ValueKind.Shared;

    private enum ValueKind { Shared, Delegate, Array, HandlerList, Collection, Closure }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueKind> Kinds = new();

    private static ValueKind KindOf(Type t) => Kinds.GetOrAdd(t, static t =>
        typeof(Delegate).IsAssignableFrom(t) ? ValueKind.Delegate
        : t.IsArray ? ValueKind.Array
        : typeof(ICloneableList).IsAssignableFrom(t) ? ValueKind.HandlerList
        : t.IsGenericType && CollectionCopier.Handles(t) ? ValueKind.Collection
        : IsClosure(t) ? ValueKind.Closure
        : ValueKind.Shared);

    private static object RemapStruct(object boxed, CloneMap map)
    {
        // Works on a fresh box, so the source's value is never touched.
        var copy = RuntimeHelpers.GetUninitializedObject(boxed.GetType());
        foreach (var f in AllFields(boxed.GetType()))
        {
            var fv = f.GetValue(boxed);
            f.SetValue(copy, fv == null ? null : RemapValue(fv, map));
        }
        return copy;
    }

    private static Array CopyArray(Array arr, CloneMap map)
    {
        var copy = (Array)arr.Clone();
        map.Map[arr] = copy;
        if (IsPlain(arr.GetType().GetElementType()!)) return copy;
        if (copy.Rank == 1)
        {
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null) copy.SetValue(RemapValue(e, map), i);
            }
            return copy;
        }
        // Arrays of several dimensions: walk every index.
        var idx = new int[copy.Rank];
        for (int n = 0; n < copy.Length; n++)
        {
            int rest = n;
            for (int d = copy.Rank - 1; d >= 0; d--)
            {
                int len = copy.GetLength(d);
                idx[d] = rest % len;
                rest /= len;
            }
            var e = copy.GetValue(idx);
            if (e != null) copy.SetValue(RemapValue(e, map), idx);
        }
        return copy;
    }

    private static object RemapDelegate(Delegate d, CloneMap map)
    {
        var parts = d.GetInvocationList();
        if (parts.Length > 1)
        {
            var remapped = new Delegate[parts.Length];
            bool changed = false;
            for (int i = 0; i < parts.Length; i++)
            {
                remapped[i] = (Delegate)RemapValue(parts[i], map);
                changed |= !ReferenceEquals(remapped[i], parts[i]);
            }
            return changed ? Delegate.Combine(remapped)! : d;
        }
        var target = d.Target;
        if (target == null || d.Method.IsStatic) return d;
        var newTarget = RemapValue(target, map);
        if (ReferenceEquals(newTarget, target)) return d;
        var copy = Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
        map.Map[d] = copy;
        return copy;
    }

    /// <summary>A closure is copied only when it captures something of the tree; otherwise it is shared.</summary>
    private static object CopyClosure(object closure, CloneMap map)
    {
        var fields = AllFields(closure.GetType());
        var copy = RuntimeHelpers.GetUninitializedObject(closure.GetType());
        map.Map[closure] = copy; // a closure that refers to itself (a recursive local) stays one
        bool changed = false;
        foreach (var f in fields)
        {
            var fv = f.GetValue(closure);
            var nv = fv == null ? null : RemapValue(fv, map);
            changed |= !ReferenceEquals(fv, nv) && !(fv is { } && fv.GetType().IsValueType && Equals(fv, nv));
            f.SetValue(copy, nv);
        }
        if (changed) return copy;
        map.Map.Remove(closure);
        return closure;
    }

    private static bool IsClosure(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.Name.Contains("DisplayClass", StringComparison.Ordinal);

    /// <summary>True for types whose values never hold a reference worth remapping (numbers, enums, texts, plain structs).</summary>
    internal static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (!t.IsValueType) return false;
        lock (PlainCache)
        {
            if (PlainCache.TryGetValue(t, out var plain)) return plain;
        }
        // A struct cannot contain itself, so this ends; reference-typed fields answer at once.
        bool result = AllFields(t).All(f => IsPlain(f.FieldType));
        lock (PlainCache) PlainCache[t] = result;
        return result;
    }

    private static FieldInfo[] AllFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    }

    /// <summary>The fields of a component type that may hold something to remap or copy.</summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
        }
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!IsPlain(f.FieldType)) list.Add(f);
        var fields = list.ToArray();
        lock (FieldCache) FieldCache[t] = fields;
        return fields;
    }

    /// <summary>Copies of the standard generic collections, keeping their comparers and order.</summary>
    private static class CollectionCopier
    {
        private static readonly Type[] Known =
        {
            typeof(List<>), typeof(LinkedList<>), typeof(Queue<>), typeof(Stack<>), typeof(HashSet<>), typeof(SortedSet<>),
            typeof(Dictionary<,>), typeof(SortedDictionary<,>), typeof(SortedList<,>),
        };

        internal static bool Handles(Type t) =>
            Array.IndexOf(Known, t.GetGenericTypeDefinition()) >= 0 || t.FullName?.StartsWith("System.Tuple`", StringComparison.Ordinal) == true;

        internal static bool TryCopy(object v, Type type, CloneMap map, out object? copy)
        {
            copy = null;
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            Func<object?, object?> remap = e => e == null ? null : RemapValue(e, map);
            if (def == typeof(List<>))
            {
                var source = (IList)v;
                var list = (IList)Activator.CreateInstance(type, source.Count)!;
                map.Map[v] = list;
                bool plain = IsPlain(args[0]);
                foreach (var e in source) list.Add(plain ? e : remap(e));
                copy = list;
                return true;
            }
            if (def == typeof(LinkedList<>) || def == typeof(Queue<>))
            {
                copy = Activator.CreateInstance(type)!;
                map.Map[v] = copy;
                var add = type.GetMethod(def == typeof(Queue<>) ? "Enqueue" : "AddLast", new[] { args[0] })!;
                bool plain = IsPlain(args[0]);
                foreach (var e in (IEnumerable)v) add.Invoke(copy, new[] { plain ? e : remap(e) });
                return true;
            }
            if (def == typeof(Stack<>))
            {
                copy = Activator.CreateInstance(type)!;
                map.Map[v] = copy;
                var push = type.GetMethod("Push")!;
                bool plain = IsPlain(args[0]);
                // A stack enumerates from the top; push bottom first to keep the order.
                foreach (var e in ((IEnumerable)v).Cast<object?>().Reverse()) push.Invoke(copy, new[] { plain ? e : remap(e) });
                return true;
            }
            if (def == typeof(HashSet<>) || def == typeof(SortedSet<>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                copy = Activator.CreateInstance(type, comparer)!;
                map.Map[v] = copy;
                var add = type.GetMethod("Add")!;
                bool plain = IsPlain(args[0]);
                foreach (var e in (IEnumerable)v) add.Invoke(copy, new[] { plain ? e : remap(e) });
                return true;
            }
            if (def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>) || def == typeof(SortedList<,>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                copy = Activator.CreateInstance(type, comparer)!;
                map.Map[v] = copy;
                var dict = (IDictionary)copy;
                bool plainKey = IsPlain(args[0]), plainValue = IsPlain(args[1]);
                foreach (DictionaryEntry e in (IDictionary)v)
                    dict[plainKey ? e.Key : remap(e.Key)!] = plainValue ? e.Value : remap(e.Value);
                return true;
            }
            if (type.FullName!.StartsWith("System.Tuple`", StringComparison.Ordinal))
            {
                var items = type.GetProperties().Where(p => p.Name.StartsWith("Item", StringComparison.Ordinal) || p.Name == "Rest")
                    .OrderBy(p => p.Name == "Rest" ? 99 : int.Parse(p.Name.AsSpan(4))).Select(p => remap(p.GetValue(v))).ToArray();
                copy = Activator.CreateInstance(type, items)!;
                map.Map[v] = copy;
                return true;
            }
            return false;
        }
    }
}

/// <summary>A list type the cloner copies through the list itself (the engine's handler lists).</summary>
internal interface ICloneableList
{
    /// <summary>A copy whose items are <paramref name="remap"/>ped; <paramref name="made"/> hears of the copy before it is filled.</summary>
    object CopyWith(Func<object, object> remap, Action<object> made);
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
    public static SceneObject Instantiate(SceneObject source, Transform? parent = null) =>
        Make(source, parent, null, null, null, out _);

    /// <summary>A clone of <paramref name="source"/> placed at a world position and rotation, under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Make(source, parent, position, rotation, null, out _);

    /// <summary>Clones the object of <paramref name="component"/> and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        Make(component.Owner, parent, null, null, component, out var found);
        return (T)found!;
    }

    /// <summary>A copy of <paramref name="source"/>: a parked tree of the same shape when the source is recyclable, else a new clone.</summary>
    private static SceneObject Make(SceneObject source, Transform? parent, Vector3? position, Quaternion? rotation, Component? find, out Component? found)
    {
        var rt = Runtime.Current ?? throw Runtime.NotRunning();
        SceneObject copy;
        // A recyclable tree whose components all have plans is copied by them: into a parked tree
        // when one is there, else into a blank one (no walk of the general cloner, no garbage).
        bool byPlans = source.Recyclable && ReusePlans.CanReuse(source);
        var reused = byPlans ? rt.Parked.Take(source) : null;
        var watch = FrameWatch.Watcher;
        watch?.Enter(reused != null ? FramePart.CopyReused : byPlans ? FramePart.CopyBlank : FramePart.CopyCloned, null);
        if (reused == null && source.Recyclable) rt.ExpectRecyclable(source);
        var parked = reused ?? (byPlans ? SceneObject.BlankLike(source, rt) : null);
        if (parked != null)
        {
            var scratch = ReuseScratch.Rent();
            try
            {
                Cloner.Refill(source, parked, scratch.Map, scratch.Pairs);
                found = find != null ? scratch.Map.Resolve(find) : null;
            }
            finally { scratch.Return(); }
            copy = parked;
        }
        else
        {
            var map = new CloneMap();
            copy = Cloner.CloneTree(source, map);
            found = find != null ? map.Resolve(find) : null;
        }
        Place(copy, parent, position, rotation);
        watch?.Leave();
        return copy;
    }

    private static void Place(SceneObject copy, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var rt = Runtime.Current ?? throw Runtime.NotRunning();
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
