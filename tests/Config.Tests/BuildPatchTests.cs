using System.Text;

namespace Config.Tests;

/// <summary>The patch applier on small builds: what it makes, and that a patch that is not for this base or size never throws and never passes for the build.</summary>
public sealed class BuildPatchTests
{
    private static byte[] Build(int seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static readonly byte[] s_base = Build(1, 300_000);

    /// <summary>Each result from <see cref="s_base"/>: the same, one byte changed, bytes inserted, cut, an unrelated build, nothing.</summary>
    public static TheoryData<string> Results => new(s_results.Keys);

    private static readonly Dictionary<string, byte[]> s_results = new()
    {
        ["the same"] = (byte[])s_base.Clone(),
        ["one byte changed"] = Changed(s_base, 150_000),
        ["inserted in the middle"] = [.. s_base[..100_000], .. Encoding.ASCII.GetBytes("a new method body"), .. s_base[100_000..]],
        ["cut at the start"] = s_base[4096..],
        ["unrelated"] = Build(2, 200_000),
        ["empty"] = [],
    };

    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Results))]
    public void Apply_MakesExactlyTheBuildThePatchWasMadeFor(string result)
    {
        var expected = s_results[result];
        var patch = BuildPatch.Make(s_base, expected);

        var made = BuildPatch.Apply(s_base, patch, expected.Length, out var error);

        Assert.Null(error);
        Assert.Equal(expected, made);
    }

    [Fact]
    public void APatchOfASmallChange_IsSmall()
    {
        var patch = BuildPatch.Make(s_base, Changed(s_base, 150_000));

        Assert.InRange(patch.Length, 1, 200);
    }

    /// <summary>What is done to a good patch from the base to "one byte changed" before it is applied.</summary>
    public static TheoryData<string> Spoilings => new(s_spoilings.Keys);

    private static readonly Dictionary<string, (Func<byte[], byte[]> Spoil, bool DeclaresSize)> s_spoilings = new()
    {
        ["truncated"] = (p => p[..(p.Length / 2)], true),
        ["no frame"] = (_ => Encoding.ASCII.GetBytes("not a patch at all"), false),
        ["empty"] = (_ => [], false),
        ["its header damaged"] = (p => Changed(p, 0), false),
        ["a byte flipped in its body"] = (p => Changed(p, p.Length - 3), true),
    };

    [Theory]
    [MemberData(nameof(Spoilings))]
    public void ASpoiledPatch_GivesNothing_OrBytesThatAreNotTheBuild(string spoiling)
    {
        var expected = Changed(s_base, 150_000);
        var (spoil, _) = s_spoilings[spoiling];
        var patch = spoil(BuildPatch.Make(s_base, expected));

        var made = BuildPatch.Apply(s_base, patch, expected.Length, out var error);

        // No checksum is asked of zstd: the signed SHA-256 of the result is what catches the rest.
        Assert.True(made == null ? error != null : !made.AsSpan().SequenceEqual(expected), spoiling);
    }

    [Fact]
    public void APatchForAnotherSize_IsRefusedBeforeItIsDecoded()
    {
        var expected = Changed(s_base, 150_000);
        var patch = BuildPatch.Make(s_base, expected);

        Assert.Null(BuildPatch.Apply(s_base, patch, expected.Length + 1, out var error));
        Assert.Equal($"it makes {expected.Length} bytes, not {expected.Length + 1}", error);
    }

    [Theory]
    [InlineData("another build of the same size")]
    [InlineData("a shorter build")]
    [InlineData("no build")]
    public void APatchAppliedToAnotherBase_NeverMakesTheBuild(string other)
    {
        byte[] expected = [.. s_base[..100_000], .. Encoding.ASCII.GetBytes("a new method body"), .. s_base[100_000..]];
        var patch = BuildPatch.Make(s_base, expected);
        byte[] wrongBase = other switch
        {
            "another build of the same size" => Build(3, s_base.Length),
            "a shorter build" => s_base[..1000],
            _ => [],
        };

        var made = BuildPatch.Apply(wrongBase, patch, expected.Length, out _);

        Assert.False(made != null && made.AsSpan().SequenceEqual(expected));
    }
}
