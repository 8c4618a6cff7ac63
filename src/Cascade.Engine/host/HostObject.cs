namespace Cascade.Engine;

/// <summary>
/// An object living in the host application, reached through a handle: instance operations and
/// fields answered by code the host supplies.
/// </summary>
public class HostObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _operations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    /// <summary>An object of the host class <paramref name="className"/>, with no operations yet.</summary>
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

    /// <summary>Adds an operation without a result; returns the object.</summary>
    public HostObject On(string operation, Action<object?[]> body) =>
        On(operation, args => { body(args); return null; });

    /// <summary>Sets a field; returns the object.</summary>
    public HostObject SetField(string field, object? value)
    {
        _fields[field] = value;
        return this;
    }

    // ---- engine side ----

    /// <summary>Whether it offers the operation.</summary>
    public bool Has(string operation) => _operations.ContainsKey(operation);

    /// <summary>Calls an instance operation and returns its result (none for no result).</summary>
    public object? Call(string operation, params object?[] args)
    {
        if (!_operations.TryGetValue(operation, out var body))
            throw new HostException($"{ClassName}.{operation}: no such operation");
        return FrameWatch.HostCall(body, args);
    }

    /// <summary>Calls an operation and reads its result as <typeparamref name="T"/>; a missing operation throws <see cref="HostException"/>.</summary>
    public T? Call<T>(string operation, params object?[] args) => HostValues.As<T>(Call(operation, args), ClassName, operation);

    /// <summary>A field's value; a missing field throws <see cref="HostException"/>.</summary>
    public object? Get(string field)
    {
        if (!_fields.TryGetValue(field, out var value))
            throw new HostException($"{ClassName}.{field}: no such field");
        return value;
    }

    /// <summary>A field's value as <typeparamref name="T"/>.</summary>
    public T? Get<T>(string field) => HostValues.As<T>(Get(field), ClassName, field);

    /// <summary>The class's name.</summary>
    public override string ToString() => ClassName;
}
