using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Cli;
using Config;
using Engine.Bundles;
using Engine.CodeLoading;

namespace Pack;

/// <summary>A failure that stops the build of a release, with a message for the user.</summary>
internal sealed class PackException(string message) : Exception(message);

/// <summary>Builds the packaged data and the CDN tree of a release from a compiled game assembly.</summary>
internal sealed class Packer
{
    private readonly PackOptions _options;
    private readonly TextWriter _output;
    private readonly TimeProvider _time;
    private readonly CancellationToken _stop;

    private Packer(PackOptions options, TextWriter output, TimeProvider time, CancellationToken stop)
    {
        _options = options;
        _output = output;
        _time = time;
        _stop = stop;
    }

    /// <summary>
    /// Runs Pack (a release, keygen, trust init or trust update); 0 when it was written, 1 when it stopped on an error, 2 when
    /// what it was asked to sign is refused. The expiry is reckoned from time's now (default: the system clock).
    /// Once stop is cancelled it throws <see cref="OperationCanceledException"/> before the next file is
    /// written, with no ".partial" folder left; the release is moved into place whole or not at all.
    /// </summary>
    public static int Run(PackOptions options, TextWriter output, TextWriter error, TimeProvider? time = null, CancellationToken stop = default)
    {
        try
        {
            var now = (time ?? TimeProvider.System).GetUtcNow().UtcDateTime;
            switch (options.Job)
            {
                case PackOptions.PackJob.KeyGen:
                    // The public key alone on the output, so that scripts can take it as it stands.
                    output.WriteLine(SigningKey.Generate(options.KeyOut));
                    error.WriteLine($"pack: wrote the private key {options.KeyOut}; keep it secret and out of the repository");
                    break;
                case PackOptions.PackJob.TrustInit:
                    TrustFiles.Init(options, output, now);
                    break;
                case PackOptions.PackJob.TrustUpdate:
                    TrustFiles.Update(options, output, now);
                    break;
                case PackOptions.PackJob.Show:
                    ServedReleases.Print(options.ShowTree!, output, now);
                    break;
                case PackOptions.PackJob.Halt:
                    Brake.Halt(options, output, now);
                    break;
                case PackOptions.PackJob.HaltIf:
                    Brake.HaltIf(options, output, now);
                    break;
                default:
                    new Packer(options, output, time ?? TimeProvider.System, stop).Build();
                    break;
            }

            return ExitCode.Success;
        }
        catch (PackException ex)
        {
            error.WriteLine("Pack: " + ex.Message);
            return ExitCode.Failure;
        }
        catch (UsageException ex)
        {
            error.WriteLine("Pack: " + ex.Message);
            return ExitCode.BadUsage;
        }
    }

    /// <summary>
    /// The SHA-256 of each 1 MiB chunk, comma-separated, signed in the configuration itself: 65 bytes a MiB,
    /// and a resumed download checks what it holds without another file to fetch or to trust.
    /// </summary>
    public static string ChunkDigests(byte[] bytes) =>
        string.Join(',', bytes.Chunk(SignedGameConfig.ChunkBytes).Select(chunk => Convert.ToHexStringLower(SHA256.HashData(chunk))));

    /// <summary>The entries of the packaged configuration before any --set.</summary>
    public static List<KeyValuePair<string, string>> PackagedDefaults(string version, string assemblyMd5) =>
    [
        new(GameConfigKeys.Version, version),
        new(GameConfigKeys.PackageName, "morvu"),
        new(GameConfigKeys.Region, "en"),
        new(GameConfigKeys.Cdn, "http://127.0.0.1:8080/"),
        // Changes exactly when the packaged game does, so a new package wipes the document caches once.
        new(GameConfigKeys.Timestamp, assemblyMd5[..12]),
        new(GameConfigData.AssemblyMd5, assemblyMd5),
        new(GameConfigKeys.SkipDownloadGameConfig, "0"),
    ];

