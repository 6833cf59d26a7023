namespace Player.Tests;

public sealed class PackagedTextsTests
{
    [Theory]
    [InlineData("cn")]
    [InlineData("tw")]
    [InlineData("en")]
    public void Build_ShipsEachLanguageBesideThePlayer(string code)
    {
        var file = Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "Data", "Language", code + ".txt");

        Assert.True(File.Exists(file), file);
        Assert.Equal(34, File.ReadAllText(file).Split('\n').Length);
    }
}
