/*
 * Runs whole launches against a CDN folder to see when a signed operations order changes which
 * build starts. Each test publishes one or two releases, launches, places an order with the
 * packer's halt command and launches again. Builds are told apart by SHA-256: Publish returns the
 * hash of the assembly on the CDN, Running that of the copy the launch left in the document
 * folder. The launches of a test share the rig's folders, so what one start keeps is there for the
 * next, and the order of the calls matters.
 */
using System.Security.Cryptography;
using Engine.Testing;
using Pack;

namespace Launcher.Tests;

/// <summary>
/// Whole launches of a package whose trust file names an operations key: the order that key signs
/// beside the release (halt, revoke) is followed within one start, kept through a CDN that stops
/// serving it, and ignored when another key signed it or when it is for another release.
/// </summary>
public sealed class OperationsOrderTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    private readonly ReleaseVersions _versions = new();

    /// <summary>
    /// xUnit creates an instance per test, so each test has its own keys. The "stranger" key is
    /// generated but left out of the trust file, which makes its signature one the launcher has no
    /// reason to accept.
    /// </summary>
    public OperationsOrderTests()
    {
        foreach (var name in new[] { "root", "release", "operations", "stranger" })
        {
            PackCommand("keygen", "--out", KeyPath(name));
        }

        PackCommand("trust", "init", "--out", TrustPath, "--add-root", KeyPath("root"), "--add-release", KeyPath("release"), "--add-operations", KeyPath("operations"));
    }

    public void Dispose() => _rig.Dispose();

    private string TrustPath => Path.Combine(_rig.Root, "trust.json");

    private string KeyPath(string name) => Path.Combine(_rig.Root, name + ".key");

    private string OrderPath => Path.Combine(_rig.CdnDir, "morvu", Config.OperationsOrder.FileName);

    private static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    private string PackCommand(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A nonzero exit code fails the test with the packer's own error text.
        Assert.True(Packer.Run(PackOptions.Parse(args), output, error) == 0, error.ToString());
        return output.ToString();
    }

    /// <summary>
    /// The tag selects both the game variant and the version, and the returned hash doubles as the
    /// value for --revoke.
    /// </summary>
    private string Publish(string tag, params string[] extra)
    {
        _rig.Pack(["--trust", TrustPath, "--sign-key", KeyPath("release"), "--cdn-game", _rig.GameVariant(tag), "--remote-set", "version=" + _versions.Of(tag), .. extra]);
        return Sha256(_rig.CdnAssemblyPath);
    }

    /// <summary>
    /// The status is checked first, so the hash of a copy left by an earlier start cannot pass for
    /// a successful launch.
    /// </summary>
    private string Running(Launch launch)
    {
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        return Sha256(_rig.DocumentAssemblyPath);
    }

    /// <summary>
    /// Without extra arguments the order only halts; with --revoke and a hash it also names a
    /// build.
    /// </summary>
    private string Order(string key, params string[] extra) =>
        PackCommand(["halt", "--operations", "--cdn-out", _rig.CdnDir, "--sign-key", KeyPath(key), .. extra]);

    [Fact]
    public void RevokeByTheOperationsKey_DropsTheCandidateWithinOneStart_AndHoldsWhenTheCdnStopsServingIt()
    {
        var first = Publish("first");
        // This start puts the first build on the device, giving the later revocation something to
        // fall back to.
        _rig.Run();
        var second = Publish("second");
        Assert.Equal(second, Running(_rig.Run()));
        var release = File.ReadAllBytes(_rig.CdnConfigPath);

        Assert.Contains("(order gameconfig.ops.xml)", Order("operations", "--revoke", second), StringComparison.Ordinal);
        // The order travels in its own file: the release's configuration must stay byte for byte
        // the same.
        Assert.Equal(release, File.ReadAllBytes(_rig.CdnConfigPath));
        var revoked = _rig.Run();
        Assert.Equal(first, Running(revoked));
        Assert.Contains(revoked.Lines, l => l.Contains("(halted): control", StringComparison.Ordinal));

        // Withheld later: the kept order still stands for this release.
        File.Delete(OrderPath);
        File.Delete(OrderPath + ".sig");
        // The CDN again offers the second build with no order beside it, so only what the device
        // kept can hold it at the first.
        Assert.Equal(first, Running(_rig.Run()));
    }

    [Fact]
    public void OrderSignedByAnotherKey_IsNotFollowed()
    {
        Publish("first");
        _rig.Run();
        var second = Publish("second");
        _rig.Run();

        Order("stranger", "--revoke", second);
        var launch = _rig.Run();

        Assert.Equal(second, Running(launch));
        // The second build would also run if the order had never been read; this line shows that
        // it was read and refused.
        Assert.Contains(launch.Lines, l => l.StartsWith("The operations order the CDN's gameconfig.ops.xml is not followed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void OrderForTheReleaseBefore_DoesNotHaltTheNextOne()
    {
        Publish("first");
        _rig.Run();
        Order("operations");
        // Shows the order in force for its own release, without which the missing "(halted)" below
        // would prove nothing.
        Assert.Contains(_rig.Run().Lines, l => l.Contains("(halted)", StringComparison.Ordinal));

        var second = Publish("second");
        var launch = _rig.Run();

        Assert.Equal(second, Running(launch));
        Assert.DoesNotContain(launch.Lines, l => l.Contains("(halted)", StringComparison.Ordinal));
        // Tells an order refused for its serial from one that was not found.
        Assert.Contains(launch.Lines, l => l.Contains("is for the release of serial", StringComparison.Ordinal));
    }
}
