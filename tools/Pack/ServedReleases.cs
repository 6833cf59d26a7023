/*
 * Lists the releases in a CDN tree as text, for a person to read. Print pairs each package folder
 * with the channels that Channels finds for it and keeps the pairs that have a configuration file.
 * It then reads each one through ServedRelease.Read and writes its candidate, control, rollout,
 * revocations and pins. A configuration that can't be read in full gets a shorter entry and the
 * listing goes on. The time is passed in, so the whole listing describes one moment.
 */
using System.Globalization;
using Cli;
using Config;

namespace Pack;

/// <summary>"show": what a CDN tree serves now, package by package and channel by channel, as a device would read it.</summary>
internal static class ServedReleases
{
    public static void Print(string cdnTree, TextWriter output, DateTime now)
    {
        if (!Directory.Exists(cdnTree))
        {
            throw new UsageException($"{cdnTree} is not a folder (give the CDN tree that --cdn-out wrote)");
        }

        // Channels offers the default channel without looking for its file, so the File.Exists
        // filter is what drops packages and channels that serve nothing. Ordinal order keeps the
        // listing the same on every machine.
        var configs = Directory.GetDirectories(cdnTree)
            .Select(Path.GetFileName)
            .Order(StringComparer.Ordinal)
            .SelectMany(package => Channels(cdnTree, package!).Select(channel => (Package: package!, Channel: channel)))
            .Select(served => (served.Package, served.Channel, Path: Path.Combine(cdnTree, ReleaseLayout.CdnGameConfigFile(served.Package, served.Channel))))
            .Where(served => File.Exists(served.Path))
            .ToList();
        if (configs.Count == 0)
        {
            throw new PackException($"{cdnTree} serves no release: no PKG/{ReleaseLayout.GameConfigName} below it");
        }

        foreach (var (package, channel, path) in configs)
        {
            var name = channel == ReleaseChannel.Default ? package : package + " channel " + channel;
            // The file was there a moment ago, so null here is reported as a configuration that
            // does not parse.
            if (ServedRelease.Read(cdnTree, package, channel)?.Config is not { } config)
            {
                output.WriteLine($"{name}: {ReleaseLayout.GameConfigName} does not parse");
                continue;
            }

            // "signed" means that a signature file lies beside the configuration; the signature
            // itself is not checked here.
            var signed = File.Exists(path + UpdateSignature.SignatureSuffix);
            output.WriteLine($"{name} (serial {config.SerialText}, {(signed ? "signed" : "unsigned")}, expires {Or(config.ExpiresText, "never")})");
            if (config.Rules is not { } rules)
            {
                output.WriteLine($"  candidate {config.VersionText} md5 {config.AssemblyMd5} (its release control does not parse)");
                continue;
            }

            output.WriteLine($"  candidate {Describe(rules.Candidate)}");
            output.WriteLine(rules.Control is { } control ? $"  control   {Describe(control)}" : "  control   none: devices outside the rollout keep what they have");
            // Fractions are shares of 1 and printed as percents: 0.125 becomes "12.5 %". The
            // invariant culture keeps the decimal point whatever the machine's language.
            var next = rules.NextStep(now);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rollout   {rules.FractionAt(now) * 100:0.###} % now") +
                (next is { } step ? string.Create(CultureInfo.InvariantCulture, $", {step.Fraction * 100:0.###} % from {SignedGameConfig.FormatExpires(step.At)}") : ", no later step") +
                (rules.IsHalted ? ", HALTED" : string.Empty) + (rules.Salt.Length > 0 ? $", salt {rules.Salt}" : string.Empty));
            output.WriteLine(rules.RevokedSha256.Count > 0 ? "  revoked   " + string.Join(", ", rules.RevokedSha256.Order(StringComparer.Ordinal)) : "  revoked   none");
            if (rules.PinnedSha256.Count > 0)
            {
                output.WriteLine("  pinned    " + string.Join(", ", rules.PinnedSha256.Select(pin => pin.Key + " -> " + pin.Value[..12])));
            }
        }
    }

    /// <summary>The default channel first, then the package's channel folders by name.</summary>
    private static IEnumerable<string> Channels(string cdnTree, string package)
    {
        // A folder named like the default channel is left out because Prepend adds that name
        // already and it would be listed twice. Folders whose names are not valid channel names
        // are skipped.
        var folder = Path.Combine(cdnTree, package, ReleaseLayout.ChannelsDirName);
        var others = Directory.Exists(folder)
            ? Directory.GetDirectories(folder).Select(Path.GetFileName).OfType<string>().Where(name => name != ReleaseChannel.Default && ReleaseChannel.IsValidName(name)).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        return others.Prepend(ReleaseChannel.Default);
    }

    private static string Describe(SignedBuild build) =>
        $"{Or(build.Version, "?")} sha256 {build.Sha256} md5 {build.Md5} {build.Size} bytes";

    private static string Or(string text, string fallback) => text.Length > 0 ? text : fallback;
}
