using System.Reflection;
using System.Reflection.Emit;
using System.Xml.Linq;
using Config;
using Engine.Testing;

namespace Pack.Tests;

/// <summary>The release version taken from the build, and a CDN tree that only moves forward.</summary>
public sealed class ReleaseVersionTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-version-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Data => Path.Combine(_temp, "data");

    private string Cdn => Path.Combine(_temp, "cdn");

    private string RemoteConfig => Path.Combine(Cdn, ReleaseLayout.CdnGameConfigFile("morvu"));

    /// <summary>A build as the SDK writes one: its assembly version and, when given, the informational version beside it.</summary>
    private string Build(string name, string assemblyVersion, string? informational)
    {
        var attributes = informational == null
            ? []
            : new[] { new CustomAttributeBuilder(typeof(AssemblyInformationalVersionAttribute).GetConstructor([typeof(string)])!, [informational]) };
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Morvu.Game") { Version = Version.Parse(assemblyVersion) }, typeof(object).Assembly, attributes);
        builder.DefineDynamicModule("Morvu.Game").DefineType("Game.GameStart", TypeAttributes.Public).CreateType();
        var path = Path.Combine(_temp, name, "Morvu.Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        builder.Save(path);
        return path;
    }

    private (int Code, string Error) Pack(params string[] extra)
    {
        var error = new StringWriter();
        var code = Packer.Run(
            PackOptions.Parse(["--game", TestPaths.SampleGame, "--data-out", Data, "--cdn-out", Cdn, "--root", TestPaths.RepositoryRoot, .. extra]),
            new StringWriter(),
            error);
        return (code, error.ToString());
    }

    private static string VersionIn(string config) =>
        (string)XDocument.Load(config).Root!.Element(GameConfigKeys.Version)!.Attribute("value")!;

    [Theory]
    [InlineData("1.0.2.0", "1.0.2+4f1c2e9a", "1.0.2")]
    [InlineData("1.0.0.0", "2.3.4", "2.3.4")]
    [InlineData("1.0.2.0", "1.0.2-beta.1+4f1c2e9a", "1.0.2")]
    [InlineData("3.1.7.9", "version three", "3.1.7")]
    [InlineData("3.1.7.9", null, "3.1.7")]
    public void OfBuild_IsTheProjectVersionWithoutTheCommit_ElseTheAssemblyVersion(string assemblyVersion, string? informational, string expected)
    {
        var build = Build("build", assemblyVersion, informational);

        Assert.Equal(expected, ReleaseVersion.OfBuild(File.ReadAllBytes(build)));
    }

    [Fact]
    public void Pack_EachConfigurationTakesTheVersionOfItsBuild_RemoteSetStillWins()
    {
        var update = Build("update", "1.0.2.0", "1.0.2+4f1c2e9a");

        Assert.Equal(0, Pack("--cdn-game", update).Code);
        Assert.Equal(("1.0.0", "1.0.2"), (VersionIn(Path.Combine(Data, ReleaseLayout.GameConfigName)), VersionIn(RemoteConfig)));

        Assert.Equal(0, Pack("--cdn-game", update, "--remote-set", "version=1.4.0").Code);
        Assert.Equal("1.4.0", VersionIn(RemoteConfig));
    }

    [Theory]
    [InlineData("1.0.1", "same", 2)]
    [InlineData("1.0.2", "other bytes", 2)]
    [InlineData("1.0.2", "same", 0)]
    [InlineData("1.0.3", "other bytes", 0)]
    [InlineData("1.0.0", "given", 2)]
    public void Pack_OverATreeThatServes102_RefusesAVersionNotAboveIt_UnlessTheSameBuildIsResigned(string version, string build, int expectedCode)
    {
        var served = Build("served", "1.0.2.0", "1.0.2+4f1c2e9a");
        Assert.Equal(0, Pack("--cdn-game", served).Code);
        var before = File.ReadAllBytes(RemoteConfig);
        string[] next = build switch
        {
            "same" when version == "1.0.2" => ["--cdn-game", served],
            "same" => ["--cdn-game", served, "--remote-set", "version=" + version],
            // A version given on the command line is held to the same rule as one read from the build.
            "given" => ["--cdn-game", Build("next", "1.0.3.0", null), "--remote-set", "version=" + version],
            _ => ["--cdn-game", Build("next", version + ".0", version + "+0badc0de")],
        };

        var (code, error) = Pack(next);

        Assert.Equal(expectedCode, code);
        if (expectedCode == 0)
        {
            Assert.Equal(version, VersionIn(RemoteConfig));
            return;
        }

        Assert.Equal($"Pack: version {version} is not above 1.0.2, which {RemoteConfig} serves already", error.Split(": raise")[0]);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.Equal(before, File.ReadAllBytes(RemoteConfig));
        Assert.Empty(Directory.GetDirectories(_temp, "*.partial"));
    }
}
