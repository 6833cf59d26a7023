/*
 * Builds a scene with one object, whose TitleCard component paints the picture in Draw: two filled
 * rectangles, then the title over them, all sized from the renderer's current width and height, so
 * no layout is kept between draws.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Player;

/// <summary>The first scene until the launch scene takes its place: a title on a dark background.</summary>
public static class BootScene
{
    public static Scene Create() => new("Boot", static world =>
    {
        var root = new GameObject("BootRoot", world);
        root.AddComponent<TitleCard>();
    });

    private sealed class TitleCard : Component, IDrawable
    {
        public void Draw(IRenderer renderer)
        {
            var w = renderer.Width;
            var h = renderer.Height;
            renderer.FillRect(new RectF(0, 0, w, h), new Color(20, 28, 48));
            renderer.FillRect(new RectF(0, h * 0.62f, w, h * 0.38f), new Color(34, 46, 78));
            var size = w / 12f;
            var title = "MORVU";
            var measured = renderer.MeasureText(title, size);
            // Half of the width left over goes on each side: with w 1080 and a text 300 wide, x is
            // 390.
            renderer.DrawText(title, new Vector2((w - measured.X) / 2, h * 0.4f), size, new Color(240, 220, 160));
        }
    }
}
