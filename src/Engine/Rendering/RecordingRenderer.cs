using System.Numerics;

namespace Engine.Rendering;

public abstract record DrawCommand;

public sealed record ClearCommand(Color Color) : DrawCommand;

public sealed record FillRectCommand(RectF Rect, Color Color) : DrawCommand;

public sealed record DrawTextureCommand(ITexture Texture, RectF Destination, Color Tint) : DrawCommand;

public sealed record DrawTextCommand(string Text, Vector2 Position, float FontSize, Color Color) : DrawCommand;

public sealed record BeginClipCommand(RectF Rect) : DrawCommand;

public sealed record EndClipCommand : DrawCommand;

/// <summary>A texture known only by its size: what the headless backend keeps of a PNG.</summary>
public sealed record HeadlessTexture(int Width, int Height) : ITexture;

/// <summary>The headless backend: records the draw calls of the last frame.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = new();

    public RecordingRenderer(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The calls since the last <see cref="Clear"/>, which starts every frame.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    public IEnumerable<DrawTextCommand> Texts => _commands.OfType<DrawTextCommand>();

    public void Clear(Color color)
    {
        _commands.Clear();
        _commands.Add(new ClearCommand(color));
    }

    public void FillRect(RectF rect, Color color) => _commands.Add(new FillRectCommand(rect, color));

    public void DrawTexture(ITexture texture, RectF destination, Color tint) =>
        _commands.Add(new DrawTextureCommand(texture, destination, tint));

    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        _commands.Add(new DrawTextCommand(text, position, fontSize, color));

    /// <summary>A fixed-advance estimate: wide (CJK) characters one em, others about half an em.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        float width = 0;
        foreach (var ch in text)
        {
            width += ch >= 0x2E80 ? fontSize : fontSize * 0.55f;
        }

        return new Vector2(width, fontSize);
    }

    public void BeginClip(RectF rect) => _commands.Add(new BeginClipCommand(rect));

    public void EndClip() => _commands.Add(new EndClipCommand());

    public ITexture? LoadTexture(byte[] pngBytes) =>
        PngHeader.TryReadSize(pngBytes, out var width, out var height) ? new HeadlessTexture(width, height) : null;
}
