/*
 * Exercises the scripted host classes that stand where Java classes would be: registering one,
 * finding it by name, and calling its statics, constructor and instances. Anything not scripted
 * must fail with a HostException whose message starts with the class name.
 */
using Cascade.Engine;

namespace Cascade.Game.Tests;

public class HostBridgeTests : IDisposable
{
    // Host classes belong to the running engine: each test's engine starts with none.
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Classes_are_found_by_name_and_answer_statics_fields_constructors_and_instance_calls()
    {
        Assert.False(HostBridge.HasHost);
        Assert.Null(HostBridge.FindClass("android.os.Build"));
        var made = new List<object?[]>();
        HostBridge.Register(new HostClass("android.os.Build$VERSION")
            .SetStaticField("SDK_INT", 29)
            .OnStatic("sum", args => args.Sum(a => Convert.ToInt64(a)))
            .OnConstruct(args => { made.Add(args); return new HostObject("android.os.Build$VERSION").On("name", _ => "Q"); }));

        var c = HostBridge.FindClass("android.os.Build$VERSION")!;
        Assert.True(HostBridge.HasHost);
        // Stored as an int and read as a long, so the typed getter has to convert between number
        // types.
        Assert.Equal(29L, c.GetStatic<long>("SDK_INT"));
        // The handler sums mixed int and long arguments to a long 6, which is then converted to
        // the requested int.
        Assert.Equal(6, c.CallStatic<int>("sum", 1, 2L, 3));
        var o = c.New("x");
        Assert.Equal("Q", o.Call<string>("name"));
        Assert.Equal(new object?[] { "x" }, made.Single());
    }

    [Theory]
    [InlineData("static")]
    [InlineData("field")]
    [InlineData("construct")]
    [InlineData("instance")]
    [InlineData("convert")]
    public void What_the_host_does_not_offer_fails_as_a_host_error(string what)
    {
        var c = new HostClass("a.B").SetStaticField("text", "not a number");
        var o = new HostObject("a.B");
        Action call = what switch
        {
            "static" => () => c.CallStatic("missing"),
            "field" => () => c.GetStatic("missing"),
            "construct" => () => c.New(),
            "instance" => () => o.Call("missing"),
            _ => () => c.GetStatic<int>("text"),
        };
        // Throws accepts this exact type only, so a failed conversion must also arrive as a
        // HostException and not as a FormatException.
        var ex = Assert.Throws<HostException>(call);
        Assert.StartsWith("a.B", ex.Message);
    }
}
