/*
 * Checks how text resources are looked up by a relative path without extension. Put writes files
 * below the test device's packaged data folder, and the static PackagedResources.LoadText is then
 * expected to find them there, so the TestWorld has to exist first.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class PackagedResourcesTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private void Put(string relativeFile, byte[] bytes)
    {
        var file = Path.Combine(_t.Device.PackagedDataPath, relativeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void LoadText_PathWithoutExtension_ReadsTheTxtFileBelowPackagedData()
    {
        Put("Language/cn.txt", "一\r\n二\n"u8.ToArray());

        Assert.Equal("一\r\n二\n", PackagedResources.LoadText("Language/cn"));
        // A missing file gives null, not an exception.
        Assert.Null(PackagedResources.LoadText("Language/tw"));
    }

    [Fact]
    public void LoadText_LeadingByteOrderMark_IsDropped()
    {
        Put("a.txt", [0xEF, 0xBB, 0xBF, (byte)'x']);

        Assert.Equal("x", PackagedResources.LoadText("a"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("Language/../../outside")]
    [InlineData("./a")]
    [InlineData("/a")]
    [InlineData("Language//a")]
    [InlineData("Language\\a")]
    [InlineData("C:a")]
    public void LoadText_PathThatStepsOutsideOrIsNotPlain_NamesNoResource(string path)
    {
        // Both a.txt files exist, so a path such as ./a or Language//a would find text if it were
        // normalised; null shows it is refused.
        Put("a.txt", "inside"u8.ToArray());
        Put("Language/a.txt", "inside"u8.ToArray());
        File.WriteAllText(Path.Combine(_t.Root, "outside.txt"), "outside");

        Assert.Null(PackagedResources.LoadText(path));
    }
}
