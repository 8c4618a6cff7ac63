namespace Cascade.Engine;

/// <summary>
/// A class of the host application: static operations, static fields and constructors, each
/// answered by code the host supplies. Calling something the class does not offer throws
/// <see cref="HostException"/>, as the host's own runtime would.
/// </summary>
public sealed class HostClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private Func<object?[], HostObject>? _constructor;

    /// <summary>A class of that full name with nothing offered yet; an empty name throws <see cref="ArgumentException"/>.</summary>
    public HostClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>Full class name, e.g. "android.os.VibrationEffect".</summary>
    public string Name { get; }

    // ---- host side: what the class offers ----

    /// <summary>Offers a static operation; the body receives the call's arguments. Overloads share one body.</summary>
    public HostClass OnStatic(string operation, Func<object?[], object?> body)
    {
        _statics[operation] = body;
        return this;
    }

    /// <summary>Offers a static operation with no result.</summary>
    public HostClass OnStatic(string operation, Action<object?[]> body) =>
        OnStatic(operation, args => { body(args); return null; });

    /// <summary>Offers a static field with its value.</summary>
    public HostClass SetStaticField(string field, object? value)
    {
        _fields[field] = value;
        return this;
    }

    /// <summary>Offers construction; the body receives the constructor's arguments.</summary>
    public HostClass OnConstruct(Func<object?[], HostObject> constructor)
    {
        _constructor = constructor;
        return this;
    }

    // ---- engine side: using the class ----

    /// <summary>Whether the class offers that static operation.</summary>
    public bool HasStatic(string operation) => _statics.ContainsKey(operation);
    /// <summary>Whether the class offers that static field.</summary>
    public bool HasStaticField(string field) => _fields.ContainsKey(field);

    /// <summary>Calls a static operation and returns its result (none for no result).</summary>
    public object? CallStatic(string operation, params object?[] args)
    {
        if (!_statics.TryGetValue(operation, out var body))
            throw new HostException($"{Name}.{operation}: no such static operation");
        return FrameWatch.HostCall(body, args);
    }

    /// <summary>Calls a static operation and converts its result.</summary>
    public T? CallStatic<T>(string operation, params object?[] args) => HostValues.As<T>(CallStatic(operation, args), Name, operation);

    /// <summary>A static field's value; a field the class does not offer throws <see cref="HostException"/>.</summary>
    public object? GetStatic(string field)
    {
        if (!_fields.TryGetValue(field, out var value))
            throw new HostException($"{Name}.{field}: no such static field");
        return value;
    }

    /// <summary>A static field's value converted to <typeparamref name="T"/>.</summary>
    public T? GetStatic<T>(string field) => HostValues.As<T>(GetStatic(field), Name, field);

    /// <summary>A new instance of the class.</summary>
    public HostObject New(params object?[] args)
    {
        if (_constructor == null) throw new HostException($"{Name}: cannot be constructed");
        return _constructor(args);
    }

    /// <summary>The class's name.</summary>
    public override string ToString() => Name;
}
