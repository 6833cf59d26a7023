using System.Buffers.Binary;
using Engine.Rendering;
using StbImageSharp;

namespace Player.Tests;

/// <summary>A screenshot the Player wrote, decoded to 8-bit RGBA pixels.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba;

    private Screenshot(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        _rgba = image.Data;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>How many distinct colours the image holds, up to a limit: 1 means a blank image.</summary>
    public int CountDistinctColors(int limit = 1024)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < _rgba.Length && seen.Count < limit; i += 4)
        {
            seen.Add(BinaryPrimitives.ReadInt32LittleEndian(_rgba.AsSpan(i, 4)));
        }

        return seen.Count;
    }
}
