/*
 * Checks the queue that carries messages from native code to components: Send names an object, a
 * handler and a text, and the next frame delivers it. Receiver is the target, and its Heard list
 * records handler calls and updates in one sequence, so tests can compare their order. The tests
 * cover timing, missing text, targets that cannot be reached, failing handlers and the list of
 * handler names.
 */
using Engine.Testing;

namespace Engine.Native.Tests;

public sealed class Receiver : Component
{
    public List<string> Heard { get; } = new();

    [NativeHandler]
    public void onText(string text) => Heard.Add("text:" + text);

    [NativeHandler]
    public void onPing() => Heard.Add("ping");

    [NativeHandler]
    public void onBoom(string text) => throw new InvalidOperationException("boom " + text);

    /// <summary>
    /// Carries the attribute but takes two texts, so it does not count as a handler and a message
    /// to it is dropped.
    /// </summary>
    [NativeHandler]
    public void onPair(string first, string second) => Heard.Add("pair:" + first + second);

    public void NotMarked(string text) => Heard.Add("unmarked:" + text);

    protected override void Update() => Heard.Add("update");
}

public sealed class NativeMessageTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Receiver _receiver;

    /// <summary>
    /// The object is created without naming a world, so the test world must exist first; the field
    /// initialiser of _t runs before this body.
    /// </summary>
    public NativeMessageTests() => _receiver = new GameObject("Bridge").AddComponent<Receiver>();

    public void Dispose() => _t.Dispose();

    private IEnumerable<string> Warnings => _t.Lines(LogLevel.Warning);

    [Fact]
    public void Send_DeliversAtTheStartOfTheNextFrame_BeforeUpdates()
    {
        NativeMessages.Send(_t.World, "Bridge", "onText", "hello");
        Assert.Empty(_receiver.Heard);

        _t.RunFrames(1);

        Assert.Equal(["text:hello", "update"], _receiver.Heard);
    }

    /// <summary>
    /// Join makes sure the message is queued before the frame runs; without it the test would
    /// depend on thread timing.
    /// </summary>
    [Fact]
    public void Send_FromAnotherThread_IsDeliveredOnTheMainThread()
    {
        var thread = new Thread(() => NativeMessages.Send(_t.World, "Bridge", "onText", "from afar"));
        thread.Start();
        thread.Join();

        _t.RunFrames(1);

        Assert.Contains("text:from afar", _receiver.Heard);
    }

    [Fact]
    public void ParameterlessHandler_IsCalledWithoutTheText()
    {
        NativeMessages.Send(_t.World, "Bridge", "onPing", "ignored");
        _t.RunFrames(1);
        // Only the first entry is checked, because the frame's own update follows it.
        Assert.Equal("ping", _receiver.Heard[0]);
    }

    [Fact]
    public void AbsentText_ArrivesAsTheEmptyText()
    {
        NativeMessages.Send(_t.World, "Bridge", "onText", null);
        _t.RunFrames(1);
        Assert.Equal("text:", _receiver.Heard[0]);
    }

    /// <summary>
    /// The rows fail for different reasons: no such object, no such method, no attribute, too many
    /// parameters, or an inherited name that is not a marked handler. Each gives exactly one
    /// warning naming the handler, and the frame still updates.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "onText")]
    [InlineData("Bridge", "onMissing")]
    [InlineData("Bridge", "NotMarked")]
    [InlineData("Bridge", "onPair")]
    [InlineData("Bridge", "ToString")]
    [InlineData("Bridge", "StartTask")]
    public void UnknownTarget_IsDroppedWithOneWarning(string objectName, string handler)
    {
        NativeMessages.Send(_t.World, objectName, handler, "x");
        _t.RunFrames(1);

        Assert.Equal(["update"], _receiver.Heard);
        var warning = Assert.Single(Warnings);
        Assert.Contains(handler, warning);
    }

    /// <summary>
    /// Heard stays fully empty because an inactive object gets no update either. The lost message
    /// still leaves one warning.
    /// </summary>
    [Fact]
    public void InactiveObject_ReceivesNothing()
    {
        _receiver.GameObject.SetActive(false);
        NativeMessages.Send(_t.World, "Bridge", "onText", "x");
        _t.RunFrames(1);

        Assert.Empty(_receiver.Heard);
        Assert.Single(Warnings);
    }

    /// <summary>
    /// The exception from onBoom ends up in the error log, and the message queued behind it is
    /// delivered in the same frame.
    /// </summary>
    [Fact]
    public void HandlerError_IsLogged_AndTheFrameGoesOn()
    {
        NativeMessages.Send(_t.World, "Bridge", "onBoom", "1");
        NativeMessages.Send(_t.World, "Bridge", "onText", "after");
        _t.RunFrames(1);

        Assert.Contains(_t.Lines(LogLevel.Error), line => line.Contains("boom 1", StringComparison.Ordinal));
        Assert.Equal(["text:after", "update"], _receiver.Heard);
    }

    [Fact]
    public void Messages_KeepTheirOrder()
    {
        NativeMessages.Send(_t.World, "Bridge", "onText", "1");
        NativeMessages.Send(_t.World, "Bridge", "onPing", "");
        NativeMessages.Send(_t.World, "Bridge", "onText", "2");
        _t.RunFrames(1);

        Assert.Equal(["text:1", "ping", "text:2", "update"], _receiver.Heard);
    }

    /// <summary>
    /// onPair and NotMarked are missing from the result, since both the attribute and a fitting
    /// signature are required. Sorting makes the comparison independent of the set's order.
    /// </summary>
    [Fact]
    public void HandlerNames_AreExactlyTheMarkedMethodsTakingOneTextOrNothing() =>
        Assert.Equal(["onBoom", "onPing", "onText"], NativeMessages.HandlerNames(typeof(Receiver)).Order(StringComparer.Ordinal));
}
