using System.Net;
using System.Net.Sockets;
using Engine.Testing;

namespace Cli.Tests;

/// <summary>Every tool, misused as a new user misuses it, ends in one line on standard error: exit 2 for usage, 1 for a failure.</summary>
public sealed class ToolMisuseTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-misuse-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // {dir} is a folder, {file} a plain file (nothing can be made below it, not even by root), {busy} a port in use, {checkout} this one.
    [Theory]
    [InlineData("Player", new[] { "--screenshot" }, "", 2, "Player: Required argument missing for option: '--screenshot'")]
    [InlineData("Player", new[] { "--headless", "--screenshot" }, "", 2, "Player: Required argument missing for option: '--screenshot'")]
    [InlineData("Player", new[] { "--language", "fr" }, "", 2, "Player: --language needs cn, tw or en, not 'fr'")]
    [InlineData("Player", new[] { "--headless", "--frames", "1", "--persistent", "{dir}/p", "--native-log", "{dir}" }, "", 1, "Player: cannot write to the native call log {dir}: ")]
    [InlineData("Player", new[] { "--headless", "--frames", "1", "--persistent", "{dir}/p", "--native-log", "{file}/calls.jsonl" }, "", 1, "Player: cannot write to the native call log {file}/calls.jsonl: ")]
    [InlineData("Pack", new[] { "--game", "g.dll", "--data-out", "{dir}/d", "--expires", "3d", "--sign-key" }, "", 2, "Pack: Required argument missing for option: '--sign-key'")]
    [InlineData("Pack", new[] { "--game", "g.dll", "--data-out", "{dir}/d", "--bogus" }, "", 2, "Pack: Unrecognized command or argument '--bogus'")]
    [InlineData("Cdn", new[] { "--root" }, "", 2, "Cdn: Required argument missing for option: '--root'")]
    [InlineData("Cdn", new[] { "--root", "{dir}/none" }, "", 2, "Cdn: --root {dir}/none is not a folder")]
    [InlineData("Cdn", new[] { "--root", "{dir}", "--port", "99999" }, "", 2, "Cdn: --port needs a whole number from 0 to 65535, not '99999'")]
    [InlineData("Cdn", new[] { "--root", "{dir}", "--port", "{busy}" }, "", 1, "Cdn: cannot listen on 127.0.0.1:{busy}: ")]
    [InlineData("Bench", new[] { "--bogus" }, "", 2, "Bench: Unrecognized command or argument '--bogus'")]
    [InlineData("Bench", new[] { "1", "1" }, "{file}/tmp", 1, "Bench: cannot make a work folder in the temporary folder {file}/tmp/: ")]
    [InlineData("Launch", new[] { "--root", "/no/such" }, "", 2, "Launch: --root /no/such is not a folder")]
    [InlineData("Launch", new[] { "--root", "{dir}" }, "", 2, "Launch: --root {dir} is not a checkout of this project: it has no src/Player/Player.csproj")]
    [InlineData("Launch", new[] { "--rounds", "0" }, "", 2, "Launch: --rounds needs a whole number of at least 1, not '0'")]
    [InlineData("Launch", new[] { "--root", "{checkout}" }, "{file}/tmp", 1, "Launch: cannot make a work folder in the temporary folder {file}/tmp/: ")]
    public void Misuse_OneLineOnStandardError_ExitTwoForUsageOneForFailure(string tool, string[] args, string tmpdir, int code, string line)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        string Fill(string text) => text
            .Replace("{dir}", _dir, StringComparison.Ordinal)
            .Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{checkout}", TestPaths.RepositoryRoot, StringComparison.Ordinal)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var environment = tmpdir.Length > 0 ? new Dictionary<string, string> { ["TMPDIR"] = Fill(tmpdir) } : null;

        var result = ToolProcess.Run(tool, args.Select(Fill), environment);

        Assert.True(code == result.ExitCode, $"exit {result.ExitCode}: {result.Stderr}");
        Assert.StartsWith(Fill(line), result.Stderr, StringComparison.Ordinal);
        Assert.Single(result.Stderr.TrimEnd().Split('\n'));
        Assert.DoesNotContain("launch:", result.Stdout, StringComparison.Ordinal);
    }
}
