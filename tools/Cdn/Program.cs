using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using Cdn;
using Cli;

// Development CDN: serve a folder on 127.0.0.1 with optional faults, until Ctrl+C.
var root = new Option<string>("--root") { Description = "folder to serve (a CDN tree, e.g. the --cdn-out of Pack)", HelpName = "DIR", Required = true };
var port = Options.WholeNumber("--port", "N", "port on 127.0.0.1 (default 0: a free one; the URL is printed)", maximum: 65535);
var hosts = Options.WholeNumber("--hosts", "N", "serve the folder as N hosts, each on a port of its own (--port, --port+1, ...; default 1); the faults hit the first only", minimum: 1);
var noLength = new Option<bool>("--no-length") { Description = "send answers chunked, without Content-Length" };
var bandwidth = Options.WholeNumber("--bandwidth", "KIB", "send at most KIB kibibytes a second per answer (default: no limit)", minimum: 1);
string[] kinds = ["refuse", "5xx", "stall", "truncate", "corrupt", "404", "trickle", "flap", "redirect", "cut", "ignore-range", "wrong-offset", "changing-etag", "corrupt-chunk"];
var fault = Repeated(
    "--fault",
    "KIND",
    "a fault: refuse (drop the connection), 5xx, stall, truncate, corrupt, 404, trickle (slowly, a little at a time), flap (every other request 503) " +
    "redirect, cut (stop at a fraction of the file), ignore-range (always 200 whole), wrong-offset (206 from half the offset asked), " +
    "changing-etag (a new ETag every answer) or corrupt-chunk (one byte flipped in a 1 MiB chunk); the options after it shape it",
    text =>
    kinds.Contains(text, StringComparer.Ordinal) ? null : $"--fault needs {string.Join(", ", kinds)}, not '{text}'");
var path = Repeated("--path", "TEXT", "the fault hits only requests whose path holds TEXT", _ => null);
var times = Repeated("--times", "N", "the fault hits only the first N matching requests (e.g. --fault 5xx --times 3)", text => WholeNumber("--times", text, 1));
var status = Repeated("--status", "CODE", "the status of a 5xx fault (default 503), or a 3xx for redirect (default 302)", text => WholeNumber("--status", text, 100));
var stallAfter = Repeated("--stall-after", "BYTES", "a stall fault sends BYTES of the body first (default 0: nothing at all)", text => WholeNumber("--stall-after", text, 0));
var cutAt = Repeated("--cut-at", "PERCENT", "where a cut fault stops, in percent of the file (default 50)", text => WholeNumber("--cut-at", text, 0));
var chunk = Repeated("--chunk", "N", "the 1 MiB chunk a corrupt-chunk fault flips a byte in (default 0)", text => WholeNumber("--chunk", text, 0));
var retryAfter = Repeated("--retry-after", "SECONDS", "the Retry-After of a 5xx fault (default: none)", text => WholeNumber("--retry-after", text, 0));
var location = Repeated("--location", "URL", "where a redirect fault points (default: the same path again, a loop; \"\" for no Location)", _ => null);

var command = new RootCommand("Serves a CDN tree over HTTP on 127.0.0.1, with faults to switch on, until Ctrl+C.")
{
    root, port, hosts, noLength, bandwidth, fault, path, times, status, stallAfter, location, cutAt, chunk, retryAfter,
};
command.Validators.Add(result =>
{
    if (result.GetValue(root) is { } folder && !Directory.Exists(folder))
    {
        result.AddError($"--root {folder} is not a folder");
    }
});

