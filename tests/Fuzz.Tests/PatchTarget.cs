using System.Text;
using Config;

namespace Fuzz.Tests;

/// <summary>
/// The patch applier: the bytes applied as a patch to a fixed build, for a result of the seed's size,
/// as the launcher applies a fetched patch. The committed seed is the zstd tool's own --patch-from of
/// the same pair, so mutations reach the decoder through a frame another encoder made.
/// </summary>
public sealed class PatchTarget : FuzzTarget
{
    /// <summary>The build every patch is applied to: 3000 numbered lines.</summary>
    private static readonly byte[] s_base = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"line {i} of the build\n")));

    /// <summary>The seed's result: one line changed, the size unchanged.</summary>
    private static readonly byte[] s_result = Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(s_base).Replace("line 1500 of", "line 1500 in", StringComparison.Ordinal));

    public override string Name => "patch";

    /// <summary>zstd's frame magic, a raw and an RLE block header, a skippable frame's magic.</summary>
    public override IReadOnlyList<byte[]> Tokens { get; } =
    [
        [0x28, 0xB5, 0x2F, 0xFD], [0x01, 0x00, 0x00], [0x02, 0x00, 0x00], [0x50, 0x2A, 0x4D, 0x18], [0xFF, 0xFF, 0xFF, 0xFF], [0x00],
    ];

    public override IEnumerable<(string Name, byte[] Input)> GeneratedCases()
    {
        yield return ("own-patch-one-line-changed", BuildPatch.Make(s_base, s_result));
        yield return ("own-patch-from-nothing", BuildPatch.Make([], s_result));
    }

    protected override void Take(byte[] input) => BuildPatch.Apply(s_base, input, s_result.Length, out _);
}