    /// <summary>The entries of the CDN's configuration before any --remote-set.</summary>
    public static List<KeyValuePair<string, string>> RemoteDefaults(string version, string assemblyMd5) =>
    [
        new(GameConfigKeys.Version, version),
        new(GameConfigData.AssemblyMd5, assemblyMd5),
        new(GameConfigKeys.ServerDown, "0"),
        new(GameConfigKeys.SkipPatch, "0"),
    ];

    /// <summary>
    /// The serial of a new signed configuration: the signing time in seconds, and always above the one
    /// the CDN tree serves now, so that every device takes it and none takes the older one again.
    /// </summary>
    private static long NextSerial(ServedRelease? served, DateTime now)
    {
        var serial = new DateTimeOffset(now).ToUnixTimeSeconds();
        return served?.Config.Serial is { } current ? Math.Max(serial, current + 1) : serial;
    }

    private void Build()
    {
        var keys = ScrambleKeys.Create();
        var game = ReadAssembly(_options.GamePath, "--game");
        var cdnGame = _options.CdnGamePath != null ? ReadAssembly(_options.CdnGamePath, "--cdn-game") : game;
        var scrambled = BaseHelper.XorByteData((byte[])game.Clone(), keys);
        var cdnScrambled = BaseHelper.XorByteData((byte[])cdnGame.Clone(), keys);

        var signingKeys = _options.SignKeys.Select(SigningKey.Load).ToList();
        try
        {
            Build(keys, game, cdnGame, scrambled, cdnScrambled, signingKeys);
        }
        finally
        {
            foreach (var key in signingKeys)
            {
                key.Dispose();
            }
        }
    }

