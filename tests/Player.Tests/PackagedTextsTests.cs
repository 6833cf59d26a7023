/*
 * Checks that the build puts a text file for each language code beside Player.dll.
 */
using Config;

namespace Player.Tests;

public sealed class PackagedTextsTests
{
    public static TheoryData<string> Languages => new(LanguageRes.LanguageCodes);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Build_ShipsEachLanguageBesideThePlayer(string code)
    {
        var file = Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "Data", ReleaseLayout.LanguageDirName, code + ".txt");

        Assert.True(File.Exists(file), file);
        // Splitting yields one more piece than there are newlines, so the constant equals the
        // newline count.
        Assert.Equal(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED + 1, File.ReadAllText(file).Split('\n').Length);
    }
}
