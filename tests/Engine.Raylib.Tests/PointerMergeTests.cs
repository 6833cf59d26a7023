namespace Engine.Raylib.Tests;

/// <summary>A press and a release within one frame: Raylib shows nothing, the X server's events show the click.</summary>
public sealed class PointerMergeTests
{
    [Theory]
    // Raylib saw the click's halves in frames of their own: its flags stand.
    [InlineData(true, false, true, 1, 0, true, true, false)]
    [InlineData(false, true, false, 0, 1, true, false, true)]
    // Press and release in one frame: Raylib's state did not change; the server saw both.
    [InlineData(false, false, false, 1, 1, true, true, true)]
    [InlineData(false, false, false, 2, 2, true, true, true)]
    // Not a click on this window: the cursor is elsewhere, or only half of a click arrived, or the button is held.
    [InlineData(false, false, false, 1, 1, false, false, false)]
    [InlineData(false, false, false, 1, 0, true, false, false)]
    [InlineData(false, false, true, 1, 1, true, false, false)]
    // No events at all.
    [InlineData(false, false, false, 0, 0, true, false, false)]
    public void Merge_FlagsOfTheFrame(bool pressed, bool released, bool down, int serverPresses, int serverReleases, bool onWindow, bool expectPressed, bool expectReleased)
    {
        Assert.Equal((expectPressed, expectReleased), X11ButtonEvents.Merge(pressed, released, down, (serverPresses, serverReleases), onWindow));
    }
}
