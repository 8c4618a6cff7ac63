namespace Cascade.Engine;

/// <summary>
/// An object living in the host application, reached through a handle: instance operations and
/// fields answered by code the host supplies.
/// </summary>
public class HostObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _operations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public HostObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    /// <summary>Full name of the object's class on the host.</summary>
    public string ClassName { get; }

    // ---- host side ----

    /// <summary>Offers an instance operation; overloads share one body, which sees the arguments.</summary>
    public HostObject On(string operation, Func<object?[], object?> body)
    {
        _operations[operation] = body;
        return this;
    }

    public HostObject On(string operation, Action<object?[]> body) =>
        On(operation, args => { body(args); return null; });

    public HostObject SetField(string field, object? value)
    {
        _fields[field] = value;
        return this;
    }

    // ---- engine side ----

    public bool Has(string operation) => _operations.ContainsKey(operation);

    /// <summary>Calls an instance operation and returns its result (none for no result).</summary>
    public object? Call(string operation, params object?[] args)
    {
        if (!_operations.TryGetValue(operation, out var body))
            throw new HostException($"{ClassName}.{operation}: no such operation");
        return FrameWatch.HostCall(body, args);
    }

    public T? Call<T>(string operation, params object?[] args) => HostValues.As<T>(Call(operation, args), ClassName, operation);

    public object? Get(string field)
    {
        if (!_fields.TryGetValue(field, out var value))
            throw new HostException($"{ClassName}.{field}: no such field");
        return value;
    }

    public T? Get<T>(string field) => HostValues.As<T>(Get(field), ClassName, field);

    public override string ToString() => ClassName;
}
