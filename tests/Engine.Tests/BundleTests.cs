using System.IO.Compression;
using System.Numerics;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests;

public sealed class BundleTests
{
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

    private static byte[] SampleBundle() =>
        new AssetBundleWriter("sample.ab")
            .AddObject(Sample())
            .AddObject(new BundleObject("Second"))
            .AddAsset("textures/logo.png", TestImages.Png(4, 3, new Color(200, 10, 10)))
            .AddAsset("data/raw.bin", [1, 2, 3])
            .ToBytes();

    [Fact]
    public void Instantiate_RoundTrip_BuildsTheTreeWithEveryField()
    {
        using var world = new TestWorld();
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), "sample.ab")!;

        var root = bundle.LoadAsset("Root")!.Instantiate(world.World);

        Assert.Equal(["Root", "Second"], bundle.ObjectNames.Order());
        var holder = root.GetComponent<Holder>()!;
        Assert.Equal(("Hello", 7, 2.5f, true, LogLevel.Warning), (holder.Title, holder.Count, holder.Speed, holder.Flag, holder.Level));
        Assert.Equal(new Color(1, 2, 3, 4), holder.Tint);
        Assert.Equal(new Vector2(5, -6), holder.Offset);
        Assert.Equal(["a", "b"], holder.Tags);
        Assert.Equal((4, 3), (holder.Logo!.Width, holder.Logo.Height));
        Assert.Equal([1, 2, 3], holder.Raw);
        Assert.Same(root.FindChild("Panel/Button"), holder.Target);
        Assert.Same(root.FindChild("Panel")!.GetComponent<Holder>(), holder.TargetHolder);
        Assert.False(root.FindChild("Panel/Button")!.ActiveSelf);
        Assert.Empty(world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Instantiate_AwakeOfEveryComponent_SeesFieldsAndTheWholeTree()
    {
        using var world = new TestWorld();
        var root = AssetBundle.LoadFromMemory(SampleBundle())!.LoadAsset("Root")!.Instantiate(world.World);

        var holder = root.GetComponent<Holder>()!;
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

    [Fact]
    public void Instantiate_UnknownTypeAndField_WarnsAndBuildsTheRest()
    {
        using var world = new TestWorld();
        var bytes = new AssetBundleWriter("odd.ab")
            .AddObject(new BundleObject("Root")
                .With(new BundleComponent { Type = "No.Such.Component" })
                .With(BundleComponent.Of<Holder>().Set("Missing", 1).Set(nameof(Holder.Count), "not a number").Set(nameof(Holder.Title), "kept")))
            .ToBytes();

        var root = AssetBundle.LoadFromMemory(bytes)!.LoadAsset("Root")!.Instantiate(world.World);

        Assert.Equal("kept", root.GetComponent<Holder>()!.Title);
        var warnings = world.Lines(LogLevel.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'No.Such.Component'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Missing'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Holder.Count", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_ComponentThatCannotBeBuiltOrSet_WarnsAndGoesOn()
    {
        using var world = new TestWorld();
        var bytes = new AssetBundleWriter("odd.ab")
            .AddObject(new BundleObject("Root")
                .With(BundleComponent.Of<Refusing>())
                .With(BundleComponent.Of<Picky>().Set(nameof(Picky.Level), -1))
                .With(BundleComponent.Of<Holder>().Set(nameof(Holder.Title), "kept")))
            .ToBytes();

        var root = AssetBundle.LoadFromMemory(bytes)!.LoadAsset("Root")!.Instantiate(world.World);

        Assert.Equal("kept", root.GetComponent<Holder>()!.Title);
        Assert.Null(root.GetComponent<Refusing>());
        Assert.Equal(0, root.GetComponent<Picky>()!.Level);
        Assert.Equal(2, world.Lines(LogLevel.Warning).Count());
    }

    [Fact]
    public void ToBytes_SameContent_SameBytes()
    {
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
        var path = Path.Combine(world.Root, "data", "assetbundles", "abpkg", "sample.ab");
        new AssetBundleWriter("sample.ab").AddObject(Sample()).Save(path);

        var bundle = AssetBundle.LoadFromFile(path);

        Assert.NotNull(bundle);
        Assert.Equal("sample.ab", bundle.Name);
        Assert.True(bundle.Contains("Root"));
    }

    public static TheoryData<string> BrokenBundles => new() { "missing", "folder", "garbage", "empty-zip", "bad-json", "other-format", "duplicate-names" };

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void LoadFromFile_BrokenBundle_GivesNoBundleAndAWarning(string kind)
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
        Assert.Single(world.Lines(LogLevel.Warning));
    }

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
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
            set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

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
