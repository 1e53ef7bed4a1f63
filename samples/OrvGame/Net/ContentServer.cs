using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace OrvGame.Net;

/// <summary>
/// The embedded content server: the content build's server folder served by Kestrel's static-file middleware on
/// 127.0.0.1 with a port the system picks, so downloads meet what a real web server answers (ranges, HEAD, ETag and
/// Last-Modified, If-Range, keep-alive). Paths that leave the root, and hidden files, are not found.
/// </summary>
internal sealed class ContentServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly PhysicalFileProvider _files;
    private int _failuresLeft;
    private long _requests;
    private long _bundleRequests;

    /// <param name="rootDir">The folder to serve.</param>
    /// <param name="failFirstBundleRequests">Bundle requests answered 503 before any is served (the retries' test).</param>
    public ContentServer(string rootDir, int failFirstBundleRequests = 0)
    {
        string root = Path.GetFullPath(rootDir);
        _failuresLeft = failFirstBundleRequests;
        _files = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);

        // The empty builder reads no settings files, environment variables or arguments: nothing on the player's
        // machine can move the server off the loopback address or turn on its logging.
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root, ApplicationName = "OrvGame" });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, 0);
        });
        _app = builder.Build();
        _app.Use(FailFirstAsync);
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = _files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        _app.Start();

        string address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Requests of any kind this server received.</summary>
    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>Bundle requests answered with the file or a range of it (refused and missing ones not counted).</summary>
    public long BundleRequestCount => Interlocked.Read(ref _bundleRequests);

    public void Dispose()
    {
        // Disposing the host stops Kestrel and drops open keep-alive connections; it does not wait for idle clients.
        ((IDisposable)_app).Dispose();
        _files.Dispose();
    }

    // Bundles live under a numeric version folder; the catalogue and patches do not, and are never refused.
    private static bool IsBundleRequest(PathString path) => path.Value is { Length: > 1 } p && char.IsAsciiDigit(p[1]);

    private async Task FailFirstAsync(HttpContext context, RequestDelegate next)
    {
        Interlocked.Increment(ref _requests);
        PathString path = context.Request.Path;
        bool bundle = IsBundleRequest(path) && _files.GetFileInfo(path.Value!).Exists;
        if (bundle && Interlocked.Decrement(ref _failuresLeft) >= 0)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        await next(context).ConfigureAwait(false);
        if (bundle && context.Response.StatusCode is StatusCodes.Status200OK or StatusCodes.Status206PartialContent)
        {
            Interlocked.Increment(ref _bundleRequests);
        }
    }
}
