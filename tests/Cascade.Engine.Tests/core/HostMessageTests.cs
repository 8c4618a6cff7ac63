using System.Collections;

namespace Cascade.Engine.Tests.core;

/// <summary>What a host's message may reach on a named object, and that a bad one never stops the frame.</summary>
public sealed class HostMessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Mailbox : Component
    {
        public readonly List<string> Heard = new();
        public int Frames;

        public void Hello(string text) => Heard.Add("Hello:" + text);
        public void Fails(string text) => throw new InvalidOperationException("the receiver broke on " + text);
        public void Two(string a, string b) => Heard.Add("Two");
        public static void Shared(string text) => LastShared = text;
        public static string? LastShared;
        public string Title { get => ""; set => Heard.Add("Title:" + value); }
        private void Secret(string text) => Heard.Add("Secret:" + text);
        private IEnumerator ShowAdvert()
        {
            Heard.Add("ShowAdvert");
            yield break;
        }

        protected override void OnFrame() => Frames++;
        // Keeps the private members "used" for the compiler; the test reaches them only by message.
        internal void Touch() { Secret(""); StartRoutine(ShowAdvert()); }
    }

    [Theory]
    [InlineData("Hello", "hi", "Hello:hi")]
    [InlineData(null, "x", null)]
    [InlineData("", "x", null)]
    [InlineData("Secret", "x", null)]         // not public
    [InlineData("set_Title", "x", null)]      // a property setter
    [InlineData("Shared", "x", null)]         // static
    [InlineData("Two", "x", null)]            // takes two texts
    [InlineData("StartRoutine", "ShowAdvert", null)] // the engine's own operation, naming a private routine
    [InlineData("Destroy", "x", null)]
    [InlineData("Fails", "x", null)]           // reached, throws: logged
    [InlineData("NoSuchOperation", "x", null)]
    public void A_message_reaches_only_a_public_operation_of_the_component_that_takes_one_text(string? operation, string argument, string? heard)
    {
        var mailbox = new SceneObject("Mailbox").AddComponent<Mailbox>();
        _host.Step();
        using var log = Log.Capture();

        Messages.Post("Mailbox", operation!, argument);
        Messages.Post("Mailbox", "Hello", "after");
        _host.RunFrames(3);

        Assert.Equal(heard == null ? ["Hello:after"] : [heard, "Hello:after"], mailbox.Heard);
        Assert.Null(Mailbox.LastShared);
        // The frames went on: every-frame hooks ran in each of them.
        Assert.Equal(4, mailbox.Frames);
        if (operation != "Hello")
            Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_message_for_no_object_is_one_warning()
    {
        using var log = Log.Capture();
        Messages.Post(null!, "Hello", "x");
        Messages.Post("Nobody", "Hello", "x");
        _host.RunFrames(2);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
