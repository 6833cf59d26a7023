using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A rectangle in reference units (see <see cref="UiScreen"/>), placed within the rectangle of the
/// nearest ancestor that has one, or within the reference screen. Y grows downwards: an anchor or
/// pivot of (0, 0) is the top left corner, (1, 1) the bottom right.
/// </summary>
/// <remarks>
/// The anchors mark a region of the parent; <see cref="SizeDelta"/> is what the rectangle adds to
/// that region's size, and <see cref="AnchoredPosition"/> moves its pivot from the pivot's place in
/// the region. With both anchors at one point, <see cref="SizeDelta"/> is simply the size.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle's size; setting it changes <see cref="SizeDelta"/> so that the size becomes the value.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var region = AnchorRegion(ParentRect());
            SizeDelta = value - region.Size;
        }
    }

    /// <summary>The rectangle in reference units of the whole screen.</summary>
    public RectF Rect
    {
        get
        {
            var parent = ParentRect();
            if (GameObject.Parent?.GetComponent<HorizontalLayoutGroup>() is { IsLive: true } group && GameObject.ActiveSelf)
            {
                return group.Place(this, parent);
            }

            return Place(parent);
        }
    }

    /// <summary>Anchors at one point of the parent, the pivot placed there with an offset; size as given.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * margin);
        return this;
    }

    internal RectF Place(RectF parent)
    {
        var region = AnchorRegion(parent);
        var size = region.Size + SizeDelta;
        var pivotPoint = new Vector2(region.X, region.Y) + (region.Size * Pivot) + AnchoredPosition;
        var min = pivotPoint - (size * Pivot);
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    private RectF AnchorRegion(RectF parent)
    {
        var min = new Vector2(parent.X, parent.Y) + (parent.Size * AnchorMin);
        var max = new Vector2(parent.X, parent.Y) + (parent.Size * AnchorMax);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private RectF ParentRect()
    {
        for (var node = GameObject.Parent; node != null; node = node.Parent)
        {
            if (node.GetComponent<RectTransform>() is { } rect)
            {
                return rect.Rect;
            }
        }

        return UiScreen.ReferenceRect;
    }
}
