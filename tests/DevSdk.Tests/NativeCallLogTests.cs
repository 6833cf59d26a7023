/*
 * Checks the log that writes calls on the activity as JSON lines, one object per call. Most tests
 * attach a NativeCallLog to the fixture's activity, make calls, dispose the log and only then read
 * the file back through Lines. Others call the static NativeCallLog.Line directly, which needs
 * neither a file nor an attached object, to check how single values are written. All files live
 * under the test world's root.
 */
using System.Text.Json;
using Engine.Native;

namespace DevSdk.Tests;

public sealed class NativeCallLogTests : IDisposable
{
    private readonly StandInFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string LogPath => Path.Combine(_f.T.Root, "logs", "calls.jsonl");

    /// <summary>
    /// A line that is not complete JSON makes the parse throw, so reading alone checks the format.
    /// Clone gives each element its own data, independent of the document it was parsed from.
    /// </summary>
    private List<JsonElement> Lines() =>
        File.ReadAllLines(LogPath).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    private static string Kinds(JsonElement line) =>
        string.Join(",", line.GetProperty("args").EnumerateArray().Select(a => a.GetProperty("kind").GetString()));

    [Fact]
    public void EveryCall_OneJsonLine_MethodKindsValuesResultFrame()
    {
        // The block ends before the file is read, so the log is closed by then. Attach comes
        // before the calls because the log learns of them from the activity, and the two frames
        // make the logged frame number 2.
        using (var log = new NativeCallLog(_f.World, LogPath))
        {
            log.Attach(_f.Activity);
            _f.T.RunFrames(2);
            _f.Activity.Call("requestShare", true, "title", null, "/a.png", "", "https://u", 20003, "ext");
            _f.Activity.Call("requestTavixSdkLogPurchase", "o-1", 6.5, "USD");
            _f.Activity.Call<int>("requestTavixSdkGetChannelId");
            _f.Activity.Call<bool>("requestTavixSdkcallExtendApi", 4);
        }

        var lines = Lines();
        Assert.Equal(["requestShare", "requestTavixSdkLogPurchase", "requestTavixSdkGetChannelId", "requestTavixSdkcallExtendApi"],
            lines.Select(l => l.GetProperty("method").GetString()));
        Assert.All(lines, l => Assert.Equal(2, l.GetProperty("frame").GetInt64()));

        var share = lines[0].GetProperty("args");
        // A null text still has the kind String; only its value is JSON null, while an empty text
        // stays empty. The two must remain distinguishable in the log.
        Assert.Equal("boolean,String,String,String,String,String,int,String", Kinds(lines[0]));
        Assert.True(share[0].GetProperty("value").GetBoolean());
        Assert.Equal(JsonValueKind.Null, share[2].GetProperty("value").ValueKind);
        Assert.Equal("", share[4].GetProperty("value").GetString());
        Assert.Equal(20003, share[6].GetProperty("value").GetInt32());
        Assert.Equal("void", lines[0].GetProperty("result").GetProperty("kind").GetString());
        // A void result has no value member at all, which sets it apart from a String result that
        // is null.
        Assert.False(lines[0].GetProperty("result").TryGetProperty("value", out _));

        Assert.Equal("String,double,String", Kinds(lines[1]));
        Assert.Equal(6.5, lines[1].GetProperty("args")[1].GetProperty("value").GetDouble());
        Assert.Equal(("int", 1), (lines[2].GetProperty("result").GetProperty("kind").GetString(), lines[2].GetProperty("result").GetProperty("value").GetInt32()));
        Assert.False(lines[3].GetProperty("result").GetProperty("value").GetBoolean());
    }

    /// <summary>
    /// Only a key with content becomes "***". An empty or null key is logged as it is, so the log
    /// still shows that none was given.
    /// </summary>
    [Theory]
    [InlineData("k3y-0f-th3-g4me", "***")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Init_ProductKeyMasked_IdKept(string? key, string? logged)
    {
        using (var log = new NativeCallLog(_f.World, LogPath))
        {
            log.Attach(_f.Activity);
            _f.Activity.Call("requestTavixSdkInit", "1001", key);
        }

        var args = Lines().Single().GetProperty("args");
        Assert.Equal("1001", args[0].GetProperty("value").GetString());
        Assert.Equal("String", args[1].GetProperty("kind").GetString());
        Assert.Equal(logged, args[1].GetProperty("value").GetString());
        // Every text contains the empty text, so the search makes sense only for a key with
        // content. It covers the whole file, not just the argument.
        if (!string.IsNullOrEmpty(key))
        {
            Assert.DoesNotContain(key, File.ReadAllText(LogPath));
        }
    }

    /// <summary>
    /// The int 7 stands where a String is needed, so no method matches. The caller still gets the
    /// JavaException, and the one line written keeps the kinds as passed, which shows why the
    /// lookup failed.
    /// </summary>
    [Fact]
    public void FailedCall_LoggedWithError_AndStillRaised()
    {
        using (var log = new NativeCallLog(_f.World, LogPath))
        {
            log.Attach(_f.Activity);
            Assert.Throws<JavaException>(() => _f.Activity.Call("requestTavixSdkInit", "1001", 7));
        }

        var line = Lines().Single();
        Assert.Equal("String,int", Kinds(line));
        Assert.StartsWith("java.lang.NoSuchMethodError", line.GetProperty("error").GetString());
    }

    /// <summary>
    /// JSON numbers cannot express NaN, so the value goes out as the text "NaN" and the line stays
    /// parseable.
    /// </summary>
    [Fact]
    public void Line_NonFiniteDouble_WrittenAsText()
    {
        var line = NativeCallLog.Line(0, "requestTavixSdkLogPurchase",
            [JavaValue.Of("o"), JavaValue.Of(double.NaN), JavaValue.Of("USD")], JavaValue.Void, null);

        Assert.Equal("NaN", JsonDocument.Parse(line).RootElement.GetProperty("args")[1].GetProperty("value").GetString());
    }

    /// <summary>
    /// These values lose something if written carelessly: long.MaxValue passed through a double
    /// would become 9223372036854775808, 0.1 + 0.2 cut to fewer digits would read 0.3, and negative
    /// zero would lose its sign.
    /// </summary>
    public static TheoryData<JavaValue, string> Numbers => new()
    {
        { JavaValue.Of(int.MinValue), "-2147483648" },
        { JavaValue.Of(long.MaxValue), "9223372036854775807" },
        { JavaValue.Of(0.1 + 0.2), "0.30000000000000004" },
        { JavaValue.Of(1e21), "1E+21" },
        { JavaValue.Of(double.Epsilon), "5E-324" },
        { JavaValue.Of(-0.0), "-0" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Line_Number_WrittenAsAJsonNumberThatKeepsItsValue(JavaValue number, string text)
    {
        var line = NativeCallLog.Line(0, "m", [number], JavaValue.Void, null);

        var value = JsonDocument.Parse(line).RootElement.GetProperty("args")[0].GetProperty("value");
        Assert.Equal(JsonValueKind.Number, value.ValueKind);
        // The raw text is compared because a parsed number would hide differences: -0 equals 0
        // once read as a double.
        Assert.Equal(text, value.GetRawText());
    }

    /// <summary>
    /// Creating the log is enough to clear the file; nothing is attached or called. The directory
    /// is made first because WriteAllText does not create it.
    /// </summary>
    [Fact]
    public void NewLog_EmptiesAnOldFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        File.WriteAllText(LogPath, "old\n");
        new NativeCallLog(_f.World, LogPath).Dispose();

        Assert.Equal("", File.ReadAllText(LogPath));
    }
}
