using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Config;

namespace Pack;

/// <summary>
/// The patches of a signed release: from each of the last releases kept in the CDN tree (and each
/// --base-game) to the new build, made on plain bytes, and the kept builds for the next release. The
/// builds are kept scrambled, as the CDN copy is served: the tree never holds the plain assembly.
/// </summary>
internal sealed class Patches
{
    /// <summary>What a device may hold at once to apply a patch unless --remote-set names another cap.</summary>
    public const long DefaultMemoryCap = 512L << 20;

    private readonly List<(string Relative, byte[] Bytes)> _files = [];
    private readonly List<PatchEntry> _entries = [];

    private readonly long _memoryCap;

    private Patches(string plainSha256, long memoryCap)
    {
        PlainSha256 = plainSha256;
        _memoryCap = memoryCap;
    }

    /// <summary>The SHA-256 of the new build's plain bytes.</summary>
    public string PlainSha256 { get; }

    /// <summary>The patches and kept builds, below the package's assembly folder in the CDN tree.</summary>
    public IReadOnlyList<(string Relative, byte[] Bytes)> Files => _files;

    /// <summary>The signed entries that list them.</summary>
    public IEnumerable<KeyValuePair<string, string>> ConfigEntries()
    {
        yield return new(GameConfigData.AssemblyPlainSha256, PlainSha256);
        yield return new(GameConfigData.PatchMemoryCap, _memoryCap.ToString(CultureInfo.InvariantCulture));
        if (_entries.Count > 0)
        {
            yield return new(GameConfigData.Patches, PatchEntry.FormatList(_entries));
        }
    }

    /// <summary>
    /// Reads the releases the CDN tree keeps, makes a patch from each of the newest <paramref name="releases"/>
    /// and each extra base to <paramref name="plain"/>, and keeps the new build among them. A patch
    /// that would not fit under the memory cap on a device is left out, with a warning.
    /// </summary>
    public static Patches Make(string cdnOut, string package, string channel, byte[] plain, byte[] scrambled, int[] keys, int releases,
        IReadOnlyList<byte[]> baseGames, long memoryCap, TextWriter output)
    {
        var patches = new Patches(Sha256(plain), memoryCap);
        var kept = KeptReleases(cdnOut, package, channel, keys, output);
        var bases = kept.Where(r => r.Sha256 != patches.PlainSha256).Take(releases).Select(r => (r.Sha256, r.Plain))
            .Concat(baseGames.Select(b => (Sha256: Sha256(b), Plain: b)))
            .Where(b => b.Sha256 != patches.PlainSha256)
            .DistinctBy(b => b.Sha256, StringComparer.Ordinal);
        foreach (var (baseSha, basePlain) in bases)
        {
            var patch = BuildPatch.Make(basePlain, plain);
            var needs = basePlain.LongLength + patch.LongLength + plain.LongLength;
            if (needs > memoryCap)
            {
                output.WriteLine($"pack: warning: no patch from {baseSha}: applying it needs {needs} bytes, over the cap of {memoryCap}");
                continue;
            }

            patches._entries.Add(new PatchEntry(baseSha, Sha256(patch), patch.Length));
            patches._files.Add((ReleaseLayout.PatchFile(baseSha, patches.PlainSha256), patch));
        }

        // The new build and the releases before it, so that the next release patches from the newest ones.
        var next = kept.Where(r => r.Sha256 != patches.PlainSha256).Take(Math.Max(releases - 1, 0)).ToList();
        patches._files.Add((ReleaseLayout.BuildFile(patches.PlainSha256), scrambled));
        foreach (var release in next)
        {
            patches._files.Add((ReleaseLayout.BuildFile(release.Sha256), release.Scrambled));
        }

        var list = new StringBuilder().Append(patches.PlainSha256).Append('\n');
        foreach (var release in next)
        {
            list.Append(release.Sha256).Append('\n');
        }

        patches._files.Add((ReleaseLayout.BuildsDirName + "/" + ReleaseLayout.ReleasesFileName, Encoding.ASCII.GetBytes(list.ToString())));
        return patches;
    }

    /// <summary>The kept releases, newest first, each descrambled and checked against the SHA-256 it is listed by; a damaged one is skipped with a warning.</summary>
    private static List<(string Sha256, byte[] Plain, byte[] Scrambled)> KeptReleases(string cdnOut, string package, string channel, int[] keys, TextWriter output)
    {
        var folder = Path.Join(cdnOut, ReleaseLayout.CdnAssemblyFile(package, string.Empty, channel));
        var list = Path.Join(folder, ReleaseLayout.BuildsDirName, ReleaseLayout.ReleasesFileName);
        var releases = new List<(string, byte[], byte[])>();
        if (!File.Exists(list))
        {
            return releases;
        }

        foreach (var sha in File.ReadAllLines(list).Select(l => l.Trim()).Where(l => l.Length > 0).Distinct(StringComparer.Ordinal))
        {
            var path = Path.Join(folder, ReleaseLayout.BuildFile(sha));
            byte[] scrambled;
            try
            {
                scrambled = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"pack: warning: the kept release {sha} is left out: {ex.Message}");
                continue;
            }

            var plain = BaseHelper.XorByteData((byte[])scrambled.Clone(), keys);
            if (Sha256(plain) != sha)
            {
                output.WriteLine($"pack: warning: the kept release {path} is left out: its plain bytes do not have the SHA-256 it is listed by");
                continue;
            }

            releases.Add((sha, plain, scrambled));
        }

        return releases;
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
