/*
 * Follows a bundle from AssetBundleWriter to bytes, back through AssetBundle, and on to live
 * objects through Prefab.Instantiate. Sound bundles come from the writer; broken ones are built by
 * hand with Zip, as an archive holding bundle.json and files under assets/. An unreadable bundle
 * loads as null with one warning, while a bad component or field costs a warning and the rest is
 * still built. ComponentFailed is expected only when a component's own code throws. The nested
 * components are the targets that bundles fill, and JSON texts name some of them by type name.
 */
using System.IO.Compression;
using System.Numerics;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests;

public sealed class BundleTests
{
    /// <summary>
    /// Sets one member for each kind of value a bundle can carry here. Object paths start below the
    /// root, so "Panel/Button" has no "Root" in front. Target and TargetHolder are both given as
    /// object paths; the member's type decides whether the object itself or its Holder is assigned.
    /// </summary>
    private static BundleObject Sample() =>
        new BundleObject("Root")
            .With(BundleComponent.Of<Holder>()
                .Set(nameof(Holder.Title), "Hello")
                .Set(nameof(Holder.Count), 7)
                .Set(nameof(Holder.Speed), 2.5f)
                .Set(nameof(Holder.Flag), true)
                .Set(nameof(Holder.Level), LogLevel.Warning)
                .Set(nameof(Holder.Tint), new Color(1, 2, 3, 4))
                .Set(nameof(Holder.Offset), new Vector2(5, -6))
                .Set(nameof(Holder.Tags), new[] { "a", "b" })
                .Set(nameof(Holder.Logo), BundleValue.Asset("textures/logo.png"))
                .Set(nameof(Holder.Raw), BundleValue.Asset("data/raw.bin"))
                .Set(nameof(Holder.Target), BundleValue.Object("Panel/Button"))
                .Set(nameof(Holder.TargetHolder), BundleValue.Object("Panel")))
            .WithChild(new BundleObject("Panel")
                .With(BundleComponent.Of<Holder>().Set(nameof(Holder.Title), "panel"))
                .WithChild(new BundleObject("Button") { Active = false }));

    /// <summary>
    /// The asset names must match those Sample refers to, or Logo and Raw would have nothing to
    /// load. "Second" has no components or children, which makes it the plain case for placing a
    /// prefab under a parent.
    /// </summary>
    private static byte[] SampleBundle() =>
        new AssetBundleWriter("sample.ab")
            .AddObject(Sample())
            .AddObject(new BundleObject("Second"))
            .AddAsset("textures/logo.png", TestImages.Png(4, 3, new Color(200, 10, 10)))
            .AddAsset("data/raw.bin", [1, 2, 3])
            .ToBytes();

