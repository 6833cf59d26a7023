/*
 * Exercises CodeRuntime from the metadata check for AOT images through loading, refusal and
 * precompiling to a bundle prefab that runs a component of a freshly loaded game assembly. Image
 * turns a short key into bytes, and both the metadata theory and the refusal theory draw on it. A
 * loaded assembly is visible beyond the test that loaded it, through CodeRuntime.HotAssemblies and
 * through TypeResolver, which searches by type name. A test that loads one therefore ends with
 * CodeRuntime.Forget, or a later lookup of Game.GameStart could find its copy.
 */
using Engine.Bundles;
using Engine.CodeLoading;
using Engine.Testing;

namespace Engine.Tests;

public sealed class CodeRuntimeTests
{
    /// <summary>
    /// Rows pair an image key and a mode with the expected code. The same-version-other-build image
    /// appears twice to separate the modes: ExactImage refuses it with BuildMismatch, while
    /// SameVersion accepts it. The last two rows use a good image with mode numbers 0 and 3, so
    /// only the mode can be the cause of UnsupportedMode.
    /// </summary>
    public static TheoryData<string, AotMetadataMode, LoadImageErrorCode> ImageCases()
    {
        var data = new TheoryData<string, AotMetadataMode, LoadImageErrorCode>
        {
            { "corelib", AotMetadataMode.ExactImage, LoadImageErrorCode.OK },
            { "engine", AotMetadataMode.ExactImage, LoadImageErrorCode.OK },
            { "shipped-not-loaded", AotMetadataMode.ExactImage, LoadImageErrorCode.OK },
            { "same-version-other-build", AotMetadataMode.ExactImage, LoadImageErrorCode.BuildMismatch },
            { "same-version-other-build", AotMetadataMode.SameVersion, LoadImageErrorCode.OK },
            { "other-version", AotMetadataMode.SameVersion, LoadImageErrorCode.VersionMismatch },
            { "hot-game", AotMetadataMode.ExactImage, LoadImageErrorCode.NotShipped },
            { "unknown-name", AotMetadataMode.ExactImage, LoadImageErrorCode.NotShipped },
            { "module", AotMetadataMode.ExactImage, LoadImageErrorCode.NotAnAssembly },
            { "garbage", AotMetadataMode.ExactImage, LoadImageErrorCode.BadImageFormat },
            { "truncated", AotMetadataMode.ExactImage, LoadImageErrorCode.BadImageFormat },
            { "empty", AotMetadataMode.ExactImage, LoadImageErrorCode.EmptyImage },
            { "engine", (AotMetadataMode)0, LoadImageErrorCode.UnsupportedMode },
            { "engine", (AotMetadataMode)3, LoadImageErrorCode.UnsupportedMode },
        };
        return data;
    }

    /// <summary>
    /// Builds or reads the bytes for a key. A key that isn't listed falls through to an empty
    /// array, which is how "empty" works, so a mistyped key shows up as EmptyImage and not as an
    /// error here.
    /// </summary>
    private static byte[] Image(string which)
    {
        // The identity comes from the engine assembly in use, so that the made-up images differ
        // from it in one respect: same-version-other-build keeps the version and gets a new Guid,
        // other-version keeps the Mvid and gets 9.9.9.9.
        var engine = TestImages.IdentityOf(typeof(World).Assembly);
        return which switch
        {
            "corelib" => File.ReadAllBytes(typeof(object).Assembly.Location),
            "engine" => File.ReadAllBytes(typeof(World).Assembly.Location),
            // Shipped with the runtime, never loaded by these tests.
            "shipped-not-loaded" => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Formats.Tar.dll")),
            "same-version-other-build" => TestImages.Assembly("Engine", engine.Version, Guid.NewGuid()),
            "other-version" => TestImages.Assembly("Engine", new Version(9, 9, 9, 9), engine.Mvid),
            "hot-game" => File.ReadAllBytes(TestImages.HotGamePath),
            "unknown-name" => TestImages.Assembly("Nobody.Ships.This", new Version(1, 0), Guid.NewGuid()),
            "module" => TestImages.Assembly(null, new Version(1, 0), Guid.NewGuid()),
            "garbage" => "MZ not really a program, just text"u8.ToArray(),
            "truncated" => File.ReadAllBytes(typeof(World).Assembly.Location)[..600],
            _ => [],
        };
    }