    /// <summary>The release from the inputs read, with the signing keys loaded (the caller disposes them).</summary>
    private void Build(int[] keys, byte[] game, byte[] cdnGame, byte[] scrambled, byte[] cdnScrambled, List<NSec.Cryptography.Key> signingKeys)
    {
        var signingKey = signingKeys.Count > 0 ? signingKeys[0] : null;
        var packagedDefaults = PackagedDefaults(ReleaseVersion.OfBuild(game), Md5(scrambled));
        if (_options.CdnHosts.Count > 0)
        {
            packagedDefaults.Add(new(GameConfigData.CdnMirrors, string.Join(',', _options.CdnHosts)));
        }

        if (signingKey != null && _options.Trust == null)
        {
            packagedDefaults.Add(new(GameConfigData.UpdateKey, UpdateSignature.FormatPublicKey(signingKey.PublicKey)));
        }

        var packaged = Apply(packagedDefaults, _options.Set);
        // The CDN's release is the new build's version; without a new build, the package's.
        var version = _options.CdnGamePath != null ? ReleaseVersion.OfBuild(cdnGame) : Lookup(packaged, GameConfigKeys.Version) ?? string.Empty;
        var package = Lookup(packaged, GameConfigKeys.PackageName) ?? string.Empty;
        var trustChain = _options.Trust != null ? TrustFiles.Chain(_options.Trust, _options.CdnOut, package) : null;
        if (trustChain != null)
        {
            CheckReleaseKeys(trustChain[^1].Trust, signingKeys);
        }

        var cdnMd5 = Md5(cdnScrambled);
        var cdnSha256 = Convert.ToHexStringLower(SHA256.HashData(cdnScrambled));
        var now = _time.GetUtcNow().UtcDateTime;
        // What the tree serves now: read once for the serial, the version check and the rollout.
        var served = _options.CdnOut != null ? ServedRelease.Read(_options.CdnOut, package, _options.Channel) : null;
        var remoteDefaults = RemoteDefaults(version, cdnMd5);
        if (signingKey != null)
        {
            var ahead = _options.Expires.AheadOf(now);
            CheckExpiry("--expires " + _options.Expires.Text, ahead);
            remoteDefaults.Add(new(GameConfigData.AssemblySha256, cdnSha256));
            remoteDefaults.Add(new(GameConfigData.AssemblySize, cdnScrambled.Length.ToString(CultureInfo.InvariantCulture)));
            remoteDefaults.Add(new(GameConfigData.AssemblyChunks, ChunkDigests(cdnScrambled)));
            remoteDefaults.Add(new(GameConfigData.Expires, SignedGameConfig.FormatExpires(now + ahead)));
            remoteDefaults.Add(new(GameConfigData.Serial, NextSerial(served, now).ToString(CultureInfo.InvariantCulture)));
            remoteDefaults.Add(new(GameConfigKeys.PackageName, package));
            remoteDefaults.Add(new(GameConfigData.Platform, ReleaseLayout.PlatformDirName));
            remoteDefaults.Add(new(GameConfigKeys.Channel, _options.Channel));
        }

        // Patches need the signed SHA-256s to be trusted, and the CDN tree to keep the bases in.
        var patches = signingKey != null && _options.CdnOut != null
            ? Patches.Make(_options.CdnOut, package, _options.Channel, cdnGame, cdnScrambled, keys, _options.PatchFrom,
                _options.BaseGames.Select(p => ReadAssembly(p, "--base-game")).ToList(), PatchMemoryCap(), _output)
            : null;
        remoteDefaults.AddRange(patches?.ConfigEntries() ?? []);

        Rollout.Result? rollout = null;
        if (signingKey != null)
        {
            var remoteVersion = _options.RemoteSet.LastOrDefault(e => e.Key == GameConfigKeys.Version).Value ?? version;
            var candidate = new SignedBuild(remoteVersion, cdnMd5, cdnSha256, cdnScrambled.Length, string.Empty);
            rollout = Rollout.Plan(_options.Rollout, served, candidate, now, plain => BaseHelper.XorByteData(plain, keys));
            remoteDefaults.AddRange(rollout.Entries);
        }

        var remote = Apply(remoteDefaults, _options.RemoteSet);
        RefuseUnlessAllowed(ReleaseVersion.NotAbove(served, Lookup(remote, GameConfigKeys.Version) ?? string.Empty, Lookup(remote, GameConfigData.AssemblyMd5) ?? string.Empty));

        var remoteXml = ConfigXml(remote);
        var signatures = signingKeys.Select(key => (key.PublicKey, UpdateSignature.Algorithm.Sign(key, remoteXml))).ToList();

        // Signed for a trust file: a line per key, named by its id; else the single-key line devices of old packages read.
        var signatureFile = signatures.Count == 0 ? null
            : trustChain != null ? UpdateSignature.FormatSignatureFile(signatures)
            : UpdateSignature.FormatSignatureFile(signatures[0].Item2);
        if (signatureFile != null)
        {
            CheckSigned(SignedGameConfig.FromEntries(remoteXml, signatureFile, remote), package, now, cdnMd5, cdnSha256);
        }

        _output.WriteLine($"pack: game {Path.GetFileName(_options.GamePath)} scrambled with {keys.Length} keys" +
            (_options.CdnGamePath != null ? $", CDN game {Path.GetFileName(_options.CdnGamePath)}" : string.Empty));

        // Everything is read and checked before anything is written, so a failure leaves no half release.
        var data = new List<(string Relative, byte[] Bytes)>
        {
            (ReleaseLayout.GameConfigName, ConfigXml(packaged)),
            (ReleaseLayout.PackagedAssemblyFile(ReleaseLayout.HotAssemblyName), scrambled),
        };
        foreach (var name in ReleaseLayout.AotMetaAssemblyFiles)
        {
            data.Add((ReleaseLayout.PackagedAssemblyFile(name), ReadInput(FindAotAssembly(name))));
        }

        data.Add((ReleaseLayout.LaunchBundleFile, LaunchBundle(game)));
        data.AddRange(Content(ReleaseLayout.LanguageDirName, "*.txt"));
        data.AddRange(Content(ReleaseLayout.ImagesDirName, "*.png"));
        if (trustChain != null)
        {
            data.Add((ReleaseLayout.TrustFileName, trustChain[0].Trust.Bytes));
            data.Add((ReleaseLayout.TrustFileName + UpdateSignature.SignatureSuffix, trustChain[0].Signatures));
        }

        var outputs = new List<ReleaseFolder> { new("data", _options.DataOut, data) };

        if (_options.CdnOut != null)
        {
            var configFile = ReleaseLayout.CdnGameConfigFile(package, _options.Channel);
            var cdn = new List<(string Relative, byte[] Bytes)> { (configFile, remoteXml) };
            if (signatureFile != null)
            {
                cdn.Add((configFile + UpdateSignature.SignatureSuffix, signatureFile));
            }

            // The CDN tree is written anew: the later trust versions it served go on being served.
            foreach (var later in trustChain?.Skip(1) ?? [])
            {
                var file = ReleaseLayout.CdnTrustFile(package, later.Trust.Version);
                cdn.Add((file, later.Trust.Bytes));
                cdn.Add((file + UpdateSignature.SignatureSuffix, later.Signatures));
            }

            cdn.Add((ReleaseLayout.CdnAssemblyFile(package, ReleaseLayout.HotAssemblyName, _options.Channel), cdnScrambled));
            if (rollout?.ControlBytes is { } controlBytes)
            {
                cdn.Add((ReleaseLayout.CdnControlAssemblyFile(package, _options.Channel), controlBytes));
            }

            cdn.AddRange(patches?.Files.Select(f => (ReleaseLayout.CdnAssemblyFile(package, f.Relative, _options.Channel), f.Bytes)) ?? []);
            cdn.AddRange(Unchanged(_options.CdnOut, package, _options.Channel, cdn.Select(file => file.Relative).ToHashSet(StringComparer.Ordinal)));

            outputs.Add(new("cdn", _options.CdnOut, cdn));
            if (ReleaseFolder.Overlap(outputs[0].Target, outputs[1].Target))
            {
                throw new PackException($"--data-out {outputs[0].Target} and --cdn-out {outputs[1].Target} must be separate folders");
            }
        }

        foreach (var output in outputs)
        {
            output.CheckTarget();
        }

        if (rollout != null)
        {
            _output.WriteLine(rollout.Summary);
        }

        try
        {
            foreach (var output in outputs)
            {
                output.WriteTemporary(_output, _stop);
            }

            // The moves are not cut short: the data and the CDN tree go into place together.
            _stop.ThrowIfCancellationRequested();
            foreach (var output in outputs)
            {
                output.MoveIntoPlace();
            }
        }
        finally
        {
            foreach (var output in outputs)
            {
                output.RemoveTemporary();
            }
        }
    }

