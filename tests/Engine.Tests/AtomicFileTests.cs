using Engine.Testing;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Write_ContentFailsMidway_OldFileIntactAndNoTemporaryLeft()
    {
        var path = Path.Combine(_t.Root, "target.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        var error = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write([9, 9, 9, 9]);
            stream.Flush();
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", error.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_t.Root));
    }

    [Fact]
    public void WriteAllBytes_ReplacesTheWholeContent()
    {
        var path = Path.Combine(_t.Root, "target.bin");
        File.WriteAllBytes(path, new byte[100]);

        AtomicFile.WriteAllBytes(path, [7]);

        Assert.Equal([7], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_t.Root));
    }

    [Fact]
    public void WriteAllBytes_MissingFolder_ThrowsAndCreatesNothing()
    {
        var path = Path.Combine(_t.Root, "missing", "target.bin");

        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(path, [7]));

        Assert.False(Directory.Exists(Path.Combine(_t.Root, "missing")));
    }
}
