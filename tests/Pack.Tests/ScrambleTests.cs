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
    public void XorByteData_Twice_RestoresTheInputAndNeverTouchesByteZero()
    {
        var original = new byte[5000];
        new Random(7).NextBytes(original);
        var bytes = (byte[])original.Clone();

        Scrambler.XorByteData(bytes, LoadDll.secretKeys);
        Assert.Equal(original[0], bytes[0]);
        Assert.NotEqual(original, bytes);
        Scrambler.XorByteData(bytes, LoadDll.secretKeys);

        Assert.Equal(original, bytes);
    }

    [Fact]
    public void XorByteData_OneEntry_ChangesEveryKthByte()
    {
        var bytes = Scrambler.XorByteData(new byte[10], [3]);

        Assert.Equal(new byte[] { 0, 0, 0, 3, 0, 0, 3, 0, 0, 3 }, bytes);
    }

    [Fact]
    public void XorByteData_TableWalksBackAndForth()
    {
        // Positions 1, 3 (1+2), 5 (+2 again at the end), 6 (+1 back at the start), 7 (+1 again).
        var bytes = Scrambler.XorByteData(new byte[8], [1, 2]);

        Assert.Equal(new byte[] { 0, 1, 0, 2, 0, 2, 1, 1 }, bytes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    public void XorByteData_NoLongerThanTheFirstStep_Unchanged(int length)
    {
        Assert.Equal(new byte[length], Scrambler.XorByteData(new byte[length], LoadDll.secretKeys));
    }
}
