using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Lines up the active children side by side, centred in this rectangle, each at its own size: a
/// row of buttons stays centred when one of them is hidden.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    /// <summary>Gap between two children, in reference units.</summary>
    public float Spacing { get; set; }

    internal RectF Place(RectTransform child, RectF area)
    {
        var row = new List<RectTransform>();
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            var node = GameObject.GetChild(i);
            if (node.ActiveSelf && node.GetComponent<RectTransform>() is { } rect)
            {
                row.Add(rect);
            }
        }

        var total = row.Sum(r => r.SizeDelta.X) + (Spacing * Math.Max(0, row.Count - 1));
        var x = area.X + ((area.Width - total) / 2f);
        foreach (var item in row)
        {
            if (item == child)
            {
                var size = item.SizeDelta;
                return new RectF(x, area.Y + ((area.Height - size.Y) / 2f), size.X, size.Y);
            }

            x += item.SizeDelta.X + Spacing;
        }

        return child.Place(area);
    }
}
