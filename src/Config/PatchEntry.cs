using System.Globalization;

namespace Config;

/// <summary>
/// One patch a signed configuration lists: from the build whose plain bytes have <see cref="BaseSha256"/>
/// to the configuration's build; the patch file itself has <see cref="PatchSha256"/> and <see cref="Size"/>.
/// </summary>
public sealed record PatchEntry(string BaseSha256, string PatchSha256, long Size)
{
    private const char EntrySeparator = ',';
    private const char FieldSeparator = ':';

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{BaseSha256}{FieldSeparator}{PatchSha256}{FieldSeparator}{Size}");

    /// <summary>The entry's text: "BASESHA:PATCHSHA:PATCHSIZE,...".</summary>
    public static string FormatList(IEnumerable<PatchEntry> patches) => string.Join(EntrySeparator, patches);

    /// <summary>The entries of the text; one that is not two SHA-256s and a positive size is left out.</summary>
    public static IReadOnlyList<PatchEntry> ParseList(string text)
    {
        var patches = new List<PatchEntry>();
        foreach (var item in text.Split(EntrySeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var fields = item.Split(FieldSeparator);
            if (fields.Length == 3 && SignedGameConfig.IsLowerHex(fields[0], 64) && SignedGameConfig.IsLowerHex(fields[1], 64)
                && long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size > 0)
            {
                patches.Add(new PatchEntry(fields[0], fields[1], size));
            }
        }

        return patches;
    }
}
