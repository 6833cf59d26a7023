/*
 * Feeds one byte array to the three GameConfigData loaders in turn and turns an unexpected return
 * code into an exception, which Run then reports as a crash. Each instance owns a temporary folder
 * that serves as the data and cache paths of its World and holds the log file; Dispose removes it.
 * The constructor makes that World the current one, so the target created last is the one in
 * effect. GeneratedCases builds documents just under ReadLimits.DefaultMaxBytes, to exercise the
 * parser rather than the size check.
 */
using System.Text;
using Config;
using Engine;

namespace Fuzz.Tests;

/// <summary>
/// The configuration store: the same bytes as packaged, document and remote copy, each read into
/// a store fresh as at the start of a run, with a real log file (its writer once died of bad text).
/// </summary>
public sealed class ConfigTarget : FuzzTarget
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists by the time the
    /// World is given paths inside it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("morvu-fuzz-config-").FullName;
    private readonly World _world;
    private int _runs;

    public ConfigTarget()
    {
        _world = new World(new WorldOptions
        {
            Device = new DeviceInfo { PersistentDataPath = _root, PackagedDataPath = _root, TemporaryCachePath = _root },
            LogFilePath = LogPath,
            EchoLogToConsole = false,
        });
        World.SetCurrent(_world);
    }

    public override string Name => "config";

    public string LogPath => Path.Combine(_root, "fuzz.log");

    /// <summary>
    /// The strings become UTF-8 bytes; the raw arrays are joined on after that step, because
    /// Encoding.UTF8 would not produce malformed sequences such as a lone 0x80 from a string.
    /// </summary>
    public override IReadOnlyList<byte[]> Tokens { get; } = new[]
    {
        "&#55296;", "&#xDC00;", "&#0;", "&#x110000;", "&amp;", "&lt;", "&unknown;", "<!DOCTYPE root [<!ENTITY a \"x\">]>",
        "<?xml version=\"1.0=\"?>", "<?xml version=\"1.0\" encoding=\"utf-16\"?>", "<?xml version=\"2.0\"?>", "<?xml version=\"1.0\" standalone=\"maybe\"?>",
        "<!--", "-->", "<![CDATA[", "]]>", "<?pi x?>", "</root>", "<root>", "<root/>", "<a:b value=\"1\"/>", " xmlns:a=\"u\"",
        " value=\"\"", " value=\"1\"", " value=\"1\" value=\"2\"", "<version value=\"1.0.5\"/>", "<assemblyMd5 value=\"d41d8cd98f00b204e9800998ecf8427e\"/>",
        "<serverDown value=\"1\"/>", "<skipPatch value=\"1\"/>", "<currency value=\"99999999999\"/>", "\uFEFF", "\u0000", "\u00e9", "\uD83D\uDE00",
    }.Select(Encoding.UTF8.GetBytes).Concat([[0xEF, 0xBB, 0xBF], [0xED, 0xA0, 0x80], [0xFF, 0xFE], [0xC3], [0x80]]).ToArray();

    public override IEnumerable<(string Name, byte[] Input)> GeneratedCases()
    {
        // Many attributes on one element, and deep nesting, each just within the cap.
        var attributes = new StringBuilder("<root><version value=\"1.0.1\"");
        // The text is pure ASCII, so its length in characters equals its size in bytes. The 40
        // spare bytes hold the last attribute, which may start just under the limit, and the
        // closing tags.
        for (var i = 0; attributes.Length < ReadLimits.DefaultMaxBytes - 40; i++)
        {
            attributes.Append(" a").Append(i).Append("=\"\"");
        }

        yield return ("many-attributes-within-the-cap", Encoding.UTF8.GetBytes(attributes.Append(" /></root>").ToString()));
        // A level costs 7 bytes, 3 for the opening tag and 4 for the closing one; the root tags
        // take 13 of the 20 bytes held back.
        var depth = (ReadLimits.DefaultMaxBytes - 20) / 7;
        yield return ("deep-nesting-within-the-cap", Encoding.UTF8.GetBytes("<root>" + string.Concat(Enumerable.Repeat("<n>", depth)) + string.Concat(Enumerable.Repeat("</n>", depth)) + "</root>"));
        var entries = new StringBuilder("<root>");
        for (var i = 0; entries.Length < ReadLimits.DefaultMaxBytes - 40; i++)
        {
            entries.Append("<k").Append(i).Append(" value=\"v\"/>");
        }

        yield return ("many-entries-within-the-cap", Encoding.UTF8.GetBytes(entries.Append("</root>").ToString()));
    }

    protected override void Take(byte[] input)
    {
        // The log file stays small over a long run: a reader of it could otherwise fill the disk.
        if (++_runs % 1000 == 0)
        {
            File.WriteAllText(LogPath, string.Empty);
        }

        // The store is static, so it is cleared before each load; otherwise a value read by one
        // loader could hide how the next one treats the same bytes.
        GameConfigData.Reset();
        Check(GameConfigData.LoadLocal(input));
        GameConfigData.Reset();
        Check(GameConfigData.LoadDocument(BaseUtils.TrimBom2Utf8(input)));
        GameConfigData.Reset();
        Check(GameConfigData.LoadRemote(input));
    }

    /// <summary>
    /// Throws on a result other than 1, -1 or -2: a loader returning 0, say, ends as Outcome.Crash
    /// even though nothing in it threw.
    /// </summary>
    private static void Check(int result)
    {
        if (result is not (1 or -1 or -2))
        {
            throw new InvalidOperationException("a read result of " + result);
        }
    }

    public override void Dispose()
    {
        // The World goes first because its log file lies in the folder about to be deleted. A
        // folder that can't be removed is left behind rather than failing the test.
        _world.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
