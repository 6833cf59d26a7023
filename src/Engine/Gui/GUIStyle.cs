using Engine.Rendering;

namespace Engine.Gui;

/// <summary>How an immediate-mode label looks. A new style: the default font size, white, top left, no wrapping, no clipping.</summary>
public sealed class GUIStyle
{
    /// <summary>The size that a font size of 0 stands for, in GUI units.</summary>
    public const int DefaultFontSize = 13;

    /// <summary>Font size in GUI units; 0 or less means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; }

    /// <summary>Cuts off text outside the label's rectangle; a new style lets it run on.</summary>
    public bool Clipping { get; set; }

    internal float EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;
}
