/*
 * Runs the HTTP side of the report collector on a slim ASP.NET Core host. StartAsync builds the
 * app, maps the routes, wraps them in a handler for database errors, starts listening and returns
 * an instance holding the running app and its URL. A posted batch passes the rate limit, the
 * content-type check, the capped body read and BatchReader in that order, so the cheaper refusals
 * come first, and then goes to the store. The handlers share one limiter and one store through
 * their closures.
 */
using System.Net;
using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Reports;

public sealed record CollectorOptions
{
    public IPAddress Host { get; init; } = IPAddress.Loopback;
    /// <summary>0 picks a free port; <see cref="Collector.Url"/> names the one taken.</summary>
    public int Port { get; init; }
    /// <summary>
    /// Handed to ClientRateLimit, which counts per whole second: with 20, the twenty-first batch
    /// from one address in the same second gets a 429.
    /// </summary>
    public int BatchesPerSecondPerClient { get; init; } = 20;
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>The collector's web service: the batch endpoint, the summary and the dashboard over one store.</summary>
public sealed class Collector : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Private so that StartAsync is the way to get an instance, which means the app is already
    /// listening and Url is known.
    /// </summary>
    private Collector(WebApplication app, Uri url)
    {
        _app = app;
        Url = url;
    }

    public Uri Url { get; }

    /// <summary>Starts listening; the store stays the caller's.</summary>
    public static async Task<Collector> StartAsync(IReportStore store, CollectorOptions options)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A start that fails (a busy port) is the caller's one-line error, not a logged stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(options.Host, options.Port));
        var app = builder.Build();
        var limit = new ClientRateLimit(options.BatchesPerSecondPerClient, options.Clock);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Reports");

        app.MapPost("/v1/batch", async (HttpContext http) =>
        {
            // Taken before anything of the body is read. Requests without a remote address share
            // one key and therefore one allowance.
            if (!limit.TryTake(http.Connection.RemoteIpAddress?.ToString() ?? string.Empty))
            {
                return Error(StatusCodes.Status429TooManyRequests, $"at most {limit.PerSecond} batches a second from one address");
            }

            if (!http.Request.HasJsonContentType())
            {
                return Error(StatusCodes.Status415UnsupportedMediaType, "a batch is sent as application/json");
            }

            IReadOnlyList<ReportEvent> events;
            try
            {
                // Both the body read and the parser report a refusal as BadBatchException, whose
                // Status and Message become the answer, so nothing of a refused batch reaches the
                // store.
                events = BatchReader.Read(await ReadBodyAsync(http.Request).ConfigureAwait(false));
            }
            catch (BadBatchException ex)
            {
                return Error(ex.Status, ex.Message);
            }

            // AddAsync counts the events that were new, so five events of which two are already
            // stored answer accepted 3 and duplicates 2.
            var accepted = await store.AddAsync(events, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { accepted, duplicates = events.Count - accepted });
        });
        app.MapGet("/v1/summary", async (HttpContext http) =>
        {
            // A missing or empty release parameter becomes an empty string here and is passed on
            // as null, which the store's queries take as all releases.
            var release = http.Request.Query["release"].ToString();
            var summary = await Summary.ReadAsync(store, release.Length == 0 ? null : release, http.RequestAborted).ConfigureAwait(false);
            return Results.Json(summary, Summary.Json);
        });
        // The files are loaded while the app is being built, so a missing resource stops the start
        // before the port is opened.
        MapDashboardFile(app, "/", "dashboard/index.html", "text/html; charset=utf-8");
        MapDashboardFile(app, "/dashboard.js", "dashboard/dashboard.js", "text/javascript; charset=utf-8");
        // A store that fails (a database gone away) is one line in the log and a 503 the Player retries later.
        app.Use(async (http, next) =>
        {
            // WebApplication runs middleware added with Use ahead of the mapped endpoints, so this
            // try covers their handlers although it is registered after them.
            try
            {
                await next(http).ConfigureAwait(false);
            }
            catch (System.Data.Common.DbException ex)
            {
                log.LogError("store failed on {Path}: {Message}", http.Request.Path, ex.Message);
                await Error(StatusCodes.Status503ServiceUnavailable, "the store is unavailable").ExecuteAsync(http).ConfigureAwait(false);
            }
        });

        await app.StartAsync().ConfigureAwait(false);
        // Read after the start because port 0 is replaced by a real one when the server binds. The
        // URL ends in exactly one slash, so callers can append a relative path such as v1/batch.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Collector(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>The body, read no further than the cap: a bigger one is refused before it is all received.</summary>
    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        // A chunked request has no ContentLength; the null compares false and the loop below
        // enforces the cap instead.
        if (request.ContentLength > BatchReader.MaxBatchBytes)
        {
            throw new BadBatchException(StatusCodes.Status413PayloadTooLarge, $"a batch is at most {BatchReader.MaxBatchBytes} bytes");
        }

        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            // Checked after each chunk, so the memory stream exceeds the cap by at most one 16 KiB
            // buffer before the request is refused.
            if (body.Length > BatchReader.MaxBatchBytes)
            {
                throw new BadBatchException(StatusCodes.Status413PayloadTooLarge, $"a batch is at most {BatchReader.MaxBatchBytes} bytes");
            }
        }

        return body.ToArray();
    }

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    private static void MapDashboardFile(WebApplication app, string path, string resource, string contentType)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("the dashboard file " + resource + " is not in the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var bytes = copy.ToArray();
        // The handler captures the byte array, so requests are answered from memory after the
        // stream is closed.
        app.MapGet(path, () => Results.Bytes(bytes, contentType));
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets requests under way finish within the host's shutdown timeout. The
        // store is left open for its owner to dispose afterwards.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
