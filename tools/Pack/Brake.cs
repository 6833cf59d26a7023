using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Cli;
using Config;
using NSec.Cryptography;

namespace Pack;

/// <summary>
/// The brake: the release a CDN tree serves is re-signed as halted, with nothing else changed but its
/// serial and signing time, so no device joins the rollout and those on the candidate keep it. "halt"
/// does it at once; "halt-if" only when the launch reports show the candidate failing its starts more
/// often than the control by more than a threshold.
/// </summary>
internal static class Brake
{
    /// <summary>halt-if asks the collector no longer than this.</summary>
    private static readonly TimeSpan s_reportsDeadline = TimeSpan.FromSeconds(20);

    public static void Halt(PackOptions options, TextWriter output, DateTime now)
    {
        var served = Served(options);
        var revoked = options.Rollout.Revoke.Where(sha => !served.Rules.RevokedSha256.Contains(sha)).ToList();
        if (served.Rules.IsHalted && revoked.Count == 0)
        {
            output.WriteLine($"pack: release {served.Rules.Candidate.Version} is halted already: nothing signed");
            return;
        }

        Apply(options, served, now, revoked);
        output.WriteLine($"pack: halted release {served.Rules.Candidate.Version} (rollout {Short(served.Rules.Salt)}): no device joins; those on it keep it" +
            (revoked.Count > 0 ? $"; revoked {string.Join(", ", revoked.Select(Short))}" : string.Empty) +
            (options.Operations ? $" (order {OperationsOrder.FileName})" : string.Empty));
    }

    public static void HaltIf(PackOptions options, TextWriter output, DateTime now)
    {
        var served = Served(options);
        var release = Reported(options.ReportsUrl!, served.Rules);
        var verdict = Verdict(release, served.Rules, options.MaxFailedStartRate, options.MinStarts);
        if (verdict.Halt && !served.Rules.IsHalted)
        {
            Apply(options, served, now, []);
        }

        output.WriteLine("pack: " + (verdict.Halt
            ? (served.Rules.IsHalted ? "halted already: " : $"halted release {served.Rules.Candidate.Version}: ") + verdict.Why
            : $"not halted: {verdict.Why}"));
    }

    /// <summary>The candidate's and the control's failed-start rates from the summary, and whether they call for the brake.</summary>
    internal static (bool Halt, string Why) Verdict(JsonElement? release, ReleaseRules rules, double maxRate, int minStarts)
    {
        if (release is not { } found || !found.TryGetProperty("candidate", out var candidate) || candidate.ValueKind != JsonValueKind.Object)
        {
            return (false, $"the reports hold no starts of rollout {Short(rules.Salt)} of release {rules.Candidate.Version}");
        }

        var starts = candidate.GetProperty("starts").GetInt64();
        var rate = candidate.GetProperty("failedStartRate").GetDouble();
        var controlRate = found.TryGetProperty("control", out var control) && control.ValueKind == JsonValueKind.Object
            ? control.GetProperty("failedStartRate").GetDouble()
            : 0;
        var figures = string.Create(CultureInfo.InvariantCulture, $"the candidate failed {Percent(rate)} of {starts} starts, the control {Percent(controlRate)}");
        if (starts < minStarts)
        {
            return (false, figures + string.Create(CultureInfo.InvariantCulture, $"; fewer than {minStarts} starts to judge by"));
        }

        return rate - controlRate > maxRate
            ? (true, figures + string.Create(CultureInfo.InvariantCulture, $", more than {Percent(maxRate)} above"))
            : (false, figures + string.Create(CultureInfo.InvariantCulture, $", not more than {Percent(maxRate)} above"));
    }

    /// <summary>The served release to halt: its configuration, the signature beside it, and its entries in the order they are written.</summary>
    private sealed record HaltableRelease(ServedRelease Served, ReleaseRules Rules, byte[] Signature, List<KeyValuePair<string, string>> Ordered)
    {
        public string ConfigPath => Served.ConfigPath;

        public SignedGameConfig Config => Served.Config;
    }

    private static HaltableRelease Served(PackOptions options)
    {
        var served = ServedRelease.Read(options.CdnOut!, options.Package, options.Channel);
        var path = served?.ConfigPath ?? Path.Combine(options.CdnOut!, ReleaseLayout.CdnGameConfigFile(options.Package, options.Channel));
        if (!File.Exists(path))
        {
            throw new UsageException($"{path} (and its {UpdateSignature.SignatureSuffix}) is no signed release to halt: the tree serves none there");
        }

        byte[] signature;
        try
        {
            signature = File.ReadAllBytes(path + UpdateSignature.SignatureSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{path} (and its {UpdateSignature.SignatureSuffix}) is no signed release to halt: {ex.Message}");
        }

        if (served?.Config.Rules is not { } rules)
        {
            throw new PackException($"{path} does not parse as a signed release");
        }

        var ordered = new List<KeyValuePair<string, string>>();
        using (var reader = System.Xml.XmlReader.Create(new MemoryStream(served.Bytes), new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit }))
        {
            while (reader.Read())
            {
                if (reader.NodeType == System.Xml.XmlNodeType.Element && reader.Depth == 1 && reader.GetAttribute("value") is { } value)
                {
                    ordered.Add(new(reader.Name, value));
                }
            }
        }

        return new HaltableRelease(served, rules, signature, ordered);
    }

    private static void Apply(PackOptions options, HaltableRelease served, DateTime now, IReadOnlyList<string> revoke)
    {
        if (options.Operations)
        {
            Order(options, served, now, revoke);
        }
        else
        {
            Resign(options, served, now, revoke);
        }
    }