    /// <summary>
    /// The key is the theory's argument and the bytes are made inside the test, which keeps whole
    /// images out of the test names and the row data.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImageCases))]
    public void LoadMetadataForAOTAssembly_Image_ReturnsItsCode(string image, AotMetadataMode mode, LoadImageErrorCode expected)
    {
        Assert.Equal(expected, CodeRuntime.LoadMetadataForAOTAssembly(Image(image), mode));
    }

    /// <summary>
    /// Null takes the same path as a zero-length image and is answered with a code, not an
    /// exception.
    /// </summary>
    [Fact]
    public void LoadMetadataForAOTAssembly_Null_IsEmptyImage()
    {
        Assert.Equal(LoadImageErrorCode.EmptyImage, CodeRuntime.LoadMetadataForAOTAssembly(null, AotMetadataMode.ExactImage));
    }

    /// <summary>
    /// Acceptance is looked up afterwards by simple assembly name, without version or extension.
    /// The second name was never accepted, which shows that one success does not answer for other
    /// assemblies.
    /// </summary>
    [Fact]
    public void LoadMetadataForAOTAssembly_Accepted_IsRecordedForThatAssembly()
    {
        Assert.Equal(LoadImageErrorCode.OK, CodeRuntime.LoadMetadataForAOTAssembly(Image("engine"), AotMetadataMode.ExactImage));

        Assert.True(CodeRuntime.HasSupplementaryMetadata("Engine"));
        Assert.False(CodeRuntime.HasSupplementaryMetadata("Nobody.Ships.This"));
    }

    /// <summary>
    /// A defined number gives its enum member's name, such as 6 for BuildMismatch. An undefined
    /// one, such as 99, comes back as its digits, so an unknown code can still be logged.
    /// </summary>
    [Theory]
    [InlineData(0, "OK")]
    [InlineData(6, "BuildMismatch")]
    [InlineData(99, "99")]
    public void NameOf_Code_GivesTheLoggedName(int code, string expected)
    {
        Assert.Equal(expected, CodeRuntime.NameOf(code));
    }

