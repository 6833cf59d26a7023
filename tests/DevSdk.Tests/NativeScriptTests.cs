/*
 * Checks scripted native messages, which stand for a native side that speaks without being asked.
 * `NativeScript.Parse` turns text with one JSON object per line into `ScriptedMessage` items, and
 * `NativeScriptRunner` delivers them when the world reaches their frame. The parser tests need no
 * frames; the runner tests put an `AnswerRecorder` under the target name and compare what it
 * received.
 */
using Engine.Testing;

namespace DevSdk.Tests;

/// <summary>
/// The world runs as an iPhone, and messages are addressed to objects by name.
/// </summary>
public sealed class NativeScriptTests : IDisposable
{
    private readonly TestWorld _t = new(device => device.Platform = Engine.RuntimePlatform.IPhonePlayer);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Parse_MessageAsStringObjectOrMissing_SkipsBlankAndComments()
    {
        var script = NativeScript.Parse("""
            # the iOS side logs in on its own
            {"frame":5,"object":"TavixiOSPlatform","handler":"onLoginSuccess","message":{"sdkuserid":"7","username":"ann"}}

            {"frame":2,"object":"TavixiOSPlatform","handler":"onInitSuccess","message":"plain text"}
            {"frame":9,"object":"TavixAndroidPlatform","handler":"onLogoutSuccess"}
            """);

        // The result keeps the order of the text (5, 2, 9) and is not sorted by frame. An object
        // message stays as its JSON text, a string loses its quotes, and a missing message becomes
        // "".
        Assert.Equal(
            [
                new ScriptedMessage(5, "TavixiOSPlatform", "onLoginSuccess", """{"sdkuserid":"7","username":"ann"}"""),
                new ScriptedMessage(2, "TavixiOSPlatform", "onInitSuccess", "plain text"),
                new ScriptedMessage(9, "TavixAndroidPlatform", "onLogoutSuccess", ""),
            ],
            script);
    }

    /// <summary>
    /// In turn: frame below 1, fractional frame, frame as text, no frame, no object, empty handler,
    /// an array instead of an object, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"frame":0,"object":"O","handler":"h"}""")]
    [InlineData("""{"frame":1.5,"object":"O","handler":"h"}""")]
    [InlineData("""{"frame":"3","object":"O","handler":"h"}""")]
    [InlineData("""{"object":"O","handler":"h"}""")]
    [InlineData("""{"frame":3,"handler":"h"}""")]
    [InlineData("""{"frame":3,"object":"O","handler":""}""")]
    [InlineData("""[3,"O","h"]""")]
    [InlineData("""{"frame":3,"object":"O",""")]
    public void Parse_BrokenLine_FormatErrorNamesTheLine(string line)
    {
        // A valid line and a blank one come first, so the broken line is number 3: skipped lines
        // still count. `Assert.Throws` wants the exact type, so broken JSON must surface as a
        // `FormatException` too.
        var error = Assert.Throws<FormatException>(() => NativeScript.Parse("{\"frame\":1,\"object\":\"O\",\"handler\":\"h\"}\n\n" + line));
        Assert.StartsWith("native script line 3: ", error.Message);
    }

    [Fact]
    public void Runner_DeliversEachMessageAtTheStartOfItsFrame()
    {
        var ios = AnswerRecorder.On(_t.World, "TavixiOSPlatform");
        // Frame 240 is listed first on purpose, since delivery follows the frame number. The two
        // messages for frame 60 must both arrive in that frame, in script order.
        var runner = NativeScriptRunner.Start(_t.World, NativeScript.Parse("""
            {"frame":240,"object":"TavixiOSPlatform","handler":"onLogoutSuccess"}
            {"frame":1,"object":"TavixiOSPlatform","handler":"onInitSuccess","message":"{}"}
            {"frame":60,"object":"TavixiOSPlatform","handler":"onLoginSuccess","message":{"sdkuserid":"7"}}
            {"frame":60,"object":"TavixiOSPlatform","handler":"onLogonInvalid","message":{"msg":"kicked"}}
            """));

        _t.RunFrames(300);

        Assert.Equal(
            [
                new Delivered("TavixiOSPlatform", "onInitSuccess", "{}", 1),
                new Delivered("TavixiOSPlatform", "onLoginSuccess", """{"sdkuserid":"7"}""", 60),
                new Delivered("TavixiOSPlatform", "onLogonInvalid", """{"msg":"kicked"}""", 60),
                new Delivered("TavixiOSPlatform", "onLogoutSuccess", "", 240),
            ],
            ios.Received);
        // Delivered messages leave the queue, so nothing is pending after frame 300.
        Assert.Equal(0, runner.PendingCount);
    }

    [Fact]
    public void Runner_KeepsRunningAcrossSceneLoads_DropsMessagesForMissingObjects()
    {
        NativeScriptRunner.Start(_t.World, NativeScript.Parse("""
            {"frame":3,"object":"Nobody","handler":"onInitSuccess"}
            {"frame":6,"object":"TavixiOSPlatform","handler":"onInitSuccess"}
            """));
        var ios = AnswerRecorder.On(_t.World, "TavixiOSPlatform");
        _t.RunFrames(2);
        // The scene changes after frame 2, before either message is due, so the runner has to
        // survive the load and keep counting world frames.
        _t.World.LoadScene(new Engine.Scene("Next", _ => { }));
        _t.RunFrames(10);

        Assert.Equal(6, ios.Received.Single().Frame);
        // A message without a target is dropped with a warning instead of an exception, and the
        // one for frame 6 still arrives.
        Assert.Contains("Native message dropped: no object named 'Nobody' (handler onInitSuccess)", _t.Lines(Engine.LogLevel.Warning));
    }
}
