using Engine.Native;
using Sdk.Platform;
using Sdk.Tests;

namespace DevSdk.Tests;

/// <summary>
/// The hand-kept parts of these tests against what they stand for, so that a handler or a Java method
/// added without its test fails here, naming what has no test.
/// </summary>
public sealed class StandInCoverageTests
{
    /// <summary>The handlers the listener the stand-in answers by default takes.</summary>
    internal static readonly IReadOnlySet<string> AndroidHandlers = NativeMessages.HandlerNames(typeof(TavixAndroidPlatform));

    [Fact]
    public void AnswerRecorder_TakesExactlyTheHandlersOfBothBridges()
    {
        // A recorder short of a handler drops the stand-in's answer as the bridge would not; one with a
        // handler no bridge has records an answer the bridge would drop.
        var bridges = AndroidHandlers.Union(NativeMessages.HandlerNames(typeof(TavixiOSPlatform))).ToHashSet(StringComparer.Ordinal);
        var recorder = NativeMessages.HandlerNames(typeof(AnswerRecorder));

        Assert.True(recorder.IsSupersetOf(bridges), "AnswerRecorder has no [NativeHandler] for: " + BridgeRequestSweep.Listed(bridges.Except(recorder)));
        Assert.True(bridges.IsSupersetOf(recorder), "AnswerRecorder takes handlers no bridge has: " + BridgeRequestSweep.Listed(recorder.Except(bridges)));
    }

    [Fact]
    public void HeadlessTables_HaveARowForEveryJavaMethod()
    {
        // A method without a result may answer, so its row is a request; one with a result is a query.
        var requests = HeadlessAnswerTests.Requests.Select(row => (string)row[0]!).ToHashSet(StringComparer.Ordinal);
        var queries = HeadlessAnswerTests.Queries.Select(row => (string)row[0]!).ToHashSet(StringComparer.Ordinal);
        var methods = ActivityContractTests.JavaMethods.Select(row => (Name: (string)row[0]!, Answers: (char)row[2]! == 'V')).ToList();

        var noRequestRow = methods.Where(m => m.Answers && !requests.Contains(m.Name)).Select(m => m.Name);
        var noQueryRow = methods.Where(m => !m.Answers && !queries.Contains(m.Name)).Select(m => m.Name);

        Assert.True(!noRequestRow.Any(), "HeadlessAnswerTests.Requests has no row for: " + BridgeRequestSweep.Listed(noRequestRow));
        Assert.True(!noQueryRow.Any(), "HeadlessAnswerTests.Queries has no row for: " + BridgeRequestSweep.Listed(noQueryRow));
    }
}
