using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Routes the pointer to the UI: each frame it finds the topmost graphic under the pointer that
/// catches it (the one drawn last) and the button on it or above it. A button is clicked when the
/// pointer is pressed and released over it. While this component is off, the UI takes no clicks.
/// </summary>
public sealed class EventSystem : Component
{
    private Button? _hovered;
    private Button? _pressed;

    protected override void Update()
    {
        var input = World.Input;
        var point = UiScreen.For(World.Renderer).ToReference(input.PointerPosition);
        var target = ButtonAt(point);

        if (target != _hovered)
        {
            if (_hovered is { IsAlive: true })
            {
                _hovered.IsHovered = false;
            }

            _hovered = target;
            if (target != null)
            {
                target.IsHovered = true;
            }
        }

        if (input.PointerPressed && target != null)
        {
            _pressed = target;
            target.IsPressed = true;
        }

        if (input.PointerReleased && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            if (pressed == target && pressed.IsLive && pressed.Interactable)
            {
                pressed.OnClick.Invoke();
            }
        }
    }

    protected override void OnDisable()
    {
        _pressed = null;
        if (_hovered is { IsAlive: true })
        {
            _hovered.IsHovered = false;
        }

        _hovered = null;
    }

    /// <summary>The interactable button that a pointer at this point (reference units) would reach, if any.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        var hit = TopmostGraphicAt(point);
        for (var node = hit?.GameObject; node != null; node = node.Parent)
        {
            if (node.GetComponent<Button>() is { } button)
            {
                return button.IsLive && button.Interactable ? button : null;
            }
        }

        return null;
    }

    /// <summary>The live graphic under the point that catches the pointer, drawn last among those.</summary>
    public Graphic? TopmostGraphicAt(Vector2 point)
    {
        Graphic? hit = null;
        foreach (var root in World.RootObjects.ToArray())
        {
            foreach (var node in root.SelfAndDescendants(includeInactive: false))
            {
                foreach (var component in node.Components)
                {
                    if (component is Graphic { IsLive: true, RaycastTarget: true } graphic && graphic.RectTransform.Rect.Contains(point))
                    {
                        hit = graphic;
                    }
                }
            }
        }

        return hit;
    }
}
