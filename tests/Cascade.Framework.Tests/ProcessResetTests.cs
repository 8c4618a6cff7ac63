using System.Reflection;
using Cascade.Framework;
using Cascade.TestSupport;

namespace Cascade.Framework.Tests;

/// <summary>Every mutable static of the framework is put back by its one reset, or is listed here with why it is not.</summary>
public class ProcessResetTests
{
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["FrameworkConfig.*"] = "the game's settings of the framework, set before it starts and kept by a relaunch",
        ["Debug.*"] = "the game's log switches, settings like the framework's",
        ["Random.s_Random"] = "the shared random source: the game seeds it (SetSeed) where it wants a repeatable run",
    };

    [Fact]
    public void The_framework_reset_puts_back_every_mutable_static_but_the_listed_ones()
    {
        var reset = typeof(GI).GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)!;
        var missing = StaticResetAudit.Missing(reset, Kept);
        if (missing.Count > 0) Assert.Fail("mutable statics the reset leaves as they are (reset them, or list them with the reason):\n" + string.Join("\n", missing));
        var stale = StaticResetAudit.Unknown(typeof(GI).Assembly, Kept);
        if (stale.Count > 0) Assert.Fail("listed as kept but no mutable static of the layer:\n" + string.Join("\n", stale));
    }
}