    /// <summary>
    /// What the tree serves besides this channel's release: the tree is written anew as a whole, and the
    /// other channels' releases (and whatever else lies below it) go on being served as they are.
    /// </summary>
    private static List<(string Relative, byte[] Bytes)> Unchanged(string cdnTree, string package, string channel, HashSet<string> written)
    {
        if (!Directory.Exists(cdnTree))
        {
            return [];
        }

        // The default channel's release is its configuration and the assembly folder beside it; another channel's, its whole folder.
        string[] ownFiles = channel == ReleaseChannel.Default
            ? [ReleaseLayout.CdnGameConfigFile(package), ReleaseLayout.CdnGameConfigFile(package) + UpdateSignature.SignatureSuffix]
            : [];
        var ownFolder = (channel == ReleaseChannel.Default ? package + "/" + ReleaseLayout.AssemblyDirName : ReleaseLayout.CdnChannelDir(package, channel)) + "/";
        return Directory.GetFiles(cdnTree, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(cdnTree, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(relative => !written.Contains(relative) && !ownFiles.Contains(relative) && !relative.StartsWith(ownFolder, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(relative => (relative, ReadInput(Path.Combine(cdnTree, relative))))
            .ToList();
    }

    /// <summary>Every --sign-key must be a release key of the trust version in force, or devices would not count its signature.</summary>
    private static void CheckReleaseKeys(TrustMetadata trust, List<NSec.Cryptography.Key> signingKeys)
    {
        var release = trust.Role(TrustRole.Release);
        foreach (var key in signingKeys.Where(k => !release.Keys.Contains(k.PublicKey)))
        {
            throw new UsageException($"--sign-key {UpdateSignature.KeyId(key.PublicKey)} is not a release key of trust version {trust.Version}");
        }

        if (signingKeys.Count < release.Threshold)
        {
            throw new UsageException($"{signingKeys.Count} --sign-key given, trust version {trust.Version} needs {release.Threshold} release keys");
        }
    }
    /// <summary>The cap devices apply patches under: --remote-set's, else the default.</summary>
    private long PatchMemoryCap() =>
        _options.RemoteSet.LastOrDefault(e => e.Key == GameConfigData.PatchMemoryCap).Value is { } text
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) ? cap : Patches.DefaultMemoryCap;

    /// <summary>The signed configuration as written, --remote-set included, against the device's own checks and the CDN copy's hashes.</summary>
    private void CheckSigned(SignedGameConfig config, string package, DateTime now, string cdnMd5, string cdnSha256)
    {
        if (_options.RemoteSet.Any(e => e.Key == GameConfigData.Expires) && SignedGameConfig.TryParseExpires(config.ExpiresText, out var expires))
        {
            CheckExpiry($"--remote-set {GameConfigData.Expires}={config.ExpiresText}", expires - now);
        }

        var copy = ReleaseLayout.CdnAssemblyFile(package, ReleaseLayout.HotAssemblyName, _options.Channel);
        var target = new SignedFor(package, ReleaseLayout.PlatformDirName, _options.Channel);
        RefuseUnlessAllowed(ReleaseChecks.Refusal(config, target, ReleaseLayout.CdnGameConfigFile(package, _options.Channel), now, copy, cdnMd5, cdnSha256));
    }

    /// <summary>An expiry too far ahead is never signed; one that devices refuse only with --allow-refused.</summary>
    private void CheckExpiry(string given, TimeSpan ahead)
    {
        if (ReleaseChecks.TooFar(given, ahead) is { } tooFar)
        {
            throw new UsageException(tooFar);
        }

        RefuseUnlessAllowed(ReleaseChecks.TooNear(given, ahead));
    }

    private void RefuseUnlessAllowed(string? problem)
    {
        if (problem == null)
        {
            return;
        }

        if (!_options.AllowRefused)
        {
            throw new UsageException(problem);
        }

        _output.WriteLine($"pack: warning: {problem} (signed anyway: --allow-refused)");
    }

    /// <summary>
    /// For inputs named by the tool itself. ReadAssembly differs in naming the option at fault and
    /// checking the content.
    /// </summary>
    private static byte[] ReadInput(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {path}: {ex.Message}");
        }
    }

    private static byte[] ReadAssembly(string path, string option)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{option} {path}: {ex.Message}");
        }

        // Refuses a file without a readable assembly identity now, before it is scrambled and
        // shipped or opened by the metadata reader.
        if (CodeRuntime.ReadIdentity(bytes, out _) != LoadImageErrorCode.OK)
        {
            throw new PackException($"{option} {path} is not an assembly");
        }

        return bytes;
    }

