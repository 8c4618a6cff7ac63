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
        if (StaticResetAudit.Report(reset, Kept) is { } report) Assert.Fail(report);
    }
}
