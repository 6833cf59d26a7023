using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Xml;
using Engine;

namespace Config;

/// <summary>
/// The launcher's configuration store: one key map filled from the local, document and remote
/// copies of "gameconfig.xml", and the typed fields derived from it.
/// </summary>
public static class GameConfigData
{
    private const string Version = GameConfigKeys.Version;
    public const string AssemblyMd5 = "assemblyMd5";
    private const string pkgName = GameConfigKeys.PackageName;
    private const string timeStamp = GameConfigKeys.Timestamp;
    private const string CdnKey = GameConfigKeys.Cdn;
    private const string RegionKey = GameConfigKeys.Region;
    private const string SkipDownloadGameConfigKey = GameConfigKeys.SkipDownloadGameConfig;
    private const string SkipPatchKey = GameConfigKeys.SkipPatch;
    private const string ServerDown = GameConfigKeys.ServerDown;
    private const string CurreryKey = GameConfigKeys.Currency;
    public const string DebugGameLoginURL = "debug_game_login_url";
    public const string ReleaseGameLoginURL = "release_game_login_url";
    public const string SDKLoginURL = "sdk_login_url";
    public const string SDKGMURL = "sdk_gm_url";
    public const string BugReportUrl = "bugReportUrl";
    public const string LogLevel = "logLevel";
    public const string LogCategory = "logCategory";
    public const string IgnoreLogs = "ignoreLogs";

    /// <summary>The packaged copy's Ed25519 public key (base64) that every remote copy must be signed with.</summary>
    public const string UpdateKey = "updateKey";

    /// <summary>In a signed remote copy: the SHA-256 of the assembly as served (scrambled), 64 lower-case hex digits.</summary>
    public const string AssemblySha256 = "assemblySha256";

    /// <summary>In a signed remote copy: when it stops being valid, UTC in ISO 8601.</summary>
    public const string Expires = "expires";

    /// <summary>In a signed remote copy: a whole number that rises with every configuration signed for the package.</summary>
    public const string Serial = "serial";

    /// <summary>In a signed remote copy: the platform folder it is for ("android").</summary>
    public const string Platform = "platform";

    /// <summary>In a signed remote copy: the size in bytes of the assembly as served: no read of it goes further.</summary>
    public const string AssemblySize = "assemblySize";

    /// <summary>In a signed remote copy: the patches to this build, "BASESHA:PATCHSHA:PATCHSIZE,...", each base and result known by the SHA-256 of its plain bytes.</summary>
    public const string Patches = "patches";

    /// <summary>In a signed remote copy: the SHA-256 of the assembly's plain (descrambled) bytes, what a patch must make.</summary>
    public const string AssemblyPlainSha256 = "assemblyPlainSha256";

    /// <summary>In a signed remote copy: the bytes a device may hold at once to apply a patch (the base, the patch and the result).</summary>
    public const string PatchMemoryCap = "patchMemoryCap";

    /// <summary>In a signed remote copy: the SHA-256 of each 1 MiB chunk of the assembly as served, in order, comma-separated.</summary>
    public const string AssemblyChunks = "assemblyChunks";

    /// <summary>In a signed remote copy: more hosts that serve the assembly, "URL;priority;weight" comma-separated.</summary>
    public const string Mirrors = "mirrors";

    /// <summary>In the packaged copy: the hosts after "cdn" that serve everything the CDN does, in order, comma-separated.</summary>
    public const string CdnMirrors = "cdnMirrors";

    private const string LocalReason = "LoadLocalGameConfig";
    private const string DocumentReason = "LoadDocumentGameConfig";
    private const string RemoteReason = "LoadRemoteGameConfig";
    private const int DefaultCurreryID = 2;

    private static readonly string[] s_documentKeys = [Version, AssemblyMd5];
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly Dictionary<string, string> m_KeyValueMap = new(StringComparer.Ordinal);

    // Every field below starts, and starts again, from Reset: its values there are the one set of defaults.
    private static IReadOnlyDictionary<string, string> s_hostEntries;

    public static VersionData binaryVersion;
    public static VersionData curVersion;
    public static VersionData serverVersion;

    private static string _assemblyLocalMd5;
    private static string _assemblyRemoteMd5;
    private static string _assemblyPackagedMd5;
    private static string _pkgTimestamp;
    private static string _packagedUpdateKey;

    public static bool SkipDownloadGameConfig;
    public static bool SkipPatch;
    public static bool serverDown;
    public static int CurreryID;
    public static string apkUrl;
    public static string jumpUrl;
    public static string codeUrl;

