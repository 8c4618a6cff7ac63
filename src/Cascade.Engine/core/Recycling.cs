using System.Reflection;
using System.Reflection.Emit;

namespace Cascade.Engine;

/// <summary>
/// Marks a field of an engine component that belongs to the component instance itself (a list
/// or a material it owns): when a parked tree is reused, the field keeps the reused component's
/// own object, which the component refills (<see cref="Component.Attached"/>, <see cref="Component.CopyFrom"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute { }

public sealed partial class SceneObject
{
    /// <summary>
    /// Opt-in recycling of this object's tree (set on a template's root; copies inherit it). Once
    /// a recyclable object is destroyed, its tree is parked, and a later instantiation of the same
    /// template (or of a copy of it) with the same shape takes the parked tree instead of building
    /// a new one: the state is copied in and the creation hooks run again as for a new object.
    /// Code that keeps a reference to such an object past its destruction must compare
    /// <see cref="Life"/> (or call <see cref="AliveExtensions.IsAlive(SceneObject?, int)"/>), since
    /// the same reference may come back as a new object.
    /// </summary>
    public bool Recyclable { get; set; }

    /// <summary>Lives of this object: 0 for its first; one more each time its destroyed tree comes back as a new object.</summary>
    public int Life { get; private set; }

    /// <summary>The template root (or first object) this one was copied from; it keys the parked trees.</summary>
    internal SceneObject? Origin;

    /// <summary>A parked tree whose objects and components line up one to one with <paramref name="source"/>'s.</summary>
    internal static bool SameShape(SceneObject source, SceneObject parked)
    {
        var sc = source.Components;
        var pc = parked.Components;
        int p = 0;
        for (int i = 0; i < sc.Count; i++)
        {
            if (sc[i].Destroyed) continue; // a copy leaves out what is gone
            if (p >= pc.Count || pc[p].GetType() != sc[i].GetType()) return false;
            p++;
        }
        if (p != pc.Count) return false;
        var sk = source.Transform.Children;
        var pk = parked.Transform.Children;
        if (sk.Count != pk.Count) return false;
        for (int i = 0; i < sk.Count; i++)
            if (!SameShape(sk[i].Owner, pk[i].Owner)) return false;
        return true;
    }

    /// <summary>
    /// A tree shaped like <paramref name="source"/>'s, of blank objects and new components (their
    /// own lists and such from their constructors), for <see cref="Cloner.Refill"/> to fill: a
    /// recyclable template's copy when nothing is parked, made without the general cloner's walk.
    /// </summary>
    internal static SceneObject BlankLike(SceneObject source, Runtime rt)
    {
        var blank = new SceneObject(source.Name, rt, outsideScenes: true) { Destroyed = true, Life = -1 };
        foreach (var c in source.Components)
        {
            if (c.Destroyed) continue;
            var made = ReusePlans.New(c.GetType());
            made.Owner = blank;
            blank.Components.Add(made);
        }
        foreach (var child in source.Transform.Children)
            BlankLike(child.Owner, rt).Transform.AttachRaw(blank.Transform);
        return blank;
    }

    /// <summary>A parked (or blank) object and its tree become a copy of <paramref name="src"/>'s, not yet placed nor live.</summary>
    internal void ReviveAs(SceneObject src, CloneMap map, List<(Component src, Component dst)> pairs)
    {
        Life++;
        Destroyed = false;
        PendingDestroy = false;
        _activeInHierarchy = false;
        Name = src.Name;
        Tag = src.Tag;
        Layer = src.Layer;
        Recyclable = src.Recyclable;
        Origin = src.Origin ?? src;
        _activeSelf = src._activeSelf;
        Transform.LocalPosition = src.Transform.LocalPosition;
        Transform.LocalRotation = src.Transform.LocalRotation;
        Transform.LocalScale = src.Transform.LocalScale;
        map.Map[src] = this;
        map.Map[src.Transform] = Transform;
        var sc = src.Components;
        int p = 0;
        for (int i = 0; i < sc.Count; i++)
        {
            if (sc[i].Destroyed) continue;
            var mine = Components[p++];
            map.Map[sc[i]] = mine;
            pairs.Add((sc[i], mine));
        }
        var sk = src.Transform.Children;
        var mk = Transform.Children;
        for (int i = 0; i < sk.Count; i++) mk[i].Owner.ReviveAs(sk[i].Owner, map, pairs);
    }
}

/// <summary>Whether an object is still the one it was (<c>IsAlive</c>).</summary>
public static partial class AliveExtensions
{
    /// <summary>
    /// False for none, a destroyed object, and a recycled object that has come back as a new one
    /// since <paramref name="life"/> (its <see cref="SceneObject.Life"/> when the reference was taken).
    /// </summary>
    public static bool IsAlive(this SceneObject? o, int life) => o.IsAlive() && o!.Life == life;
}