    [Fact]
    public void NameOfMode_LauncherMode_IsExactImage()
    {
        // Mode 1 is the number behind ExactImage. Zero has no member and gives its digits, as with
        // the codes.
        Assert.Equal("ExactImage", CodeRuntime.NameOfMode(1));
        Assert.Equal("0", CodeRuntime.NameOfMode(0));
        // The text is formatted here from the enum values themselves, so it holds the member names
        // ExactImage and OK in place: renaming either one changes the logged line.
        Assert.Equal("LoadMetadataForAOTAssembly:Engine.dll.bytes. mode:ExactImage ret:OK",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}",
                "Engine.dll.bytes", AotMetadataMode.ExactImage, LoadImageErrorCode.OK));
    }

    [Fact]
    public void LoadAssembly_GameBytes_TypesResolveToTheHotCopy()
    {
        // Loading alone makes the type findable; no separate registration step stands between this
        // call and the lookup.
        var assembly = CodeRuntime.LoadAssembly(File.ReadAllBytes(TestImages.HotGamePath), collectible: true);

        var type = TypeResolver.Find("Game.GameStart");

        Assert.Same(assembly.GetType("Game.GameStart"), type);
        // A second argument narrows the search to one assembly name. The right name gives the very
        // same Type object, and "Engine" gives null because the search does not go on to other
        // assemblies.
        Assert.Same(type, TypeResolver.Find("Game.GameStart", "Morvu.Game"));
        Assert.Null(TypeResolver.Find("Game.GameStart", "Engine"));
        Assert.Contains(assembly, CodeRuntime.HotAssemblies);
        CodeRuntime.Forget(assembly);
    }

    [Fact]
    public void LoadAssembly_ImageWithAppendedBytes_TheLoadedImageCannotBeChangedAfterwards()
    {
        var image = File.ReadAllBytes(TestImages.HotGamePath);
        // Appends 1 << 20 = 1,048,576 zero bytes behind the image. The load has to accept such a
        // tail, and the comparison further down has to leave it out.
        var bytes = image.Concat(new byte[1 << 20]).ToArray();

        var assembly = CodeRuntime.LoadAssembly(bytes, collectible: true);
        // Wipes the caller's array after the load. If the assembly still read from that array, the
        // type lookup that follows would meet zeros.
        bytes.AsSpan().Clear();

        Assert.NotNull(assembly.GetType("Game.GameStart"));
        if (OperatingSystem.IsLinux())
        {
            // Mapped from a sealed in-memory file: no writer, of this process or another, reaches it.
            Assert.StartsWith("/proc/self/fd/", assembly.Location, StringComparison.Ordinal);
            // Only the first image.Length bytes are compared, because what was loaded had the zero
            // tail behind them.
            Assert.Equal(image, File.ReadAllBytes(assembly.Location)[..image.Length]);
            // Opening for writing or the write itself may be what fails, and with different
            // exception types, so any exception counts.
            Assert.ThrowsAny<Exception>(() =>
            {
                using var writer = new FileStream(assembly.Location, FileMode.Open, FileAccess.Write);
                writer.Write([0x4D, 0x5A, 0, 0]);
                // Four bytes would otherwise stay in the stream's buffer; flushing makes the
                // attempt reach the file inside the checked block.
                writer.Flush();
            });
        }

        CodeRuntime.Forget(assembly);
    }

    [Fact]
    public void LoadAssembly_ImageWrittenInPieces_LoadsSealedAndTheWriterIsSpent()
    {
        var image = File.ReadAllBytes(TestImages.HotGamePath);
        // TryCreate answers null where no sealed image can be made. The test then passes only off
        // Linux, so a failure to create one on Linux is not skipped silently.
        using var writer = SealedImageWriter.TryCreate();
        if (writer == null)
        {
            Assert.False(OperatingSystem.IsLinux());
            return;
        }

        // Two writes that split the image at byte 1000 must join up without a gap or overlap; the
        // comparison with the whole file below proves it.
        writer.Write(image.AsSpan(0, 1000));
        writer.Write(image.AsSpan(1000));
        // Loading uses the writer up: the Write further down throws ObjectDisposedException. The
        // using declaration still disposes it at the end of the test, so disposing a spent writer
        // has to be harmless.
        var assembly = CodeRuntime.LoadAssembly(writer, collectible: true);

        Assert.NotNull(assembly.GetType("Game.GameStart"));
        Assert.Equal(image, File.ReadAllBytes(assembly.Location));
        Assert.Throws<ObjectDisposedException>(() => writer.Write([1]));
        Assert.ThrowsAny<Exception>(() =>
        {
            using var stream = new FileStream(assembly.Location, FileMode.Open, FileAccess.Write);
            stream.Write([0x4D, 0x5A, 0, 0]);
            stream.Flush();
        });
        CodeRuntime.Forget(assembly);
    }

    [Fact]
    public void LoadAssembly_AfterARefusedImage_TheNextImageLoadsAsItself()
    {
        var image = File.ReadAllBytes(TestImages.HotGamePath);
        // Cloned because the intact bytes are needed for the second load. The copy then loses
        // 0x100 = 256 bytes from offset 0x80, while its length and its beginning stay as they
        // were.
        var broken = (byte[])image.Clone();
        broken.AsSpan(0x80, 0x100).Clear();

        // The refusal must leave nothing behind that the next load would pick up in place of its
        // own image.
        Assert.Throws<AssemblyRefusedException>(() => CodeRuntime.LoadAssembly(broken, collectible: true));
        var assembly = CodeRuntime.LoadAssembly(image, collectible: true);

        Assert.NotNull(assembly.GetType("Game.GameStart"));
        CodeRuntime.Forget(assembly);
    }

    /// <summary>
    /// Equal bytes do not give a shared assembly: each load makes its own copy with its own types.
    /// A lookup without an assembly name returns the type of the later load, and both copies have
    /// to be forgotten.
    /// </summary>
    [Fact]
    public void LoadAssembly_LoadedTwice_NewestCopyWins()
    {
        var bytes = File.ReadAllBytes(TestImages.HotGamePath);
        var first = CodeRuntime.LoadAssembly(bytes, collectible: true);
        var second = CodeRuntime.LoadAssembly(bytes, collectible: true);

        Assert.NotSame(first, second);
        Assert.Same(second.GetType("Game.GameStart"), TypeResolver.Find("Game.GameStart"));
        CodeRuntime.Forget(first);
        CodeRuntime.Forget(second);
    }

    /// <summary>
    /// Expected codes for LoadAssembly, which can differ from those of the metadata check for the
    /// same bytes: "module" is BadImageFormat here and NotAnAssembly there. The name and culture
    /// rows use well-formed images that are refused for what they declare.
    /// </summary>
    public static TheoryData<string, LoadImageErrorCode> RefusedImages => new()
    {
        { "empty", LoadImageErrorCode.EmptyImage },
        { "zeros", LoadImageErrorCode.BadImageFormat },
        { "garbage", LoadImageErrorCode.BadImageFormat },
        { "truncated", LoadImageErrorCode.BadImageFormat },
        { "module", LoadImageErrorCode.BadImageFormat },
        { "empty-name", LoadImageErrorCode.LoadRefused },
        { "corelib-name", LoadImageErrorCode.LoadRefused },
        { "invalid-culture", LoadImageErrorCode.BadCulture },
    };

    [Theory]
    [MemberData(nameof(RefusedImages))]
    public void LoadAssembly_ImageTheRuntimeRefuses_ThrowsTheRefusalWithItsCode(string which, LoadImageErrorCode code)
    {
        // Four keys are built here because only this theory needs them; the others go on to Image,
        // where "empty" in turn reaches the fallback.
        var image = which switch
        {
            "zeros" => new byte[40],
            "empty-name" => TestImages.Assembly(string.Empty, new Version(1, 0, 0, 0), Guid.NewGuid()),
            "corelib-name" => TestImages.Assembly("System.Private.CoreLib", new Version(10, 0, 0, 0), Guid.NewGuid()),
            "invalid-culture" => TestImages.Assembly("Odd", new Version(1, 0, 0, 0), Guid.NewGuid(), culture: "\u0001;x"),
            _ => Image(which),
        };
        // The list outlives a single test, so the check compares counts before and after instead
        // of expecting it to be empty.
        var hotBefore = CodeRuntime.HotAssemblies.Count;

        var refused = Assert.Throws<AssemblyRefusedException>(() => CodeRuntime.LoadAssembly(image, collectible: true));

        Assert.Equal(code, refused.Code);
        Assert.Equal(hotBefore, CodeRuntime.HotAssemblies.Count);
        // After a refusal, a lookup that finds nothing still returns null and does not throw.
        Assert.Null(TypeResolver.Find("No.Such.Type"));
    }

    /// <summary>
    /// Compiled on another thread, the code of a type and of the types nested in it (where the
    /// compiler puts closures and state machines) compiles nothing at its first call on this one,
    /// nor does code of its assembly that it calls, directly or through another call; code of a type
    /// neither asked for nor called still does, and so does everything without it. Code that cannot
    /// be compiled is passed over and fails at its call as it would have.
    /// </summary>
    [Theory]
    [InlineData(true, "Fixture.Code", 42, 0)]
    [InlineData(true, "Fixture.Code+Inner", 43, 0)]
    [InlineData(true, "Fixture.Helper", 45, 0)]
    [InlineData(true, "Fixture.Other", 44, 1)]
    [InlineData(false, "Fixture.Helper", 45, 1)]
    [InlineData(false, "Fixture.Code", 42, 1)]
    public void Precompile_OnAnotherThread_TheFirstCallHereCompilesOnlyWhatWasNotAskedFor(bool precompiled, string typeName, int expected, long compiledHere)
    {
        var assembly = CodeRuntime.LoadAssembly(TestImages.CodeAssembly(), collectible: true);
        var code = assembly.GetType("Fixture.Code")!;
        // Reflection and delegate creation happen before the count is taken, so the measured
        // stretch holds little more than the call to Answer.
        var answer = assembly.GetType(typeName)!.GetMethod("Answer")!.CreateDelegate<Func<int>>();
        var broken = code.GetMethod("Broken")!.CreateDelegate<Action>();
        if (precompiled)
        {
            // Precompile always gets Fixture.Code alone, whichever type the row calls. That is
            // what lets the rows tell code reached from it (Fixture.Helper, 0) from code that is
            // not (Fixture.Other, 1).
            var worker = new Thread(() => CodeRuntime.Precompile([code]));
            worker.Start();
            // Waiting for the worker ensures that compiling has finished before the call;
            // otherwise this thread could still have to compile the method itself.
            worker.Join();
        }

        // Counts for this thread only, so methods compiled by the worker or by tests running in
        // parallel don't enter the difference.
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = answer();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(expected, result);
        Assert.Equal(compiledHere, compiled);
        // The method fails with or without precompiling. In the precompiled rows it also shows
        // that Precompile kept the failure to itself, since an unhandled exception on the worker
        // would have ended the process.
        Assert.Throws<InvalidProgramException>(broken);
        CodeRuntime.Forget(assembly);
    }

    /// <summary>
    /// An interface method of a sealed type that has no instance yet (a start object's Draw), which
    /// the runtime's own preparation passes over, is compiled ahead too.
    /// </summary>
    [Fact]
    public void Precompile_InterfaceMethodOfASealedType_CompilesNothingAtItsFirstCall()
    {
        // Not collectible, as the game's build is: code of a collectible assembly gets its entry points otherwise.
        var assembly = CodeRuntime.LoadAssembly(TestImages.CodeAssembly());
        var drawn = assembly.GetType("Fixture.Drawn")!;
        var worker = new Thread(() => CodeRuntime.Precompile([drawn]));
        worker.Start();
        worker.Join();
        // Created after the worker has finished, so the type had no instance while it was being
        // compiled. Construction also stays outside the counted stretch.
        var instance = (IComparable)Activator.CreateInstance(drawn)!;

        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // The call goes through the interface, which is the path that has to be ready, and not
        // through a method of the class.
        var result = instance.CompareTo(null);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        // Compares the result and the count together. The count is a long, hence 0L, so that both
        // tuples have the same type.
        Assert.Equal((46, 0L), (result, compiled));
        CodeRuntime.Forget(assembly);
    }

    [Fact]
    public void Instantiate_PrefabOfTheHotGame_RunsItsComponent()
    {
        using var world = new TestWorld();
        // Has to come before Instantiate, because the bundle stores the component only as a type
        // name and an assembly name, and those must resolve to this copy.
        var assembly = CodeRuntime.LoadAssembly(File.ReadAllBytes(TestImages.HotGamePath), collectible: true);
        var bytes = new AssetBundleWriter("launch.ab")
            .AddObject(new BundleObject("_LAUNCH_BASE").With(new BundleComponent { Type = "Game.GameStart", Assembly = "Morvu.Game" }.Set("Title", "Hot")))
            .ToBytes();

        var instance = AssetBundle.LoadFromMemory(bytes)!.LoadAsset("_LAUNCH_BASE")!.Instantiate(world.World);
        // Two frames are enough for the component to start and log its title. The value "Hot" was
        // set only in the bundle, so seeing it in the log shows that stored fields reach the
        // component.
        world.RunFrames(2);

        var component = Assert.Single(instance.Components, c => c.GetType().FullName == "Game.GameStart");
        // The same type name could come from another copy; comparing the assembly ties the
        // component to the bytes loaded above.
        Assert.Same(assembly, component.GetType().Assembly);
        Assert.Contains("Game: start object running: Hot", world.Lines(LogLevel.Info));

        // The game's intro waits a moment and fades in before the title shows; then it asks the SDK.
        world.RunFrames(200);
        Assert.Contains(world.Renderer.Texts, text => text.Text == "Hot");

        // Its own context holds the game alone: its references, the Sdk among them, are the application's.
        Assert.Equal([assembly], System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(assembly)!.Assemblies);
        Assert.Contains(System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies, a => a.GetName().Name == "Sdk");
        CodeRuntime.Forget(assembly);
    }
}
