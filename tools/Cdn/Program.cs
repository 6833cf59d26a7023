using System.Globalization;
using Cdn;

// Development CDN: serve a folder on 127.0.0.1 with optional faults, until Ctrl+C.
const string Usage = """
Usage: Cdn --root DIR [--port N] [--no-length] [--fault KIND [--path TEXT] [--times N] [--status CODE] [--stall-after BYTES] [--location URL]]...

  --root DIR           folder to serve (a CDN tree, e.g. the --cdn-out of Pack)
  --port N             port on 127.0.0.1 (default: a free one)
  --no-length          send answers chunked, without Content-Length
  --fault KIND         refuse (drop the connection) | 5xx | stall | truncate | corrupt | 404 | trickle (slowly, a
                       little at a time) | flap (every other request 503) | redirect; the options after it shape it:
    --path TEXT        only requests whose path holds TEXT
    --times N          only the first N matching requests (e.g. --fault 5xx --times 3)
    --status CODE      status for 5xx (default 503), or a 3xx for redirect (default 302)
    --stall-after B    for stall: send B bytes of the body first (default 0: nothing at all)
    --location URL     for redirect: where to (default: the same path again, a loop; "" for no Location)
""";

string? root = null;
var port = 0;
var noLength = false;
var faults = new List<Fault>();
try
{
    for (var i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
        int NextInt() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException(args[i - 1] + " needs a whole number");
        Fault Last() => faults.Count > 0 ? faults[^1] : throw new FormatException(args[i] + " must follow --fault");
        switch (args[i])
        {
            case "--root": root = Next(); break;
            case "--port": port = NextInt(); break;
            case "--no-length": noLength = true; break;
            case "--fault":
                var kind = Next() switch
                {
                    "refuse" => FaultKind.Refuse,
                    "5xx" => FaultKind.ServerError,
                    "stall" => FaultKind.Stall,
                    "truncate" => FaultKind.Truncate,
                    "corrupt" => FaultKind.Corrupt,
                    "404" => FaultKind.NotFound,
                    "trickle" => FaultKind.SlowTrickle,
                    "flap" => FaultKind.Flapping,
                    "redirect" => FaultKind.Redirect,
                    var other => throw new FormatException("unknown fault " + other),
                };
                faults.Add(new Fault { Kind = kind });
                break;
            case "--path": { var f = Last(); faults[^1] = Copy(f, path: Next()); break; }
            case "--times": { var f = Last(); faults[^1] = Copy(f, times: NextInt()); break; }
            case "--status": { var f = Last(); faults[^1] = Copy(f, status: NextInt()); break; }
            case "--stall-after": { var f = Last(); faults[^1] = Copy(f, stallAfter: NextInt()); break; }
            case "--location": { var f = Last(); faults[^1] = Copy(f, location: Next()); break; }
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new FormatException("unknown option " + args[i]);
        }
    }

    if (root == null || !Directory.Exists(root))
    {
        throw new FormatException("--root needs an existing folder");
    }
}
catch (FormatException ex)
{
    Console.Error.WriteLine("Cdn: " + ex.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

using var cdn = new DevCdn(root, port) { SendContentLength = !noLength };
foreach (var fault in faults)
{
    cdn.AddFault(fault);
}

cdn.Served += line => Console.WriteLine(line);
Console.WriteLine($"cdn: serving {cdn.RootFolder} at {cdn.BaseUrl}" + (faults.Count > 0 ? " with faults: " + string.Join(", ", faults) : string.Empty));
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
stop.Wait();
return 0;

static Fault Copy(Fault f, string? path = null, int? times = null, int? status = null, int? stallAfter = null, string? location = null) => new()
{
    Kind = f.Kind,
    PathContains = path ?? f.PathContains,
    Times = times ?? f.Times,
    StatusCode = status ?? f.StatusCode,
    StallAfterBytes = stallAfter ?? f.StallAfterBytes,
    Location = location ?? f.Location,
};
