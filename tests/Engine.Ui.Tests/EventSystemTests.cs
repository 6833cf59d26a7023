/*
 * Drives pointer input through a whole world and checks which button, if any, reacts. The
 * constructor sets up an event system and one button whose listener counts clicks; a test then
 * sets the input in window pixels, runs a frame so the event system handles it, and reads the
 * counter or the button's state. Rects are given in reference units, so pixel positions must be
 * converted before they are compared with them.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Ui.Tests;

public sealed class EventSystemTests : IDisposable
{
    private readonly TestWorld _t = new(); // 540 x 960 pixels: half the reference size
    private readonly GameObject _events;
    private readonly Button _button;
    private int _clicks;

    public EventSystemTests()
    {
        _events = new GameObject("EventSystem");
        _events.AddComponent<EventSystem>();
        // The button covers x 100 to 400 and y 200 to 300 in reference units, which is x 50 to 200
        // and y 100 to 150 in pixels.
        _button = MakeButton("btn", new Vector2(100, 200), new Vector2(300, 100));
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _t.Dispose();

    private static Button MakeButton(string name, Vector2 topLeft, Vector2 size)
    {
        var node = new GameObject(name);
        node.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, topLeft, size);
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }

    private void ClickAtPixel(float x, float y)
    {
        // The click is only recorded here; the button's listeners run during the frame that
        // follows.
        _t.World.Input.Click(new Vector2(x, y));
        _t.RunFrames(1);
    }

    [Theory]
    [InlineData(51, 101, 1)] // reference (102, 202): inside
    [InlineData(199, 149, 1)] // reference (398, 298): inside, near the far corner
    [InlineData(49, 120, 0)] // left of it
    [InlineData(120, 151, 0)] // below it
    public void Click_RunsActionOnlyInsideButtonRect(float x, float y, int expected)
    {
        ClickAtPixel(x, y);
        Assert.Equal(expected, _clicks);
    }

    [Fact]
    public void Click_OnGraphicDrawnOverButton_IsBlocked()
    {
        // The cover is a later root filling the screen, so it is drawn over the button and takes
        // the hit until RaycastTarget is switched off.
        var cover = new GameObject("cover");
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>();

        ClickAtPixel(100, 120);
        Assert.Equal(0, _clicks);

        cover.GetComponent<Image>()!.RaycastTarget = false;
        ClickAtPixel(100, 120);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Click_OnChildWithoutButton_ReachesButtonAbove()
    {
        var label = new GameObject("label");
        label.SetParent(_button.GameObject);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Image>();

        ClickAtPixel(100, 120);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void PressOnButton_ReleaseElsewhere_DoesNotClick_AndPressedTintShows()
    {
        var input = _t.World.Input;
        input.PointerPosition = new Vector2(100, 120);
        input.PointerPressed = true;
        input.PointerDown = true;
        _t.RunFrames(1);
        Assert.True(_button.IsPressed);
        Assert.Equal(_button.PressedTint, _button.GetComponent<Image>()!.Tint);

        // Pixel (400, 800) is reference (800, 1600), far outside the button, so the release must
        // end the press without a click.
        input.PointerPosition = new Vector2(400, 800);
        input.PointerDown = false;
        input.PointerReleased = true;
        _t.RunFrames(1);

        Assert.Equal(0, _clicks);
        Assert.False(_button.IsPressed);
        Assert.Equal(_button.NormalTint, _button.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void Click_WithEventSystemHidden_OrButtonHiddenOrNotInteractable_DoesNothing()
    {
        _events.SetActive(false);
        ClickAtPixel(100, 120);
        // Each state is restored before the next is tried, so that no click is stopped by two
        // causes at once.
        _events.SetActive(true);

        _button.Interactable = false;
        ClickAtPixel(100, 120);
        _button.Interactable = true;

        _button.GameObject.SetActive(false);
        ClickAtPixel(100, 120);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Click_ActionThatThrows_IsLogged_OtherActionsStillRun()
    {
        _button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        _button.OnClick.AddListener(() => _clicks += 10);

        ClickAtPixel(100, 120);

        // The constructor's listener adds 1 and the last one adds 10; 11 proves that the throwing
        // listener between them stopped neither.
        Assert.Equal(11, _clicks);
        Assert.Contains(_t.Lines(LogLevel.Error), line => line.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Click_InLetterboxedWindow_MapsPixelsThroughOffset()
    {
        _t.Renderer.Width = 800; // scale 0.5, bars of 130 pixels left and right
        // Pixel 190 less the bar of 130 is 60, or 120 in reference units: inside. Pixel 60 below
        // lies in the bar and would hit only if the offset were ignored.
        ClickAtPixel(130 + 60, 120);
        Assert.Equal(1, _clicks);
        ClickAtPixel(60, 120);
        Assert.Equal(1, _clicks);
    }
}