/// <summary>Parked trees of recyclable objects, by the template they come from.</summary>
internal sealed class ParkedTrees
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _byOrigin = new();
    // Trees made from each origin: its stack has room for all of them, so parking never grows it.
    private readonly Dictionary<SceneObject, int> _made = new();
    private int _madeInAll;
    private readonly List<SceneObject> _thisFrame = new();
    private bool _framePurgeNeeded;

    /// <summary>Parked trees, all origins together (tests read it).</summary>
    internal int Count { get; private set; }

    /// <summary>A destroyed recyclable tree waits for the end of the frame, when the engine's lists have let go of it.</summary>
    internal void Add(SceneObject root)
    {
        root.Transform.DetachRaw();
        root.SetSceneRecursive(null);
        if (!_framePurgeNeeded) _framePurgeNeeded = HasFrameHooks(root);
        _thisFrame.Add(root);
    }

    private static bool HasFrameHooks(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.Started && (c.Hooks & (HookMask.Frame | HookMask.LateFrame | HookMask.PhysicsStep)) != 0) return true;
        foreach (var child in o.Transform.Children)
            if (HasFrameHooks(child.Owner)) return true;
        return false;
    }

    /// <summary>
    /// A new tree is made for a recyclable source: the room it will take when parked is made now,
    /// with the tree, instead of in some later frame when more trees are parked than ever before.
    /// </summary>
    internal int Expect(SceneObject source)
    {
        var key = source.Origin ?? source;
        if (!_byOrigin.TryGetValue(key, out var stack)) _byOrigin[key] = stack = new Stack<SceneObject>(256);
        _made.TryGetValue(key, out int made);
        _made[key] = ++made;
        stack.EnsureCapacity(made);
        _thisFrame.EnsureCapacity(++_madeInAll);
        return _madeInAll;
    }

    /// <summary>At the end of the frame: once the frame lists and the draw list hold none of this frame's parked trees, they are ready.</summary>
    internal void EndOfFrame(Runtime rt)
    {
        if (_thisFrame.Count == 0) return;
        if (_framePurgeNeeded) rt.PurgeDestroyedFromFrameLists();
        _framePurgeNeeded = false;
        rt.DrawingIfCreated?.DropDestroyed();
        foreach (var root in _thisFrame)
        {
            var key = root.Origin!;
            if (!_byOrigin.TryGetValue(key, out var stack)) _byOrigin[key] = stack = new Stack<SceneObject>(256);
            stack.Push(root);
            Count++;
        }
        _thisFrame.Clear();
    }

    /// <summary>A parked tree shaped like <paramref name="source"/>, or none; trees of another shape are let go.</summary>
    internal SceneObject? Take(SceneObject source)
    {
        var key = source.Origin ?? source;
        if (!_byOrigin.TryGetValue(key, out var stack)) return null;
        while (stack.TryPop(out var tree))
        {
            Count--;
            if (SceneObject.SameShape(source, tree)) return tree;
        }
        return null;
    }

    /// <summary>A scene load lets every parked tree go (their templates usually go with the scene).</summary>
    internal void Clear()
    {
        _byOrigin.Clear();
        _made.Clear();
        _madeInAll = 0;
        _thisFrame.Clear();
        Count = 0;
    }
}

/// <summary>
/// How a component type is copied into a reused component of the same type, compiled once per
/// type: plain values and outside references are copied, references into the tree are remapped,
/// arrays are copied into the reused component's own when they fit. A type holding anything the
/// in-place copy cannot own (collections, delegates, closures, interface- or object-typed fields,
/// structs with references) has no plan, and its trees are cloned as new.
/// </summary>
internal static class ReusePlans
{
    internal delegate void CopyInto(Component source, Component target, CloneMap map);

    private static readonly Dictionary<Type, CopyInto?> Plans = new();
    private static readonly Dictionary<Type, Func<Component>> Factories = new();

