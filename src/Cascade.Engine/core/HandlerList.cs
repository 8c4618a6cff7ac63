namespace Cascade.Engine;

/// <summary>
/// An ordered list of handlers. Adding appends; removing deletes the last equal binding
/// (same object and operation); raising calls every handler in order over a snapshot,
/// so handlers may add or remove during a raise. Raising an empty list does nothing.
/// A handler that throws is logged with its stack and the handlers after it still run.
/// </summary>
public sealed class HandlerList<TDelegate> : ICloneableList where TDelegate : Delegate
{
    private TDelegate[] _items = Array.Empty<TDelegate>();

    /// <summary>Handlers in the list.</summary>
    public int Count => _items.Length;
    /// <summary>True when nobody listens.</summary>
    public bool IsEmpty => _items.Length == 0;
    /// <summary>The handlers in the order they are called.</summary>
    public IReadOnlyList<TDelegate> Handlers => _items;

    /// <summary>Appends a handler; none is ignored.</summary>
    public void Add(TDelegate? handler)
    {
        if (handler is null) return;
        var next = new TDelegate[_items.Length + 1];
        Array.Copy(_items, next, _items.Length);
        next[^1] = handler;
        _items = next;
    }

    /// <summary>Deletes the last binding equal to <paramref name="handler"/>; false when none.</summary>
    public bool Remove(TDelegate? handler)
    {
        if (handler is null) return false;
        var items = _items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(handler)) continue;
            var next = new TDelegate[items.Length - 1];
            Array.Copy(items, 0, next, 0, i);
            Array.Copy(items, i + 1, next, i, items.Length - i - 1);
            _items = next;
            return true;
        }
        return false;
    }

    /// <summary>Whether an equal binding is in the list.</summary>
    public bool Contains(TDelegate handler) => Array.IndexOf(_items, handler) >= 0;

    /// <summary>The handlers now; the array is never changed afterwards (adding and removing make a new one).</summary>
    internal TDelegate[] Snapshot => _items;

    /// <summary>Removes every handler.</summary>
    public void Clear() => _items = Array.Empty<TDelegate>();

    /// <summary>
    /// Calls <paramref name="call"/> with each handler, in order; an exception from one is
    /// logged and the next one still runs. The typed <c>Raise</c> overloads use this.
    /// </summary>
    public void Raise(Action<TDelegate> call)
    {
        foreach (var h in _items)
        {
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    object ICloneableList.CopyWith(Func<object, object> remap, Action<object> made)
    {
        var copy = new HandlerList<TDelegate>();
        made(copy);
        var items = new TDelegate[_items.Length];
        for (int i = 0; i < items.Length; i++) items[i] = (TDelegate)remap(_items[i]);
        copy._items = items;
        return copy;
    }
}

/// <summary>Raising the common handler shapes; each follows <see cref="HandlerList{TDelegate}.Raise"/>.</summary>
/// They call the handlers directly, so a raise makes no closure.
public static class HandlerListRaise
{
    /// <summary>Calls every handler in order; an empty list does nothing.</summary>
    public static void Raise(this HandlerList<Action> list)
    {
        foreach (var h in list.Snapshot)
        {
            try { h(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Calls every handler in order with <paramref name="arg"/>.</summary>
    public static void Raise<T>(this HandlerList<Action<T>> list, T arg)
    {
        foreach (var h in list.Snapshot)
        {
            try { h(arg); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Calls every handler in order with both arguments.</summary>
    public static void Raise<T1, T2>(this HandlerList<Action<T1, T2>> list, T1 a, T2 b)
    {
        foreach (var h in list.Snapshot)
        {
            try { h(a, b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
