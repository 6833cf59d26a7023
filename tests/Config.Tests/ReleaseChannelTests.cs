/*
 * Checks how a release channel is chosen and how it shapes CDN addresses and record file names.
 * The channel tests store a preference if the case has one, then pass packaged XML to
 * GameConfigData.LoadLocal and read the outcome from the static GameBasePathDefine. The preference
 * has to be stored before LoadLocal, which settles the channel. The remaining tests call
 * ReleaseChannel directly, for the name rule and the record names.
 */
using System.Text;
using Engine;

namespace Config.Tests;

/// <summary>Which channel a device is on (the packaged entry, the preference over it, a bad name), and where that channel's release lies on the CDN.</summary>
public sealed class ReleaseChannelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// preferences or log lines.
    /// </summary>
    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A null channel leaves the element out altogether, which is how a package without a channel
    /// entry is represented.
    /// </summary>
    private static byte[] Packaged(string? channel) =>
        Encoding.UTF8.GetBytes("<root><cdn value=\"https://cdn.example/game\" /><pkgname value=\"morvu\" />" +
            (channel != null ? $"<channel value=\"{channel}\" />" : string.Empty) + "</root>");

    [Theory]
    [InlineData(null, null, "default", "https://cdn.example/game/morvu/")]
    [InlineData("beta", null, "beta", "https://cdn.example/game/morvu/channels/beta/")]
    [InlineData("beta", "qa-2", "qa-2", "https://cdn.example/game/morvu/channels/qa-2/")]
    [InlineData(null, "beta", "beta", "https://cdn.example/game/morvu/channels/beta/")]
    [InlineData("beta", "default", "default", "https://cdn.example/game/morvu/")]
    public void TheChannel_PicksTheConfigurationAndTheBuilds(string? packaged, string? preference, string channel, string folder)
    {
        // Null means no preference is stored. An empty string is stored, and counts as a bad name
        // in the test below.
        if (preference != null)
        {
            Preferences.SetString(ReleaseChannel.PreferenceKey, preference);
        }

        GameConfigData.LoadLocal(Packaged(packaged));

        Assert.Equal(channel, GameBasePathDefine.CHANNEL);
        // The default channel lies directly in the package folder, while "beta" adds
        // "channels/beta/". CDN_ROOT_DIR stays the same for both.
        Assert.Equal(folder + "gameconfig.xml", GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH);
        Assert.Equal(folder + "assembly/android/control/Game.dll.bytes", GameBasePathDefine.CombineHotAssemblyUri("control/Game.dll.bytes"));
        Assert.Equal("https://cdn.example/game/morvu", GameBasePathDefine.CDN_ROOT_DIR);
        Assert.Empty(_w.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The long name has 33 characters, one over the limit. In the last case the packaged "beta" is
    /// valid, yet the bad preference leads to the default channel and not back to "beta".
    /// </summary>
    [Theory]
    [InlineData(null, "Beta", "the preference MORVU_CHANNEL")]
    [InlineData(null, "", "the preference MORVU_CHANNEL")]
    [InlineData(null, "beta_1", "the preference MORVU_CHANNEL")]
    [InlineData(null, "b\u00e9ta", "the preference MORVU_CHANNEL")]
    [InlineData(null, "abcdefghijklmnopqrstuvwxyz0123456", "the preference MORVU_CHANNEL")]
    [InlineData("../beta", null, "the packaged channel")]
    [InlineData("beta", "beta/../../x", "the preference MORVU_CHANNEL")]
    public void ABadName_IsOneWarning_AndTheDefaultChannel(string? packaged, string? preference, string from)
    {
        if (preference != null)
        {
            Preferences.SetString(ReleaseChannel.PreferenceKey, preference);
        }

        GameConfigData.LoadLocal(Packaged(packaged));

        Assert.Equal(ReleaseChannel.Default, GameBasePathDefine.CHANNEL);
        Assert.Equal("https://cdn.example/game/morvu/gameconfig.xml", GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH);
        var warning = Assert.Single(_w.Lines(LogLevel.Warning));
        // The warning quotes the rejected value, which is the preference whenever one is stored.
        Assert.StartsWith($"Release channel \"{preference ?? packaged}\" (from {from}) is not a channel name", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first name has exactly 32 characters, the longest allowed.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)]
    [InlineData("a", true)]
    [InlineData("release-2", true)]
    [InlineData("", false)]
    [InlineData("-", true)]
    [InlineData("A", false)]
    [InlineData("a.b", false)]
    public void Names_AreLowerCaseLettersDigitsAndDashes_UpTo32(string name, bool valid)
    {
        Assert.Equal(valid, ReleaseChannel.IsValidName(name));
    }

    /// <summary>
    /// Other channels put a dash and their name before the extension, so their records never share
    /// a file with the default channel's.
    /// </summary>
    [Theory]
    [InlineData("acceptedversion.txt", "default", "acceptedversion.txt")]
    [InlineData("acceptedversion.txt", "beta", "acceptedversion-beta.txt")]
    [InlineData("acceptedserial.txt", "qa-2", "acceptedserial-qa-2.txt")]
    public void Records_KeepTheDefaultChannelsNames(string fileName, string channel, string expected)
    {
        Assert.Equal(expected, ReleaseChannel.RecordFileName(fileName, channel));
    }
}
