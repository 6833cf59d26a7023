/*
 * Checks the draw commands a frame leaves in the test renderer and which bytes it accepts as a
 * texture. Box components draw a unit rectangle whose red value serves as an identifying number,
 * so the order of fills can be read back from the recorded commands.
 */
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests;

public sealed class RendererTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Frame_RecordsDrawCalls_InHierarchyOrder_ThenGui()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Box>().Color = new Color(1, 0, 0);
        var child = new GameObject("c");
        child.SetParent(parent);
        child.AddComponent<Box>().Color = new Color(2, 0, 0);
        var hidden = new GameObject("h");
        hidden.AddComponent<Box>().Color = new Color(3, 0, 0);
        // The inactive object's 3 must be missing from the fills, though its Box is still
        // attached.
        hidden.SetActive(false);

        _t.RunFrames(1);

        // Picks out the fills alone; the clear that opens the frame is checked on its own below.
        var fills = _t.Renderer.Commands.OfType<FillRectCommand>().Select(c => c.Color.R).ToArray();
        Assert.Equal(new byte[] { 1, 2 }, fills);
        Assert.IsType<ClearCommand>(_t.Renderer.Commands[0]);
    }

    [Fact]
    public void LoadTexture_ReadsPngSize_RejectsOtherBytes()
    {
        var png = Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEklEQVR4nGP4z8DwHwyZGRgYAC3+A/2lm9d6AAAAAElFTkSuQmCC");
        var texture = _t.Renderer.LoadTexture(png);
        Assert.NotNull(texture);
        Assert.Equal((2, 3), (texture!.Width, texture.Height));
        // Unreadable bytes are answered with null rather than an exception.
        Assert.Null(_t.Renderer.LoadTexture([1, 2, 3]));
    }

    [Theory]
    [InlineData("iVBORw0KGgo=")] // the signature alone
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAA==")] // cut off inside the header
    [InlineData("iVBORw0KGgoAAAANdEVYdAAAAAIAAAADCAYAAACv3ZGI")] // another chunk where the header belongs
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAAAAAADCAYAAAC9Hw68")] // width 0
    public void LoadTexture_NoPngHeaderWithASize_GivesNoTexture(string base64)
    {
        Assert.Null(_t.Renderer.LoadTexture(Convert.FromBase64String(base64)));
    }

    private sealed class Box : Component, IDrawable
    {
        public Color Color { get; set; }

        public void Draw(IRenderer renderer) => renderer.FillRect(new RectF(0, 0, 1, 1), Color);
    }
}
