using Config;
using Engine.CodeLoading;
using Engine.Testing;
using Launcher;

namespace Pack.Tests;

public sealed class ScrambleTests
{
    [Fact]
    public void SecretKeys_LauncherAndPack_AreTheSameTableFromTheBuildSetting()
    {
        Assert.Equal(ScrambleKeys.Create(), LoadDll.secretKeys);
        Assert.Equal(10, LoadDll.secretKeys.Length);
        Assert.All(LoadDll.secretKeys, k => Assert.InRange(k & 255, 1, 255));
        Assert.Equal(ScrambleKeys.Setting, string.Join(",", LoadDll.secretKeys));
    }

    [Fact]
    public void XorByteData_WithTheTable_ChangesBytesAndTwiceRestoresThem()
    {
        var original = new byte[5000];
        new Random(7).NextBytes(original);
        var bytes = (byte[])original.Clone();

        BaseHelper.XorByteData(bytes, LoadDll.secretKeys);
        var changed = Enumerable.Range(0, bytes.Length).Count(i => bytes[i] != original[i]);
        BaseHelper.XorByteData(bytes, LoadDll.secretKeys);

        // Steps average 113 bytes, so about one byte in 113 is touched.
        Assert.InRange(changed, 30, 60);
        Assert.Equal(original, bytes);
    }

    [Fact]
    public void DescramblingImage_FedInUnevenPieces_LoadsAsTheDescrambledGame()
    {
        var game = File.ReadAllBytes(TestPaths.SampleGame).Concat(new byte[200_000]).ToArray();
        var scrambled = BaseHelper.XorByteData((byte[])game.Clone(), LoadDll.secretKeys);
        using var image = DescramblingImage.TryCreate(LoadDll.secretKeys);
        if (image == null)
        {
            Assert.False(OperatingSystem.IsLinux());
            return;
        }

        var cuts = new[] { 0, 1, 70_001, 135_537, scrambled.Length - 5, scrambled.Length };
        for (var i = 1; i < cuts.Length; i++)
        {
            image.Receive(scrambled.AsSpan(cuts[i - 1], cuts[i] - cuts[i - 1]));
        }

        Assert.True(image.Holds(scrambled));
        Assert.False(image.Holds(game[..^1]));
        var assembly = CodeRuntime.LoadAssembly(image.Image, collectible: true);
        Assert.Equal(game, File.ReadAllBytes(assembly.Location));
        CodeRuntime.Forget(assembly);
    }
}
