/*
 * Checks delivery of messages addressed by object name and method name with an optional string.
 * Send delivers at once and returns how many components received the message, while Post queues it
 * for the start of the next frame. The receivers note each call in the fixture's journal, prefixed
 * with the frame number, so the tests can check target, overload, order and frame together. Failed
 * deliveries are checked through the fixture's captured log.
 */
using static Sablecove.Engine.Tests.HostFixture;

namespace Sablecove.Engine.Tests.Core;

public class MessagesTests
{
    /// <summary>Receives messages in every shape the delivery accepts or must refuse.</summary>
    private class Receiver : Component
    {
        public void OnUserIDReturn(string result) => Note($"{Name}:OnUserIDReturn({result})");

        /// <summary>
        /// Private on purpose. Reflection on a derived type does not list private methods of its
        /// base, so finding this one through DerivedReceiver requires looking at the base type as
        /// well.
        /// </summary>
        private void Hidden(string result) => Note($"{Name}:Hidden({result})");

        public void NoArgument() => Note($"{Name}:NoArgument()");

        // The string overload wins over the one without an argument.
        public void Both() => Note($"{Name}:Both()");

        public void Both(string result) => Note($"{Name}:Both({result})");

        public void TakesInt(int value) => Note($"{Name}:TakesInt({value})");

        public void Throws(string result) => throw new InvalidOperationException("thrown by the receiver");

        /// <summary>
        /// Its setter is a method named set_Token with one string parameter. It would fit by shape,
        /// so the refusal has to rest on its being a property accessor.
        /// </summary>
        public string Token { get; set; } = "";

        /// <summary>
        /// Marks where the each-frame pass begins, so the journal shows that messages came before
        /// it.
        /// </summary>
        protected override void OnFrame() => Note($"{Name}:frame");
    }

    private sealed class DerivedReceiver : Receiver
    {
    }

    /// <summary>
    /// Shares method names with Receiver, which lets tests put two receivers on one object. Its
    /// Throws does not throw and so shows whether delivery went on after a failure.
    /// </summary>
    private sealed class Other : Component
    {
        public void OnUserIDReturn(string result) => Note($"{Name}:Other.OnUserIDReturn({result})");

        public void Throws(string result) => Note($"{Name}:Other.Throws({result})");
    }

    [Fact]
    public void PostedFromAnotherThread_IsDeliveredAtTheStartOfTheNextFrame_InOrder_BeforeEachFrame()
    {
        using var f = new HostFixture();
        new SceneObject("SDKManager").AddComponent<Receiver>();
        // Gets creation and the first frame out of the way; with the journal cleared, frame 2
        // holds only the messages and the frame entry.
        f.Step();
        Journal.Clear();

        // One thread sends both messages, so their order is defined and can be asserted.
        var thread = new Thread(() =>
        {
            f.Host.Messages.Post("SDKManager", "OnUserIDReturn", "10001");
            f.Host.Messages.Post("SDKManager", "OnUserIDReturn", "with spaces and 中文");
        });
        thread.Start();
        thread.Join();
        Assert.Empty(Journal); // nothing before the frame

        f.Step();

        Assert.Equal(new[] { "2:SDKManager:OnUserIDReturn(10001)", "2:SDKManager:OnUserIDReturn(with spaces and 中文)", "2:SDKManager:frame" }, Journal);
    }

    [Fact]
    public void PostedDuringAFrame_WaitsForTheNextFrame()
    {
        using var f = new HostFixture();
        new SceneObject("o").AddComponent<Receiver>();
        f.Step();
        Journal.Clear();
        var sender = new SceneObject("sender").AddComponent<Probe>();
        // The hook posts in each frame the sender runs. Frame 2's message arrives in frame 3, and
        // the one posted in frame 3 is still queued when the test ends, hence a single entry.
        sender.FrameHook = _ => f.Host.Messages.Post("o", "NoArgument", null);

        f.Step(2);

        Assert.Equal(new[] { "3:o:NoArgument()" }, Only("NoArgument()"));
    }