    private static readonly MethodInfo ResolveObject = typeof(CloneMap).GetMethod(nameof(CloneMap.ResolveObject), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo PlainArray = typeof(ReusePlans).GetMethod(nameof(CopyPlainArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo TreeArray = typeof(ReusePlans).GetMethod(nameof(CopyTreeArray), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>The plan for <paramref name="t"/>, or none when its components cannot be reused.</summary>
    internal static CopyInto? For(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var plan)) return plan;
            plan = Build(t);
            Plans[t] = plan;
            return plan;
        }
    }

    /// <summary>A new component of a type that has a plan (so a constructor without arguments).</summary>
    internal static Component New(Type t)
    {
        Func<Component>? make;
        lock (Plans) Factories.TryGetValue(t, out make);
        return make!();
    }

    /// <summary>True when every component of the tree has a plan.</summary>
    internal static bool CanReuse(SceneObject o)
    {
        foreach (var c in o.Components)
            if (!c.Destroyed && For(c.GetType()) == null) return false;
        foreach (var child in o.Transform.Children)
            if (!CanReuse(child.Owner)) return false;
        return true;
    }

    private enum FieldWay { Skip, Copy, Remap, PlainArray, TreeArray, Unsupported }

    private static bool IsTreeType(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static FieldWay WayOf(FieldInfo f)
    {
        if (f.IsDefined(typeof(KeptOnReuseAttribute), false)) return FieldWay.Skip;
        var t = f.FieldType;
        if (Cloner.IsPlain(t)) return FieldWay.Copy;
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) return FieldWay.Unsupported;
            var e = t.GetElementType()!;
            return Cloner.IsPlain(e) ? FieldWay.PlainArray : IsTreeType(e) ? FieldWay.TreeArray : FieldWay.Unsupported;
        }
        if (IsTreeType(t)) return FieldWay.Remap;
        if (t.IsValueType || t.IsInterface || t == typeof(object) || t.IsPointer || t.IsByRef) return FieldWay.Unsupported;
        // A class that can hold no object of the tree: shared, unless the cloner would copy it.
        return Cloner.IsSharedKind(t) ? FieldWay.Copy : FieldWay.Unsupported;
    }

    private static CopyInto? Build(Type t)
    {
        if (t.IsAbstract || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not { } ctor)
            return null;
        var fields = new List<(FieldInfo f, FieldWay way)>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var way = WayOf(f);
                if (way == FieldWay.Unsupported) return null;
                if (way != FieldWay.Skip) fields.Add((f, way));
            }

        var dm = new DynamicMethod("ReuseCopy_" + t.Name, null, new[] { typeof(Component), typeof(Component), typeof(CloneMap) },
            typeof(ReusePlans).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(t);
        var dst = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var (f, way) in fields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            switch (way)
            {
                case FieldWay.Copy:
                    il.Emit(OpCodes.Ldloc, src);
                    il.Emit(OpCodes.Ldfld, f);
                    break;
                case FieldWay.Remap:
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldloc, src);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Call, ResolveObject);
                    il.Emit(OpCodes.Castclass, f.FieldType);
                    break;
                case FieldWay.PlainArray:
                case FieldWay.TreeArray:
                    il.Emit(OpCodes.Ldloc, src);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldloc, dst);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, way == FieldWay.PlainArray ? PlainArray : TreeArray);
                    il.Emit(OpCodes.Castclass, f.FieldType);
                    break;
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);

        var nm = new DynamicMethod("New_" + t.Name, typeof(Component), Type.EmptyTypes, typeof(ReusePlans).Module, skipVisibility: true);
        var nil = nm.GetILGenerator();
        nil.Emit(OpCodes.Newobj, ctor);
        nil.Emit(OpCodes.Ret);
        Factories[t] = (Func<Component>)nm.CreateDelegate(typeof(Func<Component>));
        return (CopyInto)dm.CreateDelegate(typeof(CopyInto));
    }

    /// <summary>The source's array for the reused component: an empty one is shared, else copied into the component's own when it fits.</summary>
    private static Array? CopyPlainArray(Array? source, Array? own, CloneMap map)
    {
        if (source == null || source.Length == 0) return source;
        if (own == null || ReferenceEquals(own, source) || own.Length != source.Length || own.GetType() != source.GetType())
            own = Array.CreateInstance(source.GetType().GetElementType()!, source.Length);
        Array.Copy(source, own, source.Length);
        return own;
    }

    private static Array? CopyTreeArray(Array? source, Array? own, CloneMap map)
    {
        if (source == null || source.Length == 0) return source;
        if (own == null || ReferenceEquals(own, source) || own.Length != source.Length || own.GetType() != source.GetType())
            own = Array.CreateInstance(source.GetType().GetElementType()!, source.Length);
        var from = (object?[])source;
        var to = (object?[])own;
        for (int i = 0; i < from.Length; i++) to[i] = map.ResolveObject(from[i]);
        return own;
    }
}

/// <summary>Scratch of one reuse (a hook may instantiate while another reuse finishes, so they are kept on a stack).</summary>
internal sealed class ReuseScratch
{
    private static readonly Stack<ReuseScratch> Free = new();
    internal readonly CloneMap Map = new();
    internal readonly List<(Component src, Component dst)> Pairs = new();

    internal static ReuseScratch Rent()
    {
        lock (Free) return Free.Count > 0 ? Free.Pop() : new ReuseScratch();
    }

    internal void Return()
    {
        Map.Map.Clear();
        Pairs.Clear();
        lock (Free) Free.Push(this);
    }
}
