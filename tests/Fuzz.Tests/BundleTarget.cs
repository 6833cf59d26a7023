using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Rendering;

namespace Fuzz.Tests;

/// <summary>
/// Bundle loading: the bytes loaded as a bundle, and every object in it instantiated and destroyed
/// again. An input that is not a zip is taken as the text of "bundle.json" and zipped with a small
/// image asset, so that mutations of the description reach the loader.
/// </summary>
public sealed class BundleTarget : FuzzTarget
{
    private static readonly byte[] s_zipMagic = "PK"u8.ToArray();

    private readonly World _world;

    public BundleTarget()
    {
        _world = new World(new WorldOptions { LogFilePath = string.Empty, EchoLogToConsole = false });
        World.SetCurrent(_world);
    }

    public override string Name => "bundle";

    public override IReadOnlyList<byte[]> Tokens { get; } = new[]
    {
        "null", "[]", "{}", "\"\"", "[null,1]", "[1,null]", "1e300", "-1", "true", "\"#zzzzzz\"", "\"#ffffff\"",
        "\"objects\":", "\"name\":", "\"components\":", "\"children\":", "\"fields\":", "\"type\":", "\"assembly\":", "\"active\":",
        "\"System.Collections.Generic.List`1\"", "\"Fuzz.Tests.Probe`1\"", "\"Fuzz.Tests.Probe\"", "\"Engine.Component\"", "\"System.String\"",
        "{\"$asset\":\"logo.png\"}", "{\"$asset\":\"missing\"}", "{\"$object\":\"\"}", "{\"$object\":\"Child\"}", "{\"$object\":\"../..\"}",
        "\"format\":\"morvu-bundle/1\"", new string('[', 80),
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    public override IEnumerable<(string Name, byte[] Input)> GeneratedCases()
    {
        yield return ("writer-bundle-with-every-field-kind", SampleBundle());
    }

    /// <summary>Corpus files: *.json is the description (zipped when taken), anything else a bundle as it stands.</summary>
    protected override byte[] ToInput(string file) => File.ReadAllBytes(file);

    protected override void Take(byte[] input)
    {
        var bundle = AssetBundle.LoadFromMemory(input.AsSpan().StartsWith(s_zipMagic) ? input : Zip(input), "fuzz.ab");
        if (bundle == null)
        {
            return;
        }

        foreach (var name in bundle.ObjectNames.ToArray())
        {
            var instance = bundle.LoadAsset(name)!.Instantiate(_world);
            GameObject.Destroy(instance);
        }

        _world.Tick();
    }

    /// <summary>A description zipped into a bundle beside a small image.</summary>
    public static byte[] Zip(byte[] description)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var stream = zip.CreateEntry(AssetBundle.DescriptionEntry, CompressionLevel.NoCompression).Open())
            {
                stream.Write(description);
            }

            using (var stream = zip.CreateEntry(AssetBundle.AssetFolder + "logo.png", CompressionLevel.NoCompression).Open())
            {
                stream.Write(OnePixelPng);
            }
        }

        return output.ToArray();
    }

    /// <summary>A bundle as the writer makes it, with a field of every kind the loader converts.</summary>
    public static byte[] SampleBundle() => new AssetBundleWriter("sample.ab")
        .AddObject(new BundleObject("Root")
            .With(BundleComponent.Of<Probe>()
                .Set(nameof(Probe.Text), "text").Set(nameof(Probe.Flag), true).Set(nameof(Probe.Number), 7).Set(nameof(Probe.Ratio), 0.5f)
                .Set(nameof(Probe.Kind), LogLevel.Warning).Set(nameof(Probe.Tint), new Color(1, 2, 3)).Set(nameof(Probe.Offset), new Vector2(1, 2))
                .Set(nameof(Probe.Numbers), new[] { 1, 2 }).Set(nameof(Probe.Data), BundleValue.Asset("logo.png"))
                .Set(nameof(Probe.Texture), BundleValue.Asset("logo.png")).Set(nameof(Probe.Other), BundleValue.Object("Child"))
                .Set(nameof(Probe.Peer), BundleValue.Object("Child")))
            .WithChild(new BundleObject("Child").With(BundleComponent.Of<Probe>())))
        .AddAsset("logo.png", OnePixelPng)
        .ToBytes();

    private static byte[] OnePixelPng { get; } = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    public override void Dispose() => _world.Dispose();
}

/// <summary>A component with a field of every kind a bundle can set.</summary>
public sealed class Probe : Component
{
    public string Text = string.Empty;
    public bool Flag;
    public int Number;
    public float Ratio;
    public LogLevel Kind;
    public Color Tint;
    public Vector2 Offset;
    public int[] Numbers = [];
    public byte[] Data = [];
    public ITexture? Texture;
    public GameObject? Other;
    public Probe? Peer;
}

/// <summary>An open generic component, which no bundle can instantiate.</summary>
public sealed class Probe<T> : Component
{
    public T? Value;
}