    static GameConfigData() => Reset();

    public static string AssemblyLocalMd5 => _assemblyLocalMd5;

    public static string AssemblyRemoteMd5 => _assemblyRemoteMd5;

    /// <summary>"updateKey" of the packaged copy alone: no later copy can change whom the package trusts.</summary>
    public static string PackagedUpdateKey => _packagedUpdateKey;

    /// <summary>
    /// MD5 of the assembly that the package itself ships: "assemblyMd5" of the packaged copy alone,
    /// whatever the document copy recorded later. The packaged copy answers to it when no CDN copy may be taken.
    /// </summary>
    public static string AssemblyPackagedMd5 => _assemblyPackagedMd5;

    /// <summary>
    /// Entries the host puts over the packaged copy's from the next <see cref="LoadLocal"/> on, replacing
    /// any set before (the Player's demo points "cdn" at the CDN it serves itself); empty for none.
    /// </summary>
    public static void SetHostEntries(IReadOnlyDictionary<string, string> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        s_hostEntries = new Dictionary<string, string>(entries, StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads a small fixed document the way a configuration is read, touching no entry, so that the
    /// first real read does not pay for the XML reader's first use (about 40 ms); safe on any thread.
    /// </summary>
    public static void WarmUp() =>
        TryReadEntries("<?xml version=\"1.0\" encoding=\"utf-8\"?><config><version value=\"1.0.0\" /></config>", out _);

    /// <summary>Reads the packaged copy; 1 when parsed, -1 when not well-formed, -2 without a root.</summary>
    public static int LoadLocal(byte[] data)
    {
        var result = InitKevValueMap(BaseHelper.TrimBom2Utf8(data), m_KeyValueMap, LocalReason, null);
        foreach (var (key, value) in s_hostEntries)
        {
            Log.Info($"reason:{LocalReason} = {key} : {value} (set by the host)");
            m_KeyValueMap[key] = value;
        }

        GetConfigStr(UpdateKey, out _packagedUpdateKey);
        if (GetConfigStr(Version, out var version))
        {
            binaryVersion.LoadString(version);
            curVersion = binaryVersion;
        }

        GetConfigStr(AssemblyMd5, out _assemblyPackagedMd5);

        GetConfigStr(RegionKey, out GameBasePathDefine.REGION);
        GetConfigStr(CdnKey, out GameBasePathDefine.APP_CDN_PREFIX);
        GetConfigStr(pkgName, out GameBasePathDefine.PKGNAME);
        GetConfigStr(GameConfigKeys.Channel, out var packagedChannel);
        GameBasePathDefine.CHANNEL = ReleaseChannel.OfDevice(packagedChannel);
        if (GameBasePathDefine.CHANNEL != ReleaseChannel.Default)
        {
            Log.Info("Release channel " + GameBasePathDefine.CHANNEL + ": " + GameBasePathDefine.CDN_CHANNEL_DIR);
        }

        SkipDownloadGameConfig = GetFlag(SkipDownloadGameConfigKey);
        GetConfigInt(CurreryKey, out CurreryID);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "LoadLocal:{0} ", binaryVersion));
        return result;
    }