    [Theory]
    [InlineData("Hidden", "o:Hidden(x)")]
    [InlineData("NoArgument", "o:NoArgument()")]
    [InlineData("Both", "o:Both(x)")]
    public void Send_FindsPublicNonPublicAndArgumentlessMethods(string method, string expected)
    {
        using var f = new HostFixture();
        new SceneObject("o").AddComponent<DerivedReceiver>(); // declared on a base type

        // No frame has been stepped, so the "0:" prefix expected below proves that Send calls the
        // method directly and does not queue it.
        Assert.Equal(1, f.Host.Messages.Send("o", method, "x"));

        Assert.Equal(new[] { "0:" + expected }, Journal.Where(e => !e.EndsWith(":create", StringComparison.Ordinal)));
    }

    [Fact]
    public void Send_CallsEveryComponentThatHasTheMethod_DisabledOnesToo()
    {
        using var f = new HostFixture();
        var obj = new SceneObject("o");
        obj.AddComponent<Receiver>();
        obj.AddComponent<Probe>(); // has no such method: skipped silently
        obj.AddComponent<Other>().Enabled = false;

        // Counts Receiver and the disabled Other but not Probe. One component lacking the method
        // is no error as long as another has it.
        Assert.Equal(2, f.Host.Messages.Send("o", "OnUserIDReturn", "7"));

        Assert.Equal(new[] { "0:o:OnUserIDReturn(7)", "0:o:Other.OnUserIDReturn(7)" }, Journal.Where(e => e.Contains("OnUserIDReturn", StringComparison.Ordinal)));
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// The reason differs by stage: an unknown object fails on the name, while the others find the
    /// object but no acceptable method. A wrong parameter type is reported like a missing method.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnUserIDReturn", "no active object has that name")]
    [InlineData("o", "Missing", "no component has a method 'Missing'")]
    [InlineData("o", "TakesInt", "no component has a method 'TakesInt'")] // wrong parameter type
    [InlineData("o", "set_Token", "no component has a method 'set_Token'")] // property setters are not receivers
    [InlineData("o", "OnFrame", "no component has a method 'OnFrame'")] // nor the engine's moments
    [InlineData("o", "OnDestroy", "no component has a method 'OnDestroy'")]
    [InlineData("o", "ToString", "no component has a method 'ToString'")]
    public void Undeliverable_IsOneLogLine_WithoutTheArgument(string objectName, string method, string reason)
    {
        using var f = new HostFixture();
        new SceneObject("o").AddComponent<Receiver>();
        new SceneObject("inactive").SetActive(false);
        Journal.Clear();

        f.Host.Messages.Post(objectName, method, "secret-argument");
        f.Step();

        var error = Assert.Single(f.Log.Errors);
        Assert.Contains($"message '{method}' to '{objectName}'", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Looks through all captured entries, not just the error, since an argument may be private
        // and must not reach the log at any level.
        Assert.DoesNotContain("secret-argument", string.Join("\n", f.Log.Entries.Select(e => e.Message)), StringComparison.Ordinal);
        // The refused method must not have run either; a run would have left its name in the
        // journal.
        Assert.DoesNotContain(Journal, e => e.Contains(method, StringComparison.Ordinal));
    }

    [Fact]
    public void InactiveObject_IsNotFound()
    {
        using var f = new HostFixture();
        var obj = new SceneObject("o");
        obj.AddComponent<Receiver>();
        // The component and its method exist, so being inactive is the only reason for the lookup
        // to fail.
        obj.SetActive(false);

        Assert.Equal(0, f.Host.Messages.Send("o", "NoArgument", ""));
        Assert.Contains("no active object", Assert.Single(f.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void ThrowingMethod_IsLoggedWithItsStack_AndTheOtherComponentsStillReceive()
    {
        using var f = new HostFixture();
        var obj = new SceneObject("o");
        // Added before Other, so the exception comes first and could cut off the delivery that
        // follows.
        obj.AddComponent<Receiver>();
        obj.AddComponent<Other>();

        f.Host.Messages.Post("o", "Throws", "x");
        f.Step();

        var error = Assert.Single(f.Log.Errors);
        Assert.Contains("message 'Throws' to 'o' failed in Receiver", error, StringComparison.Ordinal);
        Assert.Contains("thrown by the receiver", error, StringComparison.Ordinal);
        Assert.Contains(" at ", error, StringComparison.Ordinal); // the stack
        Assert.Contains("1:o:Other.Throws(x)", Journal);
        Assert.Contains("1:o:frame", Journal); // the frame went on
    }
}
