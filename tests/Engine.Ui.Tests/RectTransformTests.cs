/*
 * Checks the arithmetic that turns anchors, pivot, position and size into rects, and the window
 * fit that maps reference units to pixels. Node makes an object with a RectTransform under an
 * optional parent; a node without one is placed on the 1080 x 1920 reference screen. No test runs
 * a frame, so a rect must be right as soon as it is read, also after a change to its size or its
 * siblings.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Ui.Tests;

public sealed class RectTransformTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private static RectTransform Node(string name, GameObject? parent = null)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        return node.AddComponent<RectTransform>();
    }

    [Theory]
    // anchor x, y, pivot x, y, position x, y, size w, h => rect on the 1080 x 1920 screen
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 490, 935, 100, 50)]
    [InlineData(0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1, 1, 1, 1, -10, -20, 100, 50, 970, 1850, 100, 50)]
    [InlineData(0.5f, 1, 0.5f, 0, 0, -100, 200, 40, 440, 1820, 200, 40)]
    public void Rect_PointAnchor_PlacesPivotAtAnchorPlusPosition(
        float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        // In the last case the anchor is (540, 1920) and the position moves it to (540, 1820). The
        // pivot (0.5, 0) is the middle of the top edge, so the left edge is 540 - 100 = 440.
        var rect = Node("n").Set(new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));
        Assert.Equal(new RectF(ex, ey, ew, eh), rect.Rect);
    }

    [Fact]
    public void Rect_Child_IsPlacedInParentRect_StretchFillsItWithMargin()
    {
        var parent = Node("p").Set(new Vector2(0, 0), Vector2.Zero, new Vector2(100, 200), new Vector2(400, 300));
        var child = Node("c", parent.GameObject).Stretch(10);
        var corner = Node("k", parent.GameObject).Set(Vector2.One, Vector2.One, Vector2.Zero, new Vector2(50, 50));

        Assert.Equal(new RectF(110, 210, 380, 280), child.Rect);
        // The parent's far corner is (500, 500), and with the pivot at its own far corner the node
        // starts 50 before it.
        Assert.Equal(new RectF(450, 450, 50, 50), corner.Rect);
    }

    [Fact]
    public void Size_Set_KeepsLeftEdgeForLeftPivot_AndWorksWithStretchedAnchors()
    {
        var bar = Node("bar").Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(840, 16));
        bar.Size = new Vector2(420, bar.Size.Y);
        Assert.Equal(new RectF(20, 952, 420, 16), bar.Rect);

        var stretched = Node("s").Stretch();
        stretched.Size = new Vector2(1000, 1900);
        Assert.Equal(new Vector2(1000, 1900), stretched.Size);
        // The lost 80 and 20 units are shared between both sides, so the rect shrinks about its
        // centre to start at (40, 10).
        Assert.Equal(new RectF(40, 10, 1000, 1900), stretched.Rect);
    }

    [Fact]
    public void HorizontalLayoutGroup_CentresActiveChildren_AndRecentresWhenOneHides()
    {
        var row = Node("row").Set(new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(1000, 100));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 100;
        var left = Node("left", row.GameObject);
        left.SizeDelta = new Vector2(300, 80);
        var right = Node("right", row.GameObject);
        right.SizeDelta = new Vector2(300, 80);

        // Two widths and one gap make 700, leaving 150 on each side; the second starts at 150 +
        // 300 + 100 = 550. With one child hidden, its gap goes too: (1000 - 300) / 2 = 350.
        Assert.Equal(new RectF(150, 10, 300, 80), left.Rect);
        Assert.Equal(new RectF(550, 10, 300, 80), right.Rect);

        left.GameObject.SetActive(false);
        Assert.Equal(new RectF(350, 10, 300, 80), right.Rect);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(800, 960, 0.5f, 130, 0)]
    [InlineData(540, 1200, 0.5f, 0, 120)]
    public void UiScreen_Fit_ScalesUniformlyAndCentres(int width, int height, float scale, float offsetX, float offsetY)
    {
        // The smaller ratio wins. For 540 x 1200 these are 0.5 and 0.625, so 960 pixels of height
        // are used and 240 are split into two bars of 120.
        var screen = UiScreen.Fit(width, height);
        Assert.Equal(new UiScreen(scale, offsetX, offsetY), screen);
        Assert.Equal(new Vector2(540, 960), screen.ToReference(screen.ToPixels(new Vector2(540, 960))));
    }
}
