/*
 * Covers HandlerList, an ordered list of delegates that Raise calls in turn. The tests record
 * calls as text and check order, removal of duplicates, changes made during a raise, and handlers
 * that throw. They use Action, Action<int> and a custom delegate type, since each is raised
 * through a different overload.
 */
using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public class HandlerListTests
{
    /// <summary>
    /// Supplies instance methods as handlers. Each mention of a.Hear creates a new delegate, equal
    /// to the others by target and method, so Remove has to match by equality and not by reference.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Calls;
        public readonly string Id;
        public Listener(List<string> calls, string id) { Calls = calls; Id = id; }
        public void Hear(int n) => Calls.Add($"{Id}:{n}");
    }

    [Fact]
    public void Raise_calls_in_order_and_an_empty_list_does_nothing()
    {
        var list = new HandlerList<Action<int>>();
        list.Raise(1); // nothing, no error
        var calls = new List<string>();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        list.Add(a.Hear);
        list.Add(b.Hear);
        list.Raise(3);
        Assert.Equal(new[] { "a:3", "b:3" }, calls);
    }

    [Fact]
    public void A_handler_added_twice_and_removed_once_still_runs_once()
    {
        var list = new HandlerList<Action<int>>();
        var calls = new List<string>();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        list.Add(a.Hear);
        list.Add(b.Hear);
        list.Add(a.Hear);
        Assert.True(list.Remove(a.Hear)); // the last equal binding goes
        list.Raise(1);
        // From a, b, a the last a was removed, leaving a, b. Removing the first would have given
        // b, a.
        Assert.Equal(new[] { "a:1", "b:1" }, calls);
        Assert.True(list.Remove(a.Hear));
        // Nothing equal is left, so Remove reports false and leaves b in place.
        Assert.False(list.Remove(a.Hear));
        calls.Clear();
        list.Raise(2);
        Assert.Equal(new[] { "b:2" }, calls);
    }

    [Fact]
    public void Handlers_may_change_the_list_while_it_is_raised()
    {
        var list = new HandlerList<Action>();
        var calls = new List<string>();
        // Declared before first so that the lambda can capture the variable; it is read when first
        // runs, by which time it holds the handler.
        Action? second = null;
        Action first = () => { calls.Add("first"); list.Remove(second); list.Add(() => calls.Add("late")); };
        second = () => calls.Add("second");
        list.Add(first);
        list.Add(second);
        list.Raise();
        Assert.Equal(new[] { "first", "second" }, calls); // the raise runs over what was there
        calls.Clear();
        list.Raise();
        // The first raise removed second and appended one "late" handler. This raise appends
        // another, which does not run until a later raise.
        Assert.Equal(new[] { "first", "late" }, calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_stack_and_the_next_one_still_runs()
    {
        var calls = new List<string>();
        var plain = new HandlerList<Action>();
        var typed = new HandlerList<Action<int>>();
        // A delegate type without a Raise of its own goes through the overload that takes a
        // callback to invoke each handler.
        var custom = new HandlerList<Func<int>>();
        plain.Add(() => throw new InvalidOperationException("plain broke"));
        plain.Add(() => calls.Add("plain"));
        typed.Add(_ => throw new InvalidOperationException("typed broke"));
        typed.Add(n => calls.Add("typed:" + n));
        custom.Add(() => throw new InvalidOperationException("custom broke"));
        custom.Add(() => { calls.Add("custom"); return 0; });

        using var log = Log.Capture();
        plain.Raise();
        typed.Raise(7);
        custom.Raise(h => h());

        Assert.Equal(new[] { "plain", "typed:7", "custom" }, calls);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Exception).Select(l => l.Text).ToArray();
        // One entry per list, in the order they were raised, so errors[0] belongs to plain.
        Assert.Equal(3, errors.Length);
        Assert.Contains("plain broke", errors[0]);
        Assert.Contains("   at ", errors[0]); // the stack comes with it
    }
}