    /// <summary>Fields prepared ahead on another thread (as the launcher does) come out the same.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instantiate_RoundTrip_BuildsTheTreeWithEveryField(bool prepared)
    {
        using var world = new TestWorld();
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), "sample.ab")!;
        // Preparing is optional and comes before Instantiate; both ways must end in the same tree.
        if (prepared)
        {
            PrepareOnAnotherThread(bundle.LoadAsset("Root")!);
        }

        var root = bundle.LoadAsset("Root")!.Instantiate(world.World);

        // Sorted first, so the test does not depend on the order in which the bundle lists its
        // objects.
        Assert.Equal(["Root", "Second"], bundle.ObjectNames.Order());
        var holder = root.GetComponent<Holder>()!;
        Assert.Equal(("Hello", 7, 2.5f, true, LogLevel.Warning), (holder.Title, holder.Count, holder.Speed, holder.Flag, holder.Level));
        Assert.Equal(new Color(1, 2, 3, 4), holder.Tint);
        Assert.Equal(new Vector2(5, -6), holder.Offset);
        Assert.Equal(["a", "b"], holder.Tags);
        Assert.Equal((4, 3), (holder.Logo!.Width, holder.Logo.Height));
        Assert.Equal([1, 2, 3], holder.Raw);
        // Same, not Equal: the references must point into the tree just built.
        Assert.Same(root.FindChild("Panel/Button"), holder.Target);
        Assert.Same(root.FindChild("Panel")!.GetComponent<Holder>(), holder.TargetHolder);
        // An inactive child is still found by path and can still be the target of a reference.
        Assert.False(root.FindChild("Panel/Button")!.ActiveSelf);
        Assert.Empty(world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Instantiate_AwakeOfEveryComponent_SeesFieldsAndTheWholeTree()
    {
        using var world = new TestWorld();
        var root = AssetBundle.LoadFromMemory(SampleBundle())!.LoadAsset("Root")!.Instantiate(world.World);

        var holder = root.GetComponent<Holder>()!;
        // Holder copies its state inside Awake, so these values show what was there at that moment
        // and not what was filled in later. Target sits two levels below the root; finding it set
        // means that children and references were ready before the root's Awake ran.
        Assert.Equal("Hello", holder.TitleAtAwake);
        Assert.True(holder.TargetSetAtAwake);
        Assert.Equal("panel", root.FindChild("Panel")!.GetComponent<Holder>()!.TitleAtAwake);
    }

    [Fact]
    public void Instantiate_UnderAParent_KeepsItsName()
    {
        using var world = new TestWorld();
        var parent = new GameObject("Parent", world.World);

        var root = AssetBundle.LoadFromMemory(SampleBundle())!.LoadAsset("Second")!.Instantiate(parent);

        Assert.Same(parent, root.Parent);
        Assert.Equal("Second", root.Name);
        Assert.True(root.ActiveInHierarchy);
    }

    /// <summary>Preparing the fields ahead says nothing: every warning comes where the object is made, once.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instantiate_UnknownTypeAndField_WarnsAndBuildsTheRest(bool prepared)
    {
        using var world = new TestWorld();
        // Holds three separate faults: a type that does not exist, a field that does not exist,
        // and text for an int field. Title is set after both bad fields, so its value shows that
        // filling goes on past them.
        var bytes = new AssetBundleWriter("odd.ab")
            .AddObject(new BundleObject("Root")
                .With(new BundleComponent { Type = "No.Such.Component" })
                .With(BundleComponent.Of<Holder>().Set("Missing", 1).Set(nameof(Holder.Count), "not a number").Set(nameof(Holder.Title), "kept")))
            .ToBytes();
        var prefab = AssetBundle.LoadFromMemory(bytes)!.LoadAsset("Root")!;
        if (prepared)
        {
            PrepareOnAnotherThread(prefab);
            // The frame gives a message raised on the worker thread the chance to reach the log
            // before the log is checked.
            world.RunFrames(1);
            Assert.Empty(world.Messages);
        }

        var root = prefab.Instantiate(world.World);

        Assert.Equal("kept", root.GetComponent<Holder>()!.Title);
        var warnings = world.Lines(LogLevel.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'No.Such.Component'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Missing'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Holder.Count", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_ComponentThatCannotBeBuiltOrSet_WarnsReportsWhatItsCodeThrewAndGoesOn()
    {
        using var world = new TestWorld();
        var reported = new List<(Type, Type)>();
        // Collects the component type together with the type of what was thrown, in the order of
        // the reports.
        world.World.ComponentFailed += (type, thrown) => reported.Add((type, thrown.GetType()));
        // Refusing throws in its constructor and Picky in a property setter. Holder comes last, so
        // its title shows that neither stops the components behind it.
        var bytes = new AssetBundleWriter("odd.ab")
            .AddObject(new BundleObject("Root")
                .With(BundleComponent.Of<Refusing>())
                .With(BundleComponent.Of<Picky>().Set(nameof(Picky.Level), -1))
                .With(BundleComponent.Of<Holder>().Set(nameof(Holder.Title), "kept")))
            .ToBytes();

        var root = AssetBundle.LoadFromMemory(bytes)!.LoadAsset("Root")!.Instantiate(world.World);

        Assert.Equal("kept", root.GetComponent<Holder>()!.Title);
        // A component whose constructor throws is left out, whereas one whose setter throws stays,
        // with that member at its old value.
        Assert.Null(root.GetComponent<Refusing>());
        Assert.Equal(0, root.GetComponent<Picky>()!.Level);
        Assert.Equal(2, world.Lines(LogLevel.Warning).Count());
        // Reports must carry the exception the component threw, not a reflection wrapper around
        // it.
        Assert.Equal([(typeof(Refusing), typeof(InvalidOperationException)), (typeof(Picky), typeof(ArgumentOutOfRangeException))], reported);
    }

    /// <summary>
    /// Runs PrepareFields to its end on a second thread. Join keeps the preparation from
    /// overlapping with the Instantiate that follows.
    /// </summary>
    private static void PrepareOnAnotherThread(Prefab prefab)
    {
        var worker = new Thread(prefab.PrepareFields);
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void ToBytes_SameContent_SameBytes()
    {
        // The two bundles are written independently, so anything that changes from one build to
        // the next, such as a time stamp on an entry, would break the equality.
        Assert.Equal(SampleBundle(), SampleBundle());
    }

    [Fact]
    public void LoadAsset_UnknownName_IsNull()
    {
        Assert.Null(AssetBundle.LoadFromMemory(SampleBundle())!.LoadAsset("_LAUNCH_BASE"));
    }

    [Fact]
    public void LoadFromFile_SavedBundle_Loads()
    {
        using var world = new TestWorld();
        // Nothing in this test creates the folders below data, so Save has to make them.
        var path = Path.Combine(world.Root, "data", "assetbundles", "abpkg", "sample.ab");
        new AssetBundleWriter("sample.ab").AddObject(Sample()).Save(path);

        var bundle = AssetBundle.LoadFromFile(path);

        Assert.NotNull(bundle);
        Assert.Equal("sample.ab", bundle.Name);
        Assert.True(bundle.Contains("Root"));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. "missing" has none on purpose: no
    /// file is written, and loading meets a path that does not exist.
    /// </summary>
    public static TheoryData<string> BrokenBundles => new() { "missing", "folder", "garbage", "empty-zip", "bad-json", "other-format", "duplicate-names" };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void LoadFromFile_BrokenBundle_GivesNoBundleAndAWarning_TryLoadGivesItBack(string kind)
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.Root, kind + ".ab");
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "garbage":
                File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
                break;
            case "empty-zip":
                File.WriteAllBytes(path, Zip());
                break;
            case "bad-json":
                // The JSON breaks off after the colon, so parsing fails; the next two cases parse
                // but are refused for what they say.
                File.WriteAllBytes(path, Zip(("bundle.json", "{ \"format\": ")));
                break;
            case "other-format":
                File.WriteAllBytes(path, Zip(("bundle.json", "{ \"format\": \"morvu-bundle/9\", \"objects\": [] }")));
                break;
            case "duplicate-names":
                File.WriteAllBytes(path, Zip(("bundle.json", "{ \"format\": \"morvu-bundle/1\", \"objects\": [ { \"name\": \"A\" }, { \"name\": \"A\" } ] }")));
                break;
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        var warning = Assert.Single(world.Lines(LogLevel.Warning));

        // Read off the main thread: the same warning is given back, to be logged where the bundle is used.
        Assert.Null(AssetBundle.TryLoadFromFile(path, out var given));
        Assert.Equal(warning, given);
        // Still one line in the log: TryLoadFromFile hands its warning over through the out
        // parameter and logs nothing.
        Assert.Single(world.Lines(LogLevel.Warning));
    }

    /// <summary>Descriptions that deserialize but hold a null, or nothing, where the model promises a value.</summary>
    public static TheoryData<string> MalformedDescriptions => new()
    {
        """{ "format": "morvu-bundle/1", "objects": null }""",
        """{ "format": "morvu-bundle/1", "objects": [ null ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": null } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "components": null } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "components": [ null ] } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "components": [ { "type": null } ] } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "components": [ { "type": "" } ] } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "components": [ { "type": "X", "fields": null } ] } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "children": null } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "children": [ { "name": "B", "children": [ null ] } ] } ] }""",
        """{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "children": [ { "name": null } ] } ] }""",
        """{ "format": "morvu-bundle/1", "objects": { "name": "A" } }""",
        """[ 1, 2 ]""",
        "null",
        new string('[', 100) + new string(']', 100),
    };

    [Theory]
    [MemberData(nameof(MalformedDescriptions))]
    public void LoadFromMemory_MalformedDescription_GivesNoBundleAndOneWarning(string description)
    {
        using var world = new TestWorld();

        // The name passed along with the bytes is what the warning uses to say which bundle was
        // bad.
        Assert.Null(AssetBundle.LoadFromMemory(Zip(("bundle.json", description)), "malformed.ab"));

        var warning = Assert.Single(world.Lines(LogLevel.Warning));
        Assert.StartsWith("AssetBundle: malformed.ab is not a readable bundle: ", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows one and two break the cap for one entry: 3000 bytes against 1000. In the third no entry
    /// is too large, but the sum is: 700 + 500 for the assets makes exactly 1200, and the 45 bytes
    /// of bundle.json push it over the total.
    /// </summary>
    [Theory]
    [InlineData("assets/bomb.bin", 3000, 1000, 1_000_000)]
    [InlineData("bundle.json", 3000, 1000, 1_000_000)]
    [InlineData("assets/bomb.bin", 700, 1000, 1200)]
    public void LoadFromMemory_EntriesBeyondTheCaps_GiveNoBundle(string entry, int size, int maxEntry, int maxTotal)
    {
        using var world = new TestWorld();
        // The caps are static and outlive the test, so the old values are put back in finally even
        // when an assertion fails. Otherwise later tests would load under these tiny limits.
        var (savedEntry, savedTotal) = (AssetBundle.MaxEntryBytes, AssetBundle.MaxTotalBytes);
        try
        {
            AssetBundle.MaxEntryBytes = maxEntry;
            AssetBundle.MaxTotalBytes = maxTotal;
            var description = """{ "format": "morvu-bundle/1", "objects": [] }""";
            // Trailing spaces leave the JSON valid, so only its size can be the reason for
            // refusing it.
            var padded = entry == "bundle.json" ? description + new string(' ', size) : description;
            var bytes = Zip(("bundle.json", padded), ("assets/small.bin", new string('s', 500)), (entry == "bundle.json" ? "assets/other.bin" : entry, new string('0', size)));

            Assert.Null(AssetBundle.LoadFromMemory(bytes, "bomb.ab"));

            Assert.Contains("more than the cap", Assert.Single(world.Lines(LogLevel.Warning)));
        }
        finally
        {
            (AssetBundle.MaxEntryBytes, AssetBundle.MaxTotalBytes) = (savedEntry, savedTotal);
        }
    }

    [Fact]
    public void LoadFromMemory_EntryThatDeclaresLessThanItHolds_ExpandsNoFurther()
    {
        using var world = new TestWorld();
        var saved = AssetBundle.MaxEntryBytes;
        try
        {
            AssetBundle.MaxEntryBytes = 1000;
            var bytes = Zip(("bundle.json", """{ "format": "morvu-bundle/1", "objects": [] }"""), ("assets/liar.bin", new string('0', 5000)));
            // The entry holds 5000 bytes but now claims 10, which passes the cap of 1000. Reading
            // must then stop at the claimed 10, so a false size cannot get more data expanded than
            // was checked.
            ShrinkDeclaredSize(bytes, "assets/liar.bin", 10);

            var bundle = AssetBundle.LoadFromMemory(bytes, "liar.ab");

            Assert.Equal(10, bundle!.LoadBytes("liar.bin")!.Length);
            Assert.Empty(world.Lines(LogLevel.Warning));
        }
        finally
        {
            AssetBundle.MaxEntryBytes = saved;
        }
    }

    /// <summary>
    /// The first three rows have a type that cannot be created: open generics and a name that does
    /// not parse. The others name a real component with an impossible value: null or text inside a
    /// vector, a number beyond the range of int, and null inside an int array.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "System.Collections.Generic.List`1" }""")]
    [InlineData("""{ "type": "Engine.Tests.BundleTests+Generic`1" }""")]
    [InlineData("""{ "type": "Engine.Tests.BundleTests+Generic`1[[" }""")]
    [InlineData("""{ "type": "Engine.Tests.BundleTests+Fielded", "fields": { "Offset": [ null, 1 ] } }""")]
    [InlineData("""{ "type": "Engine.Tests.BundleTests+Fielded", "fields": { "Offset": [ "a", 1 ] } }""")]
    [InlineData("""{ "type": "Engine.Tests.BundleTests+Fielded", "fields": { "Count": 1e300 } }""")]
    [InlineData("""{ "type": "Engine.Tests.BundleTests+Fielded", "fields": { "Counts": [ 1, null ] } }""")]
    public void Instantiate_ComponentOrFieldThatCannotBe_WarnsOnceAndBuildsTheObject(string component)
    {
        using var world = new TestWorld();
        var reported = 0;
        world.World.ComponentFailed += (_, _) => reported++;
        // With two dollar signs only doubled braces mark a hole, so the single braces of the JSON
        // stand as they are.
        var bundle = AssetBundle.LoadFromMemory(Zip(("bundle.json", $$"""{ "format": "morvu-bundle/1", "objects": [ { "name": "A", "components": [ {{component}} ] } ] }""")))!;

        var root = bundle.LoadAsset("A")!.Instantiate(world.World);

        Assert.Equal("A", root.Name);
        Assert.Single(world.Lines(LogLevel.Warning));
        // The bundle's data is at fault, not a component's code.
        Assert.Equal(0, reported);
    }

    /// <summary>Writes a smaller uncompressed size into both headers of an entry, as a zip bomb would.</summary>
    private static void ShrinkDeclaredSize(byte[] zip, string entryName, uint declared)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(entryName);
        // Looks at every byte position instead of walking the archive's structure. A position
        // counts only if a header signature is there and the entry's name stands at the distance
        // that header calls for, so a chance signature in the data is passed over.
        for (var i = 0; i + 4 < zip.Length; i++)
        {
            var signature = BitConverter.ToUInt32(zip, i);
            // The local header has the uncompressed size at 22 and the name at 30; the central
            // directory record has them at 24 and 46. Any other value gives -1, which the test
            // below skips.
            var (sizeOffset, nameOffset) = signature switch
            {
                0x04034b50 => (22, 30),
                0x02014b50 => (24, 46),
                _ => (-1, -1),
            };
            // The length check comes before the slice, which would throw if the name reached past
            // the end of the array.
            if (sizeOffset > 0 && i + nameOffset + name.Length <= zip.Length && zip.AsSpan(i + nameOffset, name.Length).SequenceEqual(name))
            {
                BitConverter.TryWriteBytes(zip.AsSpan(i + sizeOffset, 4), declared);
            }
        }
    }

    /// <summary>
    /// JSON texts name this type without a type argument, and an open generic cannot be
    /// instantiated.
    /// </summary>
    public sealed class Generic<T> : Component
    {
    }

    /// <summary>
    /// Named in JSON as "Engine.Tests.BundleTests+Fielded", with a plus because it is nested. After
    /// a rename those rows would warn about an unknown type instead: still one warning, so the test
    /// would pass without trying the values. Change the texts along with the name.
    /// </summary>
    public sealed class Fielded : Component
    {
        public System.Numerics.Vector2 Offset;

        public int Count;

        public int[] Counts = [];
    }

    /// <summary>
    /// Builds an archive in memory from names and texts; without arguments it gives a valid archive
    /// with no entries.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var output = new MemoryStream();
        // Disposing the archive writes its central directory, so this block must end before
        // ToArray. leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // Closed at the end of each round, because an archive being created allows only
                // one open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
        }

        return output.ToArray();
    }

    public sealed class Refusing : Component
    {
        public Refusing() => throw new InvalidOperationException("no");
    }

    public sealed class Picky : Component
    {
        private int _level;

        public int Level
        {
            get => _level;
            // A negative value throws before the assignment, so _level keeps its 0.
            set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    /// <summary>
    /// Takes its values through public fields and, for TargetHolder, through a property, so both
    /// ways of setting a member are covered. The two AtAwake properties have private setters and
    /// are filled only by Awake.
    /// </summary>
    public sealed class Holder : Component
    {
        public string Title = string.Empty;
        public int Count;
        public float Speed;
        public bool Flag;
        public LogLevel Level;
        public Color Tint;
        public Vector2 Offset;
        public string[] Tags = [];
        public ITexture? Logo;
        public byte[]? Raw;
        public GameObject? Target;

        public Holder? TargetHolder { get; set; }

        public string? TitleAtAwake { get; private set; }

        public bool TargetSetAtAwake { get; private set; }

        protected override void Awake()
        {
            TitleAtAwake = Title;
            TargetSetAtAwake = Target != null;
        }
    }
}
