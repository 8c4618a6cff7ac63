using System.Reflection;

namespace Cascade.TestSupport;

/// <summary>
/// The settable statics of some classes (a layer's settings) as they were when taken, put back by
/// <see cref="Restore"/>: what a fixture does after its tests changed settings, instead of saving
/// each switch by hand. Taken when the test assembly loads, it holds the values at process start.
/// </summary>
public sealed class StaticSnapshot
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private readonly (FieldInfo field, object? value)[] _values;

    public StaticSnapshot(params Type[] types) =>
        _values = types.SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Select(f => (f, f.GetValue(null)))
            .ToArray();

    public void Restore()
    {
        foreach (var (field, value) in _values) field.SetValue(null, value);
    }
}
