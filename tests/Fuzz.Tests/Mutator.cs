using CsCheck;

namespace Fuzz.Tests;

/// <summary>
/// Inputs made from seeds by CsCheck generators: each input is a seed with a few edits (bytes
/// flipped, set or removed, tokens spliced in, runs repeated, the tail cut, another seed crossed in).
/// Input number i of a run is made from the run's seed and i alone, so any input can be made again.
/// </summary>
public sealed class Mutator
{
    private readonly IReadOnlyList<byte[]> _seeds;
    private readonly Gen<byte[]> _inputs;

    public Mutator(IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens)
    {
        ArgumentOutOfRangeException.ThrowIfZero(seeds.Count);
        _seeds = seeds;
        var edit = Gen.Select(Gen.Int[0, 7], Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.Int[0, int.MaxValue], Gen.Byte)
            .Select((kind, position, length, pick, value) => new Edit(kind, position, length, pick, value));
        _inputs = Gen.Select(Gen.Int[0, seeds.Count - 1], edit.Array[1, 12])
            .Select((seed, edits) => Apply(_seeds[seed], edits, tokens));
    }

    private readonly record struct Edit(int Kind, int Position, int Length, int Pick, byte Value);

    public byte[] Make(ulong runSeed, long index) => _inputs.Generate(new PCG((uint)(index & 0x7FFFFFFF), runSeed + (ulong)(index >> 31)), null!, out _);

    private byte[] Apply(byte[] seed, Edit[] edits, IReadOnlyList<byte[]> tokens)
    {
        var bytes = new List<byte>(seed);
        foreach (var edit in edits)
        {
            var at = bytes.Count == 0 ? 0 : edit.Position % (bytes.Count + 1);
            switch (edit.Kind)
            {
                case 0 when bytes.Count > 0:
                    bytes[Math.Min(at, bytes.Count - 1)] ^= (byte)(1 << (edit.Value & 7));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[Math.Min(at, bytes.Count - 1)] = edit.Value;
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(edit.Length, bytes.Count - at));
                    break;
                case 3 or 4:
                    bytes.InsertRange(at, tokens[edit.Pick % tokens.Count]);
                    break;
                case 5:
                    // A run repeated many times: long texts, many attributes, deep nesting.
                    var run = bytes.Skip(at).Take(edit.Length).ToArray();
                    for (var i = 0; i < edit.Value * 4 && bytes.Count < 256 * 1024; i++)
                    {
                        bytes.InsertRange(at, run);
                    }

                    break;
                case 6:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    var other = _seeds[edit.Pick % _seeds.Count];
                    var from = other.Length == 0 ? 0 : edit.Position % other.Length;
                    bytes.InsertRange(at, other.Skip(from).Take(edit.Length * 8));
                    break;
            }
        }

        return bytes.ToArray();
    }
}
