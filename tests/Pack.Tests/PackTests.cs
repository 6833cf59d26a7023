/*
 * Runs the packer in this process against the sample game and reads back what it wrote: file
 * lists, bytes, configurations, bundle and report. Run builds the command line for a release in
 * its own subfolder and returns the exit code, both texts and the two output folders, while
 * Config, Md5 and Files turn the result into values that compare directly. Tests of bad input call
 * the packer themselves, because they need a different game, root or output path.
 * ReleaseStartTests goes one step further and starts a packed release in the runtime.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Xml.Linq;
using Config;
using Engine.Bundles;
using Engine.CodeLoading;
using Engine.Testing;

namespace Pack.Tests;

/// <summary>
/// Checks the release as files on disk: the layout, the scrambling, the hashes and the
/// configurations, and that a failed run leaves no output behind.
/// </summary>
public sealed class PackTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test case, so each case has its own folder and cases cannot see
    /// one another's releases.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-pack-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The name picks the subfolder: two names give two independent releases, the same name twice
    /// packs over the first. A failure comes back as the exit code and is not asserted here, so the
    /// caller has to check it.
    /// </summary>
    private (int Code, string Output, string Error, string Data, string Cdn) Run(string name, params string[] extra)
    {
        var data = Path.Combine(_temp, name, "data");
        var cdn = Path.Combine(_temp, name, "cdn");
        var args = new List<string> { "--game", TestPaths.SampleGame, "--data-out", data, "--cdn-out", cdn, "--root", TestPaths.RepositoryRoot };
        args.AddRange(extra);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Packer.Run(PackOptions.Parse(args), output, error);
        return (code, output.ToString(), error.ToString(), data, cdn);
    }

    /// <summary>
    /// Maps element names to their "value" attributes. A repeated element makes ToDictionary throw,
    /// so a configuration that holds a key twice fails the test.
    /// </summary>
    private static Dictionary<string, string> Config(string path) =>
        XDocument.Load(path).Root!.Elements().ToDictionary(e => e.Name.LocalName, e => (string)e.Attribute("value")!);

    /// <summary>
    /// Lower-case hex, 32 characters, the form in which the packer writes hashes to the
    /// configurations and the report.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so that lists from two folders, or
    /// from Windows and Linux, compare equal item by item.
    /// </summary>
    private static string[] Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    [Fact]
    public void Run_Twice_SameBytesAndSameReport()
    {
        var first = Run("first");
        var second = Run("second");

        Assert.Equal(0, first.Code);
        // The two runs write to different folders, so equal reports also mean that the report
        // contains no output path.
        Assert.Equal(first.Output, second.Output);
        // Comparing the lists first makes sure that each path read in the loop below exists in
        // both releases.
        Assert.Equal(Files(first.Data), Files(second.Data));
        foreach (var file in Files(first.Data))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first.Data, file)), File.ReadAllBytes(Path.Combine(second.Data, file)));
        }

        foreach (var file in Files(first.Cdn))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first.Cdn, file)), File.ReadAllBytes(Path.Combine(second.Cdn, file)));
        }
    }

    [Fact]
    public void Run_Release_HasTheLauncherLayout()
    {
        var result = Run("layout");

        Assert.Equal(0, result.Code);
        var expected = new[] { ReleaseLayout.GameConfigName, ReleaseLayout.PackagedAssemblyFile(ReleaseLayout.HotAssemblyName), ReleaseLayout.LaunchBundleFile }
            .Concat(ReleaseLayout.AotMetaAssemblyFiles.Select(ReleaseLayout.PackagedAssemblyFile));
        // The first argument is the larger set: the packaged data must hold these files and may
        // hold more.
        Assert.Subset(Files(result.Data).ToHashSet(), expected.ToHashSet());
        // The CDN tree is compared exactly: one assembly and one configuration. The expected names
        // stand in ordinal order because Files sorts them.
        Assert.Equal([ReleaseLayout.CdnAssemblyFile("morvu", ReleaseLayout.HotAssemblyName), ReleaseLayout.CdnGameConfigFile("morvu")], Files(result.Cdn));
        foreach (var file in Files(result.Data).Concat(Files(result.Cdn)))
        {
            Assert.Contains(file, result.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Run_Release_AssemblyIsScrambledAndItsMd5IsInBothConfigurations()
    {
        var result = Run("md5");

        var scrambled = File.ReadAllBytes(Path.Combine(result.Data, ReleaseLayout.PackagedAssemblyFile(ReleaseLayout.HotAssemblyName)));
        var game = File.ReadAllBytes(TestPaths.SampleGame);
        Assert.NotEqual(game, scrambled);
        // XOR with the same keys undoes itself, so a second pass must give back the game. The
        // clone keeps the array as read from disk for the hash checks below, whatever the helper
        // does to its argument.
        Assert.Equal(game, BaseHelper.XorByteData((byte[])scrambled.Clone(), ScrambleKeys.Create()));
        // The hash covers the scrambled file as it is stored and downloaded, not the game inside
        // it. A hash of the plain assembly would match neither configuration.
        Assert.Equal(Md5(scrambled), Config(Path.Combine(result.Data, ReleaseLayout.GameConfigName))["assemblyMd5"]);
        Assert.Equal(Md5(scrambled), Config(Path.Combine(result.Cdn, ReleaseLayout.CdnGameConfigFile("morvu")))["assemblyMd5"]);
        Assert.Contains(Md5(scrambled), result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_Release_BundleStartsTheGame()
    {
        var result = Run("bundle");
        using var world = new TestWorld();

        var bundle = AssetBundle.LoadFromFile(Path.Combine(result.Data, ReleaseLayout.LaunchBundleFile));

        // The launcher finds the start object by this name, so it must exist in the bundle under
        // exactly that name.
        var prefab = bundle!.LoadAsset(ReleaseLayout.LaunchBaseName);
        Assert.NotNull(prefab);
        var component = Assert.Single(prefab.Root.Components);
        // Both names are plain text in the bundle. Renaming the class or its assembly in the game
        // breaks the start without a compile error, and this check is what shows it.
        Assert.Equal(("Game.GameStart", "Morvu.Game"), (component.Type, component.Assembly));
        Assert.NotNull(bundle.LoadBytes("textures/logo.png"));
        // The report must be free of warnings for the sample game; a new one there fails this test
        // even though the exit code is 0.
        Assert.DoesNotContain("warning", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_Release_AotFilesAreTheShippedAssemblies()
    {
        var result = Run("aot");

        foreach (var name in ReleaseLayout.AotMetaAssemblyFiles)
        {
            // The bytes are read as an assembly straight from the file: unlike the game, these
            // files are not scrambled.
            var bytes = File.ReadAllBytes(Path.Combine(result.Data, ReleaseLayout.PackagedAssemblyFile(name)));
            Assert.Equal(LoadImageErrorCode.OK, CodeRuntime.ReadIdentity(bytes, out var identity));
            // The identity inside must match the file name, for example an assembly "X" in
            // "X.dll.bytes", so no file can carry another one's content.
            Assert.Equal(name, identity.Name + ".dll.bytes");
        }
    }

    [Fact]
    public void AotFiles_EachIsReferencedByTheGame()
    {
        // The reader owns the stream and closes it along with itself.
        using var pe = new PEReader(File.OpenRead(TestPaths.SampleGame));
        var reader = pe.GetMetadataReader();
        // The suffix is added so that reference names compare directly with the packaged file
        // names.
        var references = reader.AssemblyReferences.Select(h => reader.GetString(reader.GetAssemblyReference(h).Name) + ".dll.bytes").ToHashSet();

        // The core library is reached through System.Runtime's forwards; every other file is a direct reference.
        Assert.Subset(references, ReleaseLayout.AotMetaAssemblyFiles.Where(n => n != ReleaseLayout.CoreLibraryAotFile).ToHashSet());
        // Adding or dropping a packaged assembly means changing this count as well as the layout's
        // list.
        Assert.Equal(8, ReleaseLayout.AotMetaAssemblyFiles.Distinct().Count());
        Assert.All(ReleaseLayout.AotMetaAssemblyFiles, n => Assert.EndsWith(".dll.bytes", n, StringComparison.Ordinal));
        Assert.EndsWith(".dll.bytes", ReleaseLayout.HotAssemblyName, StringComparison.Ordinal);
        // The hot assembly's file name must follow the name in the game's own metadata.
        Assert.Equal(ReleaseLayout.HotAssemblyName, reader.GetString(reader.GetAssemblyDefinition().Name) + ".dll.bytes");
    }

    [Fact]
    public void Run_SetAndRemoteSet_ChangeTheirConfigurationOnly()
    {
        // --set changes the packaged configuration and --remote-set the one on the CDN. An empty
        // value, as in "region=", removes the key, and a key unknown to the packer, as "extra", is
        // added.
        var result = Run("set", "--set", "skipDownloadGameConfig=1", "--set", "cdn=http://127.0.0.1:9/", "--set", "region=",
            "--set", "extra=x", "--remote-set", "serverDown=1", "--remote-set", "assemblyMd5=0123456789abcdef0123456789abcdef");

        var packaged = Config(Path.Combine(result.Data, ReleaseLayout.GameConfigName));
        var remote = Config(Path.Combine(result.Cdn, ReleaseLayout.CdnGameConfigFile("morvu")));
        Assert.Equal(("1", "http://127.0.0.1:9/", "x"), (packaged["skipDownloadGameConfig"], packaged["cdn"], packaged["extra"]));
        Assert.False(packaged.ContainsKey("region"));
        // A value given on the command line wins over the hash the packer computes. This is how a
        // release whose remote hash does not fit its assembly can be made.
        Assert.Equal(("1", "0123456789abcdef0123456789abcdef"), (remote["serverDown"], remote["assemblyMd5"]));
        Assert.NotEqual(remote["assemblyMd5"], packaged["assemblyMd5"]);
        Assert.False(remote.ContainsKey("extra"));
    }

    [Fact]
    public void Run_OtherCdnGame_RemoteMd5NamesTheCdnCopy()
    {
        // Another real assembly serves as the second build: its content differs from the sample
        // game, yet it still passes as an assembly.
        var other = Path.Combine(_temp, "Other.dll");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "game", "Modules.Tween.dll"), other);

        var result = Run("cdn-game", "--cdn-game", other);

        // The CDN copy has the hot assembly's file name although its content is Modules.Tween.dll;
        // the name comes from the layout, not from the input.
        var cdnCopy = File.ReadAllBytes(Path.Combine(result.Cdn, ReleaseLayout.CdnAssemblyFile("morvu", ReleaseLayout.HotAssemblyName)));
        Assert.Equal(File.ReadAllBytes(other), BaseHelper.XorByteData((byte[])cdnCopy.Clone(), ScrambleKeys.Create()));
        Assert.Equal(Md5(cdnCopy), Config(Path.Combine(result.Cdn, ReleaseLayout.CdnGameConfigFile("morvu")))["assemblyMd5"]);
        // The packaged hash still describes the packaged game. Two different hashes in one release
        // are what gives a launcher an update to find.
        Assert.NotEqual(Md5(cdnCopy), Config(Path.Combine(result.Data, ReleaseLayout.GameConfigName))["assemblyMd5"]);
    }

    [Fact]
    public void Run_AotAssemblyMissing_FailsNamingIt()
    {
        // The game is copied into a folder of its own because the packer looks for the other
        // assemblies beside it, and here there are none.
        var lonely = Path.Combine(_temp, "lonely", "Morvu.Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(lonely)!);
        File.Copy(TestPaths.SampleGame, lonely);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Packer.Run(PackOptions.Parse(["--game", lonely, "--data-out", Path.Combine(_temp, "out"), "--root", TestPaths.RepositoryRoot]), output, error);

        Assert.Equal(1, code);
        // The message names the assembly as the packer looked for it, ending in ".dll" and not in
        // the packaged ".dll.bytes".
        Assert.Contains("Modules.CameraRig.dll", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: no --data-out, a setting without "=", a key with a space, which cannot be an XML
    /// element name, an unknown option, and two values that --cdn-host does not accept.
    /// </summary>
    [Theory]
    [InlineData("--game", "g.dll")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--set", "novalue")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--set", "bad key=1")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--frobnicate")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--cdn-host", "http://mirror.example/")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--cdn-host", "mirror")]
    public void Parse_BadCommandLine_Throws(params string[] args)
    {
        // The exception comes from parsing alone, before the packer runs, so "g.dll" need not
        // exist.
        Assert.Throws<Cli.UsageException>(() => PackOptions.Parse(args));
    }

    [Theory]
    [InlineData("wrong-root")]
    [InlineData("missing-aot")]
    [InlineData("output-is-a-file")]
    [InlineData("package-outside-the-tree")]
    public void Run_Fails_LeavesNothingBehind(string fault)
    {
        var data = Path.Combine(_temp, fault, "data");
        var cdn = Path.Combine(_temp, fault, "cdn");
        var game = TestPaths.SampleGame;
        var root = TestPaths.RepositoryRoot;
        // Made up front so that the search for leftovers at the end has a folder to look in; it
        // would throw on a missing one.
        Directory.CreateDirectory(Path.Combine(_temp, fault));
        // The fourth case has no branch here: its fault is the package name passed on the command
        // line below.
        switch (fault)
        {
            case "wrong-root":
                // Run from a folder without content/: the start object's source is missing.
                root = Directory.CreateDirectory(Path.Combine(_temp, fault, "elsewhere")).FullName;
                break;
            case "missing-aot":
                game = Path.Combine(_temp, fault, "lonely", "Morvu.Game.dll");
                Directory.CreateDirectory(Path.GetDirectoryName(game)!);
                File.Copy(TestPaths.SampleGame, game);
                break;
            case "output-is-a-file":
                // A file where the CDN folder should go makes that output fail. The packaged data
                // must then be absent too, although nothing is in its way.
                File.WriteAllText(cdn, "in the way");
                break;
        }

        // With this name the CDN files would land in "cdn/../escaped", a sibling of the CDN
        // folder, and the last check looks exactly there.
        string[] package = fault == "package-outside-the-tree" ? ["--set", "pkgname=../escaped"] : [];
        var error = new StringWriter();
        var code = Packer.Run(PackOptions.Parse(["--game", game, "--data-out", data, "--cdn-out", cdn, "--root", root, .. package]), new StringWriter(), error);

        Assert.Equal(1, code);
        // The prefix marks an error that the packer caught and reported; an exception would have
        // ended the test before this line.
        Assert.StartsWith("Pack: ", error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the packaged data was written");
        Assert.False(Directory.Exists(cdn), "the CDN tree was written");
        // Half-written output in a folder ending in ".partial" must be gone as well, not just the
        // final folders.
        Assert.Empty(Directory.GetDirectories(Path.Combine(_temp, fault), "*.partial"));
        Assert.False(Directory.Exists(Path.Combine(_temp, fault, "escaped")));
    }

    [Fact]
    public void Run_Again_ReplacesTheWholeRelease()
    {
        var first = Run("again");
        // A file that no release contains: if the second run merged into the old folder and did
        // not replace it, this file would survive.
        File.WriteAllText(Path.Combine(first.Data, "stale.txt"), "from before");
        var second = Run("again");

        Assert.Equal((0, 0), (first.Code, second.Code));
        Assert.False(File.Exists(Path.Combine(second.Data, "stale.txt")));
        // The two listings show that replacing leaves no extra folder behind, neither beside the
        // release nor inside it.
        Assert.Equal(["again"], Directory.GetFileSystemEntries(_temp).Select(Path.GetFileName));
        Assert.Equal(["cdn", "data"], Directory.GetFileSystemEntries(Path.Combine(_temp, "again")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Run_NotAnAssembly_Fails()
    {
        var fake = Path.Combine(_temp, "fake.dll");
        File.WriteAllText(fake, "not a program");
        var error = new StringWriter();

        Assert.Equal(1, Packer.Run(PackOptions.Parse(["--game", fake, "--data-out", Path.Combine(_temp, "o")]), new StringWriter(), error));
        // The text matters as much as the exit code: a missing file or a wrong root would also end
        // in 1.
        Assert.Contains("not an assembly", error.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>
/// Takes the launcher's place: it loads a packed release into the runtime by hand and follows the
/// game through its intro, which proves that the files work together and not just that they exist.
/// </summary>
public sealed class ReleaseStartTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-release-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void PackedRelease_HandedToTheRuntime_StartsTheGame()
    {
        var data = Path.Combine(_temp, "data");
        // No --cdn-out is given: the packaged data alone must be enough to start the game.
        Assert.Equal(0, Packer.Run(PackOptions.Parse(["--game", TestPaths.SampleGame, "--data-out", data, "--root", TestPaths.RepositoryRoot]), new StringWriter(), new StringWriter()));
        using var world = new TestWorld();

        // The hand-over in the launcher's order: metadata, then the descrambled game, then the start object.
        var codes = ReleaseLayout.AotMetaAssemblyFiles.ToDictionary(
            name => name,
            name => CodeRuntime.LoadMetadataForAOTAssembly(File.ReadAllBytes(Path.Combine(data, ReleaseLayout.PackagedAssemblyFile(name))), AotMetadataMode.ExactImage));
        var game = File.ReadAllBytes(Path.Combine(data, ReleaseLayout.PackagedAssemblyFile(ReleaseLayout.HotAssemblyName)));
        // The game must be loaded before the start object is created, because the bundle names its
        // component only by type and assembly.
        var assembly = CodeRuntime.LoadAssembly(BaseHelper.XorByteData(game, ScrambleKeys.Create()), collectible: true);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(data, ReleaseLayout.LaunchBundleFile));
        var instance = bundle!.LoadAsset(ReleaseLayout.LaunchBaseName)!.Instantiate(world.World);
        // The zero point for the intro's timing, taken before the first frame runs.
        var arrivedAt = world.World.Time;
        world.RunFrames(3);

        Assert.All(codes, pair => Assert.Equal(LoadImageErrorCode.OK, pair.Value));
        // The component's type must come from the assembly just loaded from bytes. A copy of the
        // game loaded some other way would have the same names but be a different assembly.
        Assert.Same(assembly, instance.Components[0].GetType().Assembly);
        Assert.Contains("Game: start object running: MORVU", world.Lines(Engine.LogLevel.Info));

        // The intro: nothing drawn for 0.6 s (the start panel fades out meanwhile), then a fade-in over 0.6 s.
        Assert.DoesNotContain(world.Renderer.Texts, t => t.Color.A > 0);
        // The frame limit only bounds the wait, so a title that never shows fails here and does
        // not hang.
        Assert.True(world.RunUntil(() => world.Renderer.Texts.Any(t => t.Text == "MORVU" && t.Color.A > 0), maxFrames: 200));
        Assert.InRange(world.World.Time - arrivedAt, 0.6, 0.65);
        // The numbers below fit 60 frames a second: 0.6 s is 36 frames, so alpha rises by about 7
        // a frame. The first visible frame may be one or two steps in, about 7 or 14.
        Assert.InRange(Title().Color.A, 1, 15);
        world.RunFrames(17);
        // 17 frames on is about frame 18 of 36, half of the fade, so alpha is near 127.
        Assert.InRange(Title().Color.A, 110, 145);
        world.RunFrames(20);
        // 20 more frames make about 38, past the end of the fade, and alpha must stop at 255.
        Assert.Equal(255, Title().Color.A);
        // The picture 256 wide must be fully opaque by the same moment as the title.
        Assert.Contains(world.Renderer.Commands, c => c is Engine.Rendering.DrawTextureCommand { Texture.Width: 256, Tint.A: 255 });

        // The SDK is asked once the intro is over; the test world is the desktop player: no bridge to log in with.
        world.RunFrames(2);
        Assert.Contains("Game: The SDK is not available on this platform", world.Lines(Engine.LogLevel.Info));
        Assert.Contains(world.Renderer.Texts, t => t.Text.Contains("not available", StringComparison.Ordinal) && t.Color.A == 255);
        // Comes last, when no further frame will run the game's code.
        CodeRuntime.Forget(assembly);

        // The white title, not its shadow.
        Engine.Rendering.DrawTextCommand Title() => Assert.Single(world.Renderer.Texts, t => t.Text == "MORVU" && t.Color.R == 255);
    }
}
