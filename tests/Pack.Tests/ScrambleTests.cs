using Config;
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
}