return ToolCommandLine.Run("Cdn", command, args, (parsed, stop) =>
{
    var faults = FaultsInOrder(parsed);
    var firstPort = parsed.GetValue(port) ?? 0;
    var servers = new List<DevCdn>();
    try
    {
        for (var host = 0; host < (parsed.GetValue(hosts) ?? 1); host++)
        {
            var chosenPort = firstPort == 0 ? 0 : firstPort + host;
            try
            {
                servers.Add(new DevCdn(parsed.GetRequiredValue(root), chosenPort));
            }
            catch (HttpListenerException ex)
            {
                throw new ToolFailureException($"cannot listen on 127.0.0.1:{chosenPort}: {ex.Message} (--port 0 picks a free port)");
            }
        }

        foreach (var f in faults)
        {
            servers[0].AddFault(f);
        }

        foreach (var cdn in servers)
        {
            cdn.SendContentLength = !parsed.GetValue(noLength);
            cdn.BytesPerSecond = parsed.GetValue(bandwidth) * 1024L;
            cdn.Served += line => Console.WriteLine(cdn.BaseUrl + " " + line);
            Console.WriteLine($"cdn: serving {cdn.RootFolder} at {cdn.BaseUrl}" + (cdn == servers[0] && faults.Count > 0 ? " with faults: " + string.Join(", ", faults) : string.Empty));
        }

        stop.Token.WaitHandle.WaitOne();
    }
    finally
    {
        // Stopping waits for the answers under way and logs those it cuts off.
        foreach (var cdn in servers)
        {
            cdn.Dispose();
        }
    }

    foreach (var cdn in servers)
    {
        Console.WriteLine($"cdn: {cdn.BaseUrl}: {cdn.RequestCount} requests, {cdn.BodyBytesSent} body bytes sent");
    }

    // Served until a signal: its line, after the lines of the answers it cut off, is the closing one.
    throw new OperationCanceledException(stop.Token);
});

// Builds an option that may be given several times and runs the check on every value; the check
// returns an error text, or null to accept. One value per option name is enforced because
// FaultsInOrder expects the value right after the name.
static Option<string[]> Repeated(string name, string helpName, string description, Func<string, string?> check)
{
    var option = new Option<string[]>(name) { Description = description, HelpName = helpName, AllowMultipleArgumentsPerToken = false };
    option.Validators.Add(result =>
    {
        foreach (var token in result.Tokens)
        {
            if (check(token.Value) is { } message)
            {
                result.AddError(message);
            }
        }
    });
    return option;
}

// NumberStyles.None allows digits only, so "-1", "+3" and " 3" are rejected, and a number too
// large for an int gets the same message.
static string? WholeNumber(string name, string text, int minimum) =>
    int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= minimum
        ? null
        : $"{name} needs a whole number of at least {minimum}, not '{text}'";

// The shaping options apply to the --fault before them, so the faults are read in the order of the tokens.
static List<Fault> FaultsInOrder(ParseResult parsed)
{
    var faults = new List<Fault>();
    var tokens = parsed.Tokens;
    for (var i = 0; i + 1 < tokens.Count; i++)
    {
        if (tokens[i].Type != TokenType.Option)
        {
            continue;
        }

        var name = tokens[i].Value;
        var value = tokens[i + 1].Value;
        if (name == "--fault")
        {
            faults.Add(new Fault
            {
                Kind = value switch
                {
                    "refuse" => FaultKind.Refuse,
                    "5xx" => FaultKind.ServerError,
                    "stall" => FaultKind.Stall,
                    "truncate" => FaultKind.Truncate,
                    "corrupt" => FaultKind.Corrupt,
                    "404" => FaultKind.NotFound,
                    "trickle" => FaultKind.SlowTrickle,
                    "flap" => FaultKind.Flapping,
                    "cut" => FaultKind.Cut,
                    "ignore-range" => FaultKind.IgnoreRange,
                    "wrong-offset" => FaultKind.WrongOffset,
                    "changing-etag" => FaultKind.ChangingETag,
                    "corrupt-chunk" => FaultKind.CorruptChunk,
                    _ => FaultKind.Redirect,
                },
            });
            continue;
        }

        if (name is not ("--path" or "--times" or "--status" or "--stall-after" or "--location" or "--cut-at" or "--chunk" or "--retry-after"))
        {
            continue;
        }

        if (faults.Count == 0)
        {
            throw new UsageException(name + " must follow --fault (see --help)");
        }

        var last = faults[^1];
        var number = name is "--path" or "--location" ? 0 : int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        faults[^1] = new Fault
        {
            Kind = last.Kind,
            PathContains = name == "--path" ? value : last.PathContains,
            Times = name == "--times" ? number : last.Times,
            StatusCode = name == "--status" ? number : last.StatusCode,
            StallAfterBytes = name == "--stall-after" ? number : last.StallAfterBytes,
            Location = name == "--location" ? value : last.Location,
            CutAtFraction = name == "--cut-at" ? number / 100.0 : last.CutAtFraction,
            CorruptChunkIndex = name == "--chunk" ? number : last.CorruptChunkIndex,
            RetryAfterSeconds = name == "--retry-after" ? number : last.RetryAfterSeconds,
        };
    }

    return faults;
}
