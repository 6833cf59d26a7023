/*
 * Records native messages so that tests can compare what was sent, to whom and in which frame.
 * `On` puts the component on a named object, a message for that object ends in the handler method
 * of the same name, and the handler passes its own name and the untouched text to `Record`.
 * `Record` adds the object name and the current frame and appends a `Delivered` to `Received`.
 * Call `On` before running the frame that delivers the answer, or there is no recorder to take it.
 */
using Engine;
using Engine.Native;

namespace DevSdk.Tests;

/// <summary>One native message as it arrived: object, handler, text and the frame that delivered it.</summary>
public sealed record Delivered(string Object, string Handler, string Text, long Frame);

/// <summary>
/// Stands where a bridge component would: takes every answer handler a native SDK may name (all with
/// the text, so the test sees what was sent) and records the deliveries.
/// </summary>
public sealed class AnswerRecorder : Component
{
    /// <summary>
    /// Entries stand in order of arrival, and tests rely on that when they index into the list or
    /// compare handler sequences. Nothing here clears it, so a count covers the whole life of the
    /// recorder.
    /// </summary>
    public List<Delivered> Received { get; } = new();

    /// <summary>
    /// The object name is the address native messages are sent to, so it must equal the name the
    /// sender uses, for example "GameListener" after a listener of that name is set.
    /// </summary>
    public static AnswerRecorder On(World world, string objectName)
    {
        var host = new GameObject(objectName, world);
        // Keeps the recorder through scene loads; a test that loads a scene between two frames
        // still expects a later message to arrive here.
        GameObject.DontDestroyOnLoad(host);
        return host.AddComponent<AnswerRecorder>();
    }

    /// <summary>
    /// `nameof` ties the recorded handler to the method name, so renaming a method changes both the
    /// message it can take and the string the tests compare.
    /// </summary>
    [NativeHandler]
    public void onInitSuccess(string text) => Record(nameof(onInitSuccess), text);

    [NativeHandler]
    public void onInitFaliure(string text) => Record(nameof(onInitFaliure), text);

    [NativeHandler]
    public void onLoginSuccess(string text) => Record(nameof(onLoginSuccess), text);

    [NativeHandler]
    public void onLoginCancel(string text) => Record(nameof(onLoginCancel), text);

    [NativeHandler]
    public void onLoginFailed(string text) => Record(nameof(onLoginFailed), text);

    [NativeHandler]
    public void onLogonInvalid(string text) => Record(nameof(onLogonInvalid), text);

    [NativeHandler]
    public void onSwitchAccountSuccess(string text) => Record(nameof(onSwitchAccountSuccess), text);

    /// <summary>
    /// The spelling is the one the sender uses: the Fail button of the switch dialog is expected to
    /// answer with exactly "onSwtichAccountFaliure". Correcting it here alone would lose that
    /// message.
    /// </summary>
    [NativeHandler]
    public void onSwtichAccountFaliure(string text) => Record(nameof(onSwtichAccountFaliure), text);

    [NativeHandler]
    public void onSwitchAccountCancel(string text) => Record(nameof(onSwitchAccountCancel), text);

    [NativeHandler]
    public void onLogoutSuccess(string text) => Record(nameof(onLogoutSuccess), text);

    [NativeHandler]
    public void onLogoutFailure(string text) => Record(nameof(onLogoutFailure), text);

    [NativeHandler]
    public void onExitSuccess(string text) => Record(nameof(onExitSuccess), text);

    [NativeHandler]
    public void onExitFailure(string text) => Record(nameof(onExitFailure), text);

    [NativeHandler]
    public void onPaySuccess(string text) => Record(nameof(onPaySuccess), text);

    [NativeHandler]
    public void onPayFailed(string text) => Record(nameof(onPayFailed), text);

    [NativeHandler]
    public void onPayCancel(string text) => Record(nameof(onPayCancel), text);

    [NativeHandler]
    public void onShareCancelAction(string text) => Record(nameof(onShareCancelAction), text);

    [NativeHandler]
    public void onShareFailedAction(string text) => Record(nameof(onShareFailedAction), text);

    [NativeHandler]
    public void onShareSuccessdAction(string text) => Record(nameof(onShareSuccessdAction), text);

    [NativeHandler]
    public void onClickProtocol(string text) => Record(nameof(onClickProtocol), text);

    [NativeHandler]
    public void onAdClickedAction(string text) => Record(nameof(onAdClickedAction), text);

    [NativeHandler]
    public void onAdClosedAction(string text) => Record(nameof(onAdClosedAction), text);

    [NativeHandler]
    public void onAdPlayCompleteAction(string text) => Record(nameof(onAdPlayCompleteAction), text);

    [NativeHandler]
    public void onAdPlayFailedAction(string text) => Record(nameof(onAdPlayFailedAction), text);

    [NativeHandler]
    public void onGetOAIDResultAction(string text) => Record(nameof(onGetOAIDResultAction), text);

    [NativeHandler]
    public void onOpenBrowserSucccess(string text) => Record(nameof(onOpenBrowserSucccess), text);

    [NativeHandler]
    public void onOpenBrowserFailed(string text) => Record(nameof(onOpenBrowserFailed), text);

    [NativeHandler]
    public void onAccountUnCancellationSuccess(string text) => Record(nameof(onAccountUnCancellationSuccess), text);

    [NativeHandler]
    public void onAccountUnCancellationFail(string text) => Record(nameof(onAccountUnCancellationFail), text);

    [NativeHandler]
    public void onReLoginFromInvalid(string text) => Record(nameof(onReLoginFromInvalid), text);

    /// <summary>
    /// The frame is read when the message arrives, so it is the frame of delivery: a request made
    /// after frame 3 and answered in the next one is recorded with 4.
    /// </summary>
    private void Record(string handler, string text) => Received.Add(new Delivered(Name, handler, text, World.FrameCount));
}
