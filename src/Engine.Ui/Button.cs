using Engine.Rendering;

namespace Engine.Ui;

/// <summary>The actions a button runs when clicked, in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
    }

    public void RemoveListener(Action action) => _listeners.Remove(action);

    /// <summary>Runs every action; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var action in _listeners.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                World.Current.Logger.Exception(ex, "Click action failed");
            }
        }
    }
}

/// <summary>
/// A clickable element: the event system clicks it when the pointer goes down and up again over it.
/// Tints its graphic while hovered or pressed.
/// </summary>
public sealed class Button : Component
{
    private bool _hovered;
    private bool _pressed;
    private bool _interactable = true;

    public ClickEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(235, 235, 235);

    public Color PressedTint { get; set; } = new(190, 190, 190);

    public Color DisabledTint { get; set; } = new(150, 150, 150, 200);

    /// <summary>The graphic that shows the state; by default the one on the button's object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsHovered
    {
        get => _hovered;
        internal set
        {
            _hovered = value;
            ApplyTint();
        }
    }

    public bool IsPressed
    {
        get => _pressed;
        internal set
        {
            _pressed = value;
            ApplyTint();
        }
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var target = TargetGraphic ?? GetComponent<Graphic>();
        if (target == null)
        {
            return;
        }

        target.Tint = !_interactable ? DisabledTint : _pressed ? PressedTint : _hovered ? HoverTint : NormalTint;
    }
}