    /// <summary>Reads the document copy; only "version" and "assemblyMd5" are taken from it.</summary>
    public static int LoadDocument(string xmlStr)
    {
        var result = InitKevValueMap(xmlStr, m_KeyValueMap, DocumentReason, s_documentKeys);
        if (GetConfigStr(Version, out var version))
        {
            curVersion.LoadString(version);
        }
        else
        {
            curVersion = binaryVersion;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "LoadDocument:{0}", curVersion));
        return result;
    }

    /// <summary>Derives the CDN settings, time stamp and local assembly MD5 from the copies read so far.</summary>
    public static void Init()
    {
        if (!GetConfigStr(RegionKey, out GameBasePathDefine.REGION))
        {
            Log.Warning("GameConfigData.Init.Region is failed");
        }

        if (!GetConfigStr(CdnKey, out GameBasePathDefine.APP_CDN_PREFIX))
        {
            Log.Warning("GameConfigData.Init.Cdn is failed");
        }

        GetConfigStr(pkgName, out GameBasePathDefine.PKGNAME);
        GetConfigStr(timeStamp, out _pkgTimestamp);
        GetConfigStr(AssemblyMd5, out _assemblyLocalMd5);
    }

    /// <summary>Reads the remote copy over the earlier ones; the server's fields come from the whole map.</summary>
    public static int LoadRemote(byte[] data)
    {
        var result = InitKevValueMap(BaseHelper.TrimBom2Utf8(data), m_KeyValueMap, RemoteReason, null);
        if (GetConfigStr(Version, out var version))
        {
            serverVersion.LoadString(version);
        }

        GetConfigStr(AssemblyMd5, out _assemblyRemoteMd5);
        serverDown = GetFlag(ServerDown);
        SkipPatch = GetFlag(SkipPatchKey);
        if (m_KeyValueMap.ContainsKey(CurreryKey))
        {
            GetConfigInt(CurreryKey, out CurreryID);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "LoadRemote:{0} AssemblyMd5:{1}", serverVersion, _assemblyRemoteMd5));
        return result;
    }

    /// <summary>In place of the remote copy: the server's version and flag from the earlier copies, no patch.</summary>
    public static void SkipDownLoadServerGameConfigLoad()
    {
        Log.Info("=================SkipDownLoadServerGameConfigLoad======================");
        if (GetConfigStr(Version, out var version))
        {
            serverVersion.LoadString(version);
        }

        serverDown = GetFlag(ServerDown);
        SkipPatch = true;
    }

    /// <summary>
    /// Reads a copy into a map of its own, keeping only the given keys, and leaves the store as it is:
    /// for a copy that is checked before it is merged, or that is never merged. Same results as the loads.
    /// </summary>
    public static int ReadEntries(byte[] data, string reason, string[] keys, Dictionary<string, string> entries)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(entries);
        return InitKevValueMap(BaseHelper.TrimBom2Utf8(data), entries, reason, keys);
    }

    public static bool GetConfigStr(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_KeyValueMap.TryGetValue(key, out var found))
        {
            value = found;
            return true;
        }

        value = string.Empty;
        return false;
    }

    public static bool GetConfigInt(string key, out int value)
    {
        if (GetConfigStr(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        value = 0;
        return false;
    }

    public static void ForceCleanLocalMd5() => _assemblyLocalMd5 = string.Empty;

    /// <summary>The build a release chose for this device stands for the remote copy's: compared, fetched and recorded by its MD5.</summary>
    public static void ChooseRemoteAssembly(string md5)
    {
        ArgumentNullException.ThrowIfNull(md5);
        _assemblyRemoteMd5 = md5;
    }

    public static string GetBinBuildTime() => _pkgTimestamp;

    /// <summary>Writes the document copy with the verified assembly's MD5; true when written.</summary>
    public static bool SaveDocumentGameFileConfig(bool saveVersion)
    {
        try
        {
            var path = GameBasePathDefine.DOCUMENT_GAMECONFIG_FULLPATH;
            BaseHelper.MakeFileDirValid(path);
            // The old copy is replaced only once the new one is on disk, never deleted first.
            BaseUtils.PrepareReplace(path);
            if (!CreateDocumentGameFileConfig(path, saveVersion))
            {
                return false;
            }

            Log.Info("SaveDocumentGameFileConfig success");
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("SaveDocumentGameFileConfig: " + ex.Message);
            return false;
        }
    }

    private static bool CreateDocumentGameFileConfig(string path, bool saveServerVersion)
    {
        try
        {
            var version = saveServerVersion && !serverVersion.IsZero() ? serverVersion : curVersion;
            var settings = new XmlWriterSettings
            {
                Encoding = s_utf8NoBom,
                Indent = true,
                IndentChars = "  ",
                NewLineChars = "\n",
            };
            AtomicFile.Write(path, stream =>
            {
                using var writer = XmlWriter.Create(stream, settings);
                writer.WriteStartDocument();
                writer.WriteStartElement("root");
                WriteEntry(writer, AssemblyMd5, _assemblyRemoteMd5);
                WriteEntry(writer, Version, version.ToString());
                writer.WriteEndElement();
                writer.WriteEndDocument();
            });
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, " CreateDocumentGameFileConfig failed error:{0}", ex));
            return false;
        }

        static void WriteEntry(XmlWriter writer, string key, string value)
        {
            writer.WriteStartElement(key);
            writer.WriteAttributeString("value", value);
            writer.WriteEndElement();
        }
    }

    /// <summary>
    /// Reads one copy into map: each child element of the root is an entry, its name the key and
    /// its "value" attribute the value. The text is outside input: no DTD, no entity, no resolver.
    /// It is read as a stream (no document tree, whose attribute lists grow in quadratic time), and
    /// the map changes only once the whole text has proved well-formed. Any failure of the reader,
    /// whatever its kind, is a failed read.
    /// </summary>
    private static int InitKevValueMap(string text, Dictionary<string, string> map, string reason, string[]? filter)
    {
        List<(string Name, string Value)> entries;
        try
        {
            if (!TryReadEntries(text, out entries))
            {
                Log.Error(reason + " failed error root is null");
                return -2;
            }
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, " {0} failed error:{1}", reason, ex));
            return -1;
        }

        foreach (var (name, value) in entries)
        {
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(value))
            {
                Log.Warning("ConfigDoc " + name + ", " + value + " null or empty!");
                continue;
            }

            if (filter != null && !filter.Contains(name))
            {
                continue;
            }

            Log.Info("reason:" + reason + " = " + name + " : " + value);
            map[name] = value;
        }

        return 1;
    }

    /// <summary>
    /// The entries of a well-formed document, in document order; false when it has no root element
    /// (empty text, only a declaration, comments or processing instructions). Throws for a text that
    /// is not well-formed. Read as a fragment, so that a missing root can be told apart from a broken
    /// text; the rules of a document (one root, no text beside it) are checked here instead.
    /// </summary>
    private static bool TryReadEntries(string text, out List<(string Name, string Value)> entries)
    {
        entries = new List<(string, string)>();
        var settings = new XmlReaderSettings
        {
            ConformanceLevel = ConformanceLevel.Fragment,
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
        };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var lineInfo = (IXmlLineInfo)reader;
        var rootSeen = false;
        while (reader.Read())
        {
            switch (reader.Depth, reader.NodeType)
            {
                case (0, XmlNodeType.XmlDeclaration):
                    CheckDeclaration(reader, lineInfo);
                    break;
                case (0, XmlNodeType.Element):
                    if (rootSeen)
                    {
                        throw new XmlException("There are multiple root elements.", null, lineInfo.LineNumber, lineInfo.LinePosition);
                    }

                    rootSeen = true;
                    break;
                case (0, XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.EntityReference):
                    throw new XmlException("Data at the root level is invalid.", null, lineInfo.LineNumber, lineInfo.LinePosition);
                case (1, XmlNodeType.Element):
                    entries.Add((reader.Name, reader.GetAttribute("value") ?? string.Empty));
                    break;
            }
        }

        return rootSeen;
    }

    /// <summary>The reader takes any version text; a document's declaration must name version 1.x.</summary>
    private static void CheckDeclaration(XmlReader reader, IXmlLineInfo lineInfo)
    {
        var version = reader.GetAttribute("version");
        if (version is not { Length: > 2 } || !version.StartsWith("1.", StringComparison.Ordinal) || version.AsSpan(2).ContainsAnyExceptInRange('0', '9'))
        {
            throw new XmlException($"Version number '{version}' is invalid.", null, lineInfo.LineNumber, lineInfo.LinePosition);
        }

        if (reader.GetAttribute("standalone") is { } standalone && standalone is not ("yes" or "no"))
        {
            throw new XmlException($"Standalone value '{standalone}' is invalid.", null, lineInfo.LineNumber, lineInfo.LinePosition);
        }
    }

    private static bool GetFlag(string key) => GetConfigInt(key, out var value) && value == 1;

    /// <summary>Empties the store, as at the start of a run.</summary>
    [MemberNotNull(nameof(s_hostEntries), nameof(_assemblyLocalMd5), nameof(_assemblyRemoteMd5), nameof(_assemblyPackagedMd5),
        nameof(_pkgTimestamp), nameof(_packagedUpdateKey), nameof(apkUrl), nameof(jumpUrl), nameof(codeUrl))]
    internal static void Reset()
    {
        m_KeyValueMap.Clear();
        binaryVersion = default;
        curVersion = default;
        serverVersion = default;
        _assemblyLocalMd5 = string.Empty;
        _assemblyRemoteMd5 = string.Empty;
        _assemblyPackagedMd5 = string.Empty;
        _pkgTimestamp = string.Empty;
        _packagedUpdateKey = string.Empty;
        SkipDownloadGameConfig = false;
        SkipPatch = false;
        serverDown = false;
        CurreryID = DefaultCurreryID;
        apkUrl = string.Empty;
        jumpUrl = string.Empty;
        codeUrl = string.Empty;
        s_hostEntries = new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
