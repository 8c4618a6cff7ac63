using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Cascade.TestSupport;

/// <summary>
/// Finds the mutable statics of one layer that its process reset never writes: every static field
/// that is not read-only (a settable static property's storage among them) in the layer's own
/// types, less those the reset writes itself or through the static methods and setters of the
/// layer that it calls. A layer lists what it keeps on purpose, each with its reason ("Type.*"
/// keeps a whole class).
/// </summary>
public static class StaticResetAudit
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>What a test of the layer's reset fails with: the statics left out and the stale kept names; none when the reset is whole.</summary>
    public static string? Report(MethodInfo reset, IReadOnlyDictionary<string, string> kept)
    {
        var missing = Missing(reset, kept);
        var stale = Unknown(reset.Module.Assembly, kept);
        if (missing.Count + stale.Count == 0) return null;
        return (missing.Count > 0 ? "mutable statics the reset leaves as they are (reset them, or list them with the reason):\n" + string.Join("\n", missing) + "\n" : "")
            + (stale.Count > 0 ? "listed as kept but no mutable static of the layer:\n" + string.Join("\n", stale) : "");
    }

    /// <summary>The layer's mutable statics (as "Type.name", a property by its own name) left out of <paramref name="reset"/> and not in <paramref name="kept"/>.</summary>
    public static IReadOnlyList<string> Missing(MethodInfo reset, IReadOnlyDictionary<string, string> kept)
    {
        var assembly = reset.Module.Assembly;
        var written = new HashSet<FieldInfo>();
        Walk(reset, assembly, written, new HashSet<MethodBase>());
        return MutableStatics(assembly)
            .Where(f => !written.Contains(f))
            .Select(Name)
            .Where(n => !kept.ContainsKey(n) && !kept.ContainsKey(n[..n.IndexOf('.')] + ".*"))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The kept names that are no mutable static of the layer any more (a stale list hides nothing).</summary>
    public static IReadOnlyList<string> Unknown(Assembly layer, IReadOnlyDictionary<string, string> kept)
    {
        var names = MutableStatics(layer).Select(Name).SelectMany(n => new[] { n, n[..n.IndexOf('.')] + ".*" }).ToHashSet();
        return kept.Keys.Where(k => !names.Contains(k)).Order(StringComparer.Ordinal).ToList();
    }

    private static IEnumerable<FieldInfo> MutableStatics(Assembly layer) =>
        layer.GetTypes()
            .Where(t => !IsGenerated(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsInitOnly && !f.IsLiteral);

    private static bool IsGenerated(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>"Type.field", or "Type.Property" for a property's storage.</summary>
    private static string Name(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<') && name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 0 and var end) name = name[1..end];
        var type = f.DeclaringType!.Name;
        return $"{(type.IndexOf('`') is > 0 and var tick ? type[..tick] : type)}.{name}";
    }

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    private static void Walk(MethodBase method, Assembly layer, HashSet<FieldInfo> written, HashSet<MethodBase> seen)
    {
        if (!seen.Add(method) || method.GetMethodBody()?.GetILAsByteArray() is not { } il) return;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var code = Codes[value];
            int token = code.OperandType is OperandType.InlineField or OperandType.InlineMethod ? BitConverter.ToInt32(il, i) : 0;
            if (code == OpCodes.Stsfld && module.ResolveField(token, typeArgs, methodArgs) is { } field) written.Add(Open(field));
            if (code.OperandType == OperandType.InlineMethod
                && module.ResolveMethod(token, typeArgs, methodArgs) is { IsStatic: true } callee && callee.Module.Assembly == layer)
                Walk(callee, layer, written, seen);
            i += OperandSize(code, il, i);
        }
    }

    /// <summary>A field of a generic class as declared (a write to one kind of it counts for the class).</summary>
    private static FieldInfo Open(FieldInfo f) =>
        f.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false } t ? t.GetGenericTypeDefinition().GetField(f.Name, Statics)! : f;

    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
