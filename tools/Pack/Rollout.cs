using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Config;

namespace Pack;

/// <summary>The release control options of a signed release, as given on the command line.</summary>
internal sealed record RolloutOptions
{
    /// <summary>--rollout: the percent of devices that take the candidate; null keeps the served one for the same candidate, else 100.</summary>
    public double? Percent { get; init; }

    /// <summary>--schedule "TIME=PERCENT,...": later steps; null keeps the served schedule for the same candidate.</summary>
    public string? Schedule { get; init; }

    /// <summary>--control-game: the build devices outside the rollout run (default: the build the CDN tree serves now).</summary>
    public string? ControlGamePath { get; init; }

    public bool Halt { get; init; }

    public IReadOnlyList<string> Revoke { get; init; } = [];

    /// <summary>--pin INSTALL_ID=SHA256; none given keeps the served pins.</summary>
    public IReadOnlyList<string> Pins { get; init; } = [];

    public int? TrialSeconds { get; init; }

    public int? TrialStarts { get; init; }

    public IReadOnlyList<string> RetryFailed { get; init; } = [];
}

/// <summary>
/// The rollout entries of a signed configuration and the control build's file, from the options and
/// from what the CDN tree serves now: re-packing the same candidate keeps its salt (the same devices
/// stay in), its control, schedule and pins; a new candidate gets a new salt, and the build served
/// until now becomes its control. Revocations are kept from release to release.
/// </summary>
internal static class Rollout
{
    public sealed record Result(List<KeyValuePair<string, string>> Entries, byte[]? ControlBytes, string Summary);

    public static Result Plan(RolloutOptions options, ServedRelease? served, SignedBuild candidate, DateTime now, Func<byte[], byte[]> scramble)
    {
        var sameCandidate = served?.Config.AssemblySha256 == candidate.Sha256;
        var rules = served?.Config.Rules;
        var entries = new List<KeyValuePair<string, string>>();
        void Add(string key, string? value)
        {
            if (!string.IsNullOrEmpty(value))
            {
                entries.Add(new(key, value));
            }
        }

        Add(ReleaseRules.RolloutSalt, sameCandidate && rules?.Salt is { Length: > 0 } salt ? salt : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        var percent = options.Percent ?? (sameCandidate && rules != null ? rules.Fraction * 100 : 100);
        Add(ReleaseRules.RolloutPercent, percent.ToString("0.###", CultureInfo.InvariantCulture));
        Add(ReleaseRules.RolloutSchedule, options.Schedule ?? (sameCandidate ? served!.Config.Entry(ReleaseRules.RolloutSchedule) : null));
        Add(ReleaseRules.SignedAt, SignedGameConfig.FormatExpires(now));

        var (control, controlBytes) = Control(options, served, sameCandidate, scramble);
        if (control != null && control.Sha256 != candidate.Sha256)
        {
            Add(ReleaseRules.ControlVersion, control.Version);
            Add(ReleaseRules.ControlMd5, control.Md5);
            Add(ReleaseRules.ControlSha256, control.Sha256);
            Add(ReleaseRules.ControlSize, control.Size.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            controlBytes = null;
        }

        if (options.Halt)
        {
            Add(ReleaseRules.Halted, "true");
        }

        var revoked = (rules?.RevokedSha256 ?? new HashSet<string>()).Concat(options.Revoke).Distinct().Order(StringComparer.Ordinal);
        Add(ReleaseRules.Revoked, string.Join(',', revoked));
        Add(ReleaseRules.Pins, options.Pins.Count > 0 ? string.Join(',', options.Pins) : served?.Config.Entry(ReleaseRules.Pins));
        Add(ReleaseRules.TrialSeconds, options.TrialSeconds?.ToString(CultureInfo.InvariantCulture));
        Add(ReleaseRules.TrialStarts, options.TrialStarts?.ToString(CultureInfo.InvariantCulture));
        Add(ReleaseRules.RetryFailed, string.Join(',', options.RetryFailed));

        var summary = string.Create(CultureInfo.InvariantCulture, $"pack: release {candidate.Version} to {percent:0.###} % of devices") +
            (options.Halt ? ", halted" : string.Empty) +
            (controlBytes != null ? $", control {control!.Version} {control.Sha256[..12]}" : ", no control build");
        return new Result(entries, controlBytes, summary);
    }

    private static (SignedBuild? Build, byte[]? Bytes) Control(RolloutOptions options, ServedRelease? served, bool sameCandidate, Func<byte[], byte[]> scramble)
    {
        if (options.ControlGamePath != null)
        {
            var plain = ReadFile(options.ControlGamePath, "--control-game");
            var version = AssemblyVersion(plain, options.ControlGamePath);
            var bytes = scramble((byte[])plain.Clone());
            return (Describe(bytes, version), bytes);
        }

        if (served == null)
        {
            return (null, null);
        }

        // The same candidate again: its control stays; a new one: the build served until now is the control.
        var (build, file) = sameCandidate
            ? (served.Config.Rules?.Control, ReleaseLayout.CdnControlAssemblyFile(served.Package, served.Channel))
            : (served.Config.Rules?.Candidate, ReleaseLayout.CdnAssemblyFile(served.Package, ReleaseLayout.HotAssemblyName, served.Channel));
        var path = Path.Combine(served.CdnTree, file);
        if (build == null || !File.Exists(path))
        {
            return (null, null);
        }

        var servedBytes = File.ReadAllBytes(path);
        var described = Describe(servedBytes, build.Version);
        if (described.Sha256 != build.Sha256)
        {
            throw new PackException($"{path} is not the build {served.ConfigPath} names (SHA-256 {build.Sha256}): give the control build with --control-game");
        }

        return (described, servedBytes);
    }

    private static SignedBuild Describe(byte[] scrambled, string version) =>
        new(version, Packer.Md5(scrambled), Convert.ToHexStringLower(SHA256.HashData(scrambled)), scrambled.Length, ReleaseRules.ControlFolder);

    private static byte[] ReadFile(string path, string option)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{option} {path}: {ex.Message}");
        }
    }

    /// <summary>The build's own version ("a.b.c" of its assembly version), read from its metadata without loading it.</summary>
    public static string AssemblyVersion(byte[] assembly, string path)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(assembly, writable: false));
            var version = pe.GetMetadataReader().GetAssemblyDefinition().Version;
            return string.Create(CultureInfo.InvariantCulture, $"{version.Major}.{version.Minor}.{Math.Max(version.Build, 0)}");
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            throw new PackException($"{path} is not an assembly");
        }
    }
}
