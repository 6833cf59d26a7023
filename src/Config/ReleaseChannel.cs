using Engine;

namespace Config;

/// <summary>
/// A device's release channel: which signed configuration and builds it takes from the CDN. The
/// packaged entry "channel" names it, the preference "MORVU_CHANNEL" (set by the game, or for one run
/// by the Player) overrides it; the default channel keeps the paths and records of a release without one.
/// </summary>
public static class ReleaseChannel
{
    public const string Default = "default";

    public const string PreferenceKey = "MORVU_CHANNEL";

    public const int MaxNameLength = 32;

    /// <summary>Lower-case letters, digits and "-", 1 to 32 of them: a name that is a folder and a file-name part everywhere.</summary>
    public static bool IsValidName(string name) =>
        name.Length is >= 1 and <= MaxNameLength && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');

    /// <summary>The channel of this device for this start; a name that is not valid is one warning and the default channel.</summary>
    public static string OfDevice(string packagedChannel)
    {
        var fromPreference = Preferences.HasKey(PreferenceKey);
        var name = fromPreference ? Preferences.GetString(PreferenceKey) : packagedChannel;
        if (name.Length == 0 && !fromPreference)
        {
            return Default;
        }

        if (IsValidName(name))
        {
            return name;
        }

        Log.Warning($"Release channel \"{name}\" (from {(fromPreference ? "the preference " + PreferenceKey : "the packaged " + GameConfigKeys.Channel)}) is not a channel name ([a-z0-9-], 1 to {MaxNameLength} characters): the {Default} channel is used");
        return Default;
    }

    /// <summary>A record of the document directory kept per channel: the default channel's keeps its name, channel X's is "NAME-X.EXT".</summary>
    public static string RecordFileName(string fileName, string channel) =>
        channel == Default ? fileName : Path.GetFileNameWithoutExtension(fileName) + "-" + channel + Path.GetExtension(fileName);
}