    /// <summary>
    /// An operations order beside the served release: halted, with the revocations of the order served
    /// before and these, for the release's serial, expiring with it. Devices whose trust names the key
    /// as an operations key follow it; it can add nothing but a halt and revocations.
    /// </summary>
    private static void Order(PackOptions options, HaltableRelease served, DateTime now, IReadOnlyList<string> revoke)
    {
        using var key = SigningKey.Load(options.SignKeys[0]);
        var path = Path.Combine(options.CdnOut!, ReleaseLayout.CdnOperationsFile(options.Package, options.Channel));
        var before = File.Exists(path) ? OperationsOrder.Read(File.ReadAllBytes(path), "Pack") : null;
        var releaseSerial = served.Config.Serial ?? throw new PackException($"{served.ConfigPath} names no serial: pack the release again instead");
        if (!SignedGameConfig.TryParseExpires(served.Config.ExpiresText, out var expires) || expires <= now)
        {
            throw new UsageException($"{served.ConfigPath} has expired: pack the release again instead");
        }

        var serial = Math.Max(new DateTimeOffset(now).ToUnixTimeSeconds(), (before?.Serial ?? 0) + 1);
        var standing = before != null && before.Refusal(now, new SignedFor(options.Package, ReleaseLayout.PlatformDirName, options.Channel), releaseSerial) == null ? before.Revokes : [];
        var xml = Packer.ConfigXml(OperationsOrder.Entries(options.Package, releaseSerial, serial, expires, halt: true, standing.Concat(revoke).Distinct().Order(StringComparer.Ordinal)));
        var signatureFile = UpdateSignature.FormatSignatureFile([(key.PublicKey, UpdateSignature.Algorithm.Sign(key, xml))]);
        Write(path, xml, signatureFile);
    }

    private static void Write(string path, byte[] bytes, byte[] signatureFile)
    {
        try
        {
            // The signature goes last: a device that reads the pair between the two writes asks again.
            Engine.AtomicFile.WriteAllBytes(path, bytes);
            Engine.AtomicFile.WriteAllBytes(path + UpdateSignature.SignatureSuffix, signatureFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write {path}: {ex.Message}");
        }
    }

    /// <summary>The served release again, halted, with a new serial and signing time, by a key that signed it before.</summary>
    private static void Resign(PackOptions options, HaltableRelease served, DateTime now, IReadOnlyList<string> revoke)
    {
        using var key = SigningKey.Load(options.SignKeys[0]);
        var keyed = Array.IndexOf(served.Signature, (byte)' ') >= 0;
        if (UpdateSignature.Refusal(key.PublicKey, served.Served.Bytes, served.Signature) != null)
        {
            throw new UsageException($"--sign-key {options.SignKeys[0]} did not sign {served.ConfigPath}: devices would refuse the halt (give the release key that signed it)");
        }

        var serial = Math.Max(new DateTimeOffset(now).ToUnixTimeSeconds(), (served.Config.Serial ?? 0) + 1);
        var entries = served.Ordered.Where(e => e.Key is not (ReleaseRules.Halted or GameConfigData.Serial or ReleaseRules.SignedAt or ReleaseRules.Revoked)).ToList();
        entries.Add(new(GameConfigData.Serial, serial.ToString(CultureInfo.InvariantCulture)));
        entries.Add(new(ReleaseRules.SignedAt, SignedGameConfig.FormatExpires(now)));
        entries.Add(new(ReleaseRules.Halted, "true"));
        var revoked = served.Rules.RevokedSha256.Concat(revoke).Distinct().Order(StringComparer.Ordinal).ToList();
        if (revoked.Count > 0)
        {
            entries.Add(new(ReleaseRules.Revoked, string.Join(',', revoked)));
        }
        var xml = Packer.ConfigXml(entries);
        var signature = UpdateSignature.Algorithm.Sign(key, xml);
        var signatureFile = keyed ? UpdateSignature.FormatSignatureFile([(key.PublicKey, signature)]) : UpdateSignature.FormatSignatureFile(signature);
        var signed = SignedGameConfig.FromEntries(xml, signatureFile, entries);
        if (signed.Refusal(now, AcceptedFloor.None, new SignedFor(options.Package, ReleaseLayout.PlatformDirName, options.Channel)) is { } refusal)
        {
            throw new UsageException($"every device would refuse the halted {served.ConfigPath}: {refusal} (pack the release again instead)");
        }

        Write(served.ConfigPath, xml, signatureFile);
    }

    /// <summary>The summary's entry for the served rollout; null when the collector has none.</summary>
    private static JsonElement? Reported(string reportsUrl, ReleaseRules rules)
    {
        var url = reportsUrl.TrimEnd('/') + "/v1/summary?release=" + Uri.EscapeDataString(rules.Candidate.Version);
        string text;
        try
        {
            using var client = new HttpClient { Timeout = s_reportsDeadline };
            text = client.GetStringAsync(new Uri(url)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or UriFormatException)
        {
            throw new PackException($"cannot read the reports at {url}: {ex.Message}");
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            foreach (var release in document.RootElement.GetProperty("releases").EnumerateArray())
            {
                if (release.GetProperty("rollout").GetString() == rules.Salt)
                {
                    return release.Clone();
                }
            }

            return null;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new PackException($"{url} is not a reports summary: {ex.Message}");
        }
    }

    private static string Percent(double rate) => (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private static string Short(string salt) => salt.Length > 12 ? salt[..12] : salt;
}