    /// <summary>
    /// Changes the given list in place and returns it. A replaced entry keeps its position and a
    /// new one goes to the end. For example, a=1, b=2 with the changes b=, a=3, c=4 first loses b,
    /// then a becomes 3, then c is added: a=3, c=4.
    /// </summary>
    private static List<KeyValuePair<string, string>> Apply(List<KeyValuePair<string, string>> entries, IEnumerable<KeyValuePair<string, string>> changes)
    {
        foreach (var (key, value) in changes)
        {
            var index = entries.FindIndex(e => e.Key == key);
            // An empty value means removal, and is ignored when the key is not there. An entry
            // therefore cannot be set to an empty text this way.
            if (value.Length == 0)
            {
                if (index >= 0)
                {
                    entries.RemoveAt(index);
                }
            }
            else if (index >= 0)
            {
                entries[index] = new(key, value);
            }
            else
            {
                entries.Add(new(key, value));
            }
        }

        return entries;
    }

    /// <summary>
    /// When nothing matches, FirstOrDefault returns a default pair whose Value is null, so a
    /// missing key gives null.
    /// </summary>
    private static string? Lookup(List<KeyValuePair<string, string>> entries, string key) =>
        entries.FirstOrDefault(e => e.Key == key).Value;

    /// <summary>The configuration file: a "root" element with one element per key and its "value" attribute.</summary>
    public static byte[] ConfigXml(IEnumerable<KeyValuePair<string, string>> entries)
    {
        using var stream = new MemoryStream();
        // No byte order mark and a fixed line ending, so the bytes, and with them the signature,
        // do not depend on the platform that runs the tool.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), NewLineChars = "\n" };
        // The inner block ends before the final newline is added because disposing the writer
        // flushes its text into the stream, which stays open.
        using (var writer = XmlWriter.Create(stream, settings))
        {
            writer.WriteStartDocument();
            writer.WriteStartElement("root");
            foreach (var (key, value) in entries)
            {
                writer.WriteStartElement(key);
                writer.WriteAttributeString("value", value);
                writer.WriteEndElement();
            }

            writer.WriteEndElement();
            writer.WriteEndDocument();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// Searches the --aot-from folders in order, then the folder of the game assembly, then that of
    /// the runtime running this tool. The first hit wins, so an --aot-from folder can override the
    /// others.
    /// </summary>
    private string FindAotAssembly(string fileName)
    {
        // The packaged name may carry ".bytes", which the file on disk does not: "X.dll.bytes" is
        // looked up as "X.dll".
        var dll = fileName.EndsWith(".bytes", StringComparison.Ordinal) ? fileName[..^".bytes".Length] : fileName;
        // GetFullPath comes first because a bare file name such as "game.dll" has no directory
        // part of its own.
        var folders = _options.AotFrom
            .Append(Path.GetDirectoryName(Path.GetFullPath(_options.GamePath))!)
            .Append(Path.GetDirectoryName(typeof(object).Assembly.Location)!)
            .ToList();
        foreach (var folder in folders)
        {
            var candidate = Path.Combine(folder, dll);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new PackException($"the AOT assembly {dll} is in none of: {string.Join(", ", folders)}");
    }

    /// <summary>
    /// Builds the bundle from a JSON description of the start object plus the files it refers to.
    /// Expects the unscrambled game, used only to check component types.
    /// </summary>
    private byte[] LaunchBundle(byte[] game)
    {
        var sourcePath = Path.Combine(_options.Root, ReleaseLayout.LaunchBaseSourcePath);
        BundleObject start;
        try
        {
            start = BundleObject.FromJson(File.ReadAllText(sourcePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new PackException($"the start object's source {sourcePath}: {ex.Message}");
        }

        // Replaces whatever name the JSON gave, before the object is added to the writer.
        start.Name = ReleaseLayout.LaunchBaseName;
        WarnAboutMissingTypes(start, game);
        var writer = new AssetBundleWriter(ReleaseLayout.LaunchBundleName).AddObject(start);
        var sourceDir = Path.GetDirectoryName(sourcePath)!;
        // References are resolved against the folder of the JSON source. Each is stored under the
        // name the object uses for it, and a missing file stops the release.
        foreach (var asset in start.AssetReferences())
        {
            var file = Path.Combine(sourceDir, asset);
            if (!File.Exists(file))
            {
                throw new PackException($"the start object refers to {asset}, but {file} is missing");
            }

            writer.AddAsset(asset, ReadInput(file));
        }

        return writer.ToBytes();
    }

    /// <summary>A component type that the game should hold but does not is a bundle that will not run: say so.</summary>
    private void WarnAboutMissingTypes(BundleObject start, byte[] game)
    {
        // Reads the type names straight from the metadata, so the game is neither loaded nor run.
        using var pe = new PEReader(new MemoryStream(game, writable: false));
        var reader = pe.GetMetadataReader();
        var gameName = reader.GetString(reader.GetAssemblyDefinition().Name);
        // Holds "Namespace.Name", or the bare name for a type without a namespace, to match the
        // form of component.Type.
        var types = reader.TypeDefinitions
            .Select(h => reader.GetTypeDefinition(h))
            .Select(t => reader.GetString(t.Namespace) is { Length: > 0 } ns ? ns + "." + reader.GetString(t.Name) : reader.GetString(t.Name))
            .ToHashSet(StringComparer.Ordinal);
        foreach (var component in Components(start))
        {
            // Components of other assemblies are skipped, since their types cannot be looked up
            // here. Assembly names are compared without case, type names exactly.
            if (string.Equals(component.Assembly, gameName, StringComparison.OrdinalIgnoreCase) && !types.Contains(component.Type))
            {
                _output.WriteLine($"pack: warning: the start object uses {component.Type}, which {gameName} does not hold");
            }
        }

        // Walks the whole tree: a node's own components first, then those of its children in turn.
        static IEnumerable<BundleComponent> Components(BundleObject node) =>
            node.Components.Concat(node.Children.SelectMany(Components));
    }

    /// <summary>
    /// Collects matching files directly inside the folder, not in its subfolders. A missing folder
    /// is reported and gives no files, so texts and images are optional.
    /// </summary>
    private IEnumerable<(string Relative, byte[] Bytes)> Content(string folder, string pattern)
    {
        var source = Path.Combine(_options.Root, ReleaseLayout.ContentDirName, folder);
        if (!Directory.Exists(source))
        {
            _output.WriteLine($"pack: no {ReleaseLayout.ContentDirName}/{folder} folder; nothing copied");
            return [];
        }

        // The ordinal sort makes the order independent of the file system and culture. ToList
        // forces the reads now, so an unreadable file fails before anything is written.
        return Directory.GetFiles(source, pattern)
            .Order(StringComparer.Ordinal)
            .Select(file => (folder + "/" + Path.GetFileName(file), ReadInput(file)))
            .ToList();
    }

    /// <summary>
    /// Gives 32 lowercase hex digits; PackagedDefaults relies on there being at least 12.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// One output folder of a release: written whole into "TARGET.partial" beside the target, then
    /// moved into place, so the target holds either the old release or the new one.
    /// </summary>
    private sealed class ReleaseFolder(string area, string target, IReadOnlyList<(string Relative, byte[] Bytes)> files)
    {
        public string Target { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));

        private string Temporary => Target + ".partial";

        private string Previous => Target + ".previous";

        public static bool Overlap(string a, string b) =>
            a == b || a.StartsWith(b + Path.DirectorySeparatorChar, StringComparison.Ordinal) || b.StartsWith(a + Path.DirectorySeparatorChar, StringComparison.Ordinal);

        public void CheckTarget()
        {
            if (File.Exists(Target))
            {
                throw new PackException($"{Target} is a file; the {area} output must be a folder");
            }
        }

        public void WriteTemporary(TextWriter report, CancellationToken stop)
        {
            try
            {
                DeleteIfPresent(Temporary);
                foreach (var (relative, bytes) in files)
                {
                    stop.ThrowIfCancellationRequested();
                    // Joined, not combined: an empty package name makes "/gameconfig.xml", which stays below the folder.
                    var path = Path.GetFullPath(Path.Join(Temporary, relative));
                    if (!path.StartsWith(Temporary + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    {
                        throw new PackException($"{relative} would be written outside {Target}");
                    }

                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, bytes);
                    report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{area,-4} {relative,-52} {bytes.Length,10}  {Md5(bytes)}"));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new PackException($"cannot write below {Target}: {ex.Message}");
            }
        }

        public void MoveIntoPlace()
        {
            try
            {
                DeleteIfPresent(Previous);
                if (Directory.Exists(Target))
                {
                    Directory.Move(Target, Previous);
                }

                Directory.Move(Temporary, Target);
                DeleteIfPresent(Previous);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new PackException($"cannot move the new release into {Target}: {ex.Message}");
            }
        }

        public void RemoveTemporary()
        {
            try
            {
                DeleteIfPresent(Temporary);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The failure that stopped the pack is the one to report.
            }
        }

        private static void DeleteIfPresent(string folder)
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
