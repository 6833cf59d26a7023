using System.Numerics;

namespace Engine;

/// <summary>Pointer state of the current frame, in screen pixels; the driver fills it before each frame.</summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    /// <summary>The button went down during this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The button went up during this frame: a click ends here.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Sets the state for one frame of a click at a point: pressed and released together.</summary>
    public void Click(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = true;
        PointerReleased = true;
        PointerDown = false;
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
    }
}
