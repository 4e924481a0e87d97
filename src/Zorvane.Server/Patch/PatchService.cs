using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zorvane.Server.Patch;

/// <summary>
/// Serves a patch folder over HTTP: plain GETs (and HEADs) of any file below the root, with range
/// requests, and the address reply at "/address". Any static web server serving the same folder
/// does as well for the client; this one adds fault injection and a request log for tests.
/// </summary>
public sealed class PatchService
{
    /// <summary>The path of the address reply.</summary>
    public const string AddressPath = "/address";

    private readonly PatchServiceOptions _options;
    private readonly string _root;
    private readonly ConcurrentDictionary<PatchFault, int> _used = new();
    private readonly ConcurrentQueue<string> _requests = new();

    public PatchService(PatchServiceOptions options)
    {
        _options = options;
        _root = Path.GetFullPath(options.RootFolder);
    }

    public PatchServiceOptions Options => _options;

    /// <summary>Paths below the root that were asked for, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>How often <paramref name="path"/> was asked for.</summary>
    public int RequestCount(string path) => _requests.Count(p => p == path);

    public void ClearRequests() => _requests.Clear();

    /// <summary>Adds the service's endpoints to <paramref name="app"/>.</summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(AddressPath, context => Results.Json(AddressReply(context)).ExecuteAsync(context));
        app.MapMethods("/{**path}", ["GET", "HEAD"], context => ServeAsync(context, context.Request.RouteValues["path"] as string));
    }

    /// <summary>
    /// The whole service as one request handler, for a host that runs nothing else: the same
    /// answers as <see cref="Map"/>, without the routing, whose set-up would fall on the first
    /// request (the update's list, which the game waits for).
    /// </summary>
    public Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        }
        var path = request.Path.Value ?? "";
        if (path == AddressPath && HttpMethods.IsGet(request.Method))
            return Results.Json(AddressReply(context)).ExecuteAsync(context);
        return ServeAsync(context, path.StartsWith('/') ? path[1..] : path);
    }

    /// <summary>The address reply: the service's own address as a complete URL.</summary>
    private static object AddressReply(HttpContext context) => new Dictionary<string, object>
    {
        ["error_code"] = 0,
        ["error_msg"] = "",
        ["content_type"] = "full",
        ["content"] = context.Request.Scheme + "://" + context.Request.Host.Value,
    };

    private async Task ServeAsync(HttpContext context, string? path)
    {
        path ??= "";
        _requests.Enqueue(path);
        var fault = TakeFault(path);
        if (fault?.Kind == PatchFaultKind.Delay)
            await Task.Delay(fault.Delay, context.RequestAborted);
        if (fault?.Kind == PatchFaultKind.Status)
        {
            context.Response.StatusCode = fault.Status;
            return;
        }
        var file = Resolve(path);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        switch (fault?.Kind)
        {
            case PatchFaultKind.Truncate:
                await SendTruncatedAsync(context, file);
                return;
            case PatchFaultKind.WrongBytes:
                await SendWrongBytesAsync(context, file);
                return;
        }
        // Range requests, HEAD and the length come with the framework's file result.
        await Results.File(file, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
    }

    /// <summary>The file below the root named by the request path, or null when there is none or it would leave the root.</summary>
    private string? Resolve(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0'))
            return null;
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
                return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    private PatchFault? TakeFault(string path)
    {
        PatchFault[] faults;
        lock (_options.Faults)
            faults = _options.Faults.ToArray();
        foreach (var f in faults)
        {
            if (f.Path != null && f.Path != path && !(f.Path.EndsWith('/') && path.StartsWith(f.Path, StringComparison.Ordinal)))
                continue;
            if (f.Times is { } times && _used.AddOrUpdate(f, 1, (_, n) => n + 1) > times)
                continue;
            return f;
        }
        return null;
    }

    private static async Task SendTruncatedAsync(HttpContext context, string file)
    {
        var bytes = await File.ReadAllBytesAsync(file);
        context.Response.ContentLength = bytes.Length;
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
        await context.Response.Body.FlushAsync();
        context.Abort();
    }

    private static async Task SendWrongBytesAsync(HttpContext context, string file)
    {
        var bytes = await File.ReadAllBytesAsync(file);
        if (bytes.Length == 0)
            bytes = [0x5a];
        else
            bytes[0] ^= 0xff;
        context.Response.ContentLength = bytes.Length;
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(bytes);
    }

    /// <summary>
    /// Runs the service on its own, on a free loopback port. The address (no trailing "/") is in
    /// the result; disposing it stops the service. A start given up through <paramref name="cancel"/>
    /// leaves nothing running.
    /// </summary>
    public static async Task<RunningPatchService> StartAsync(PatchServiceOptions options, CancellationToken cancel = default)
    {
        // The content root is the program's folder, so no settings file of the working folder is read.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (!options.HandlesConsoleSignals)
            builder.Services.AddSingleton<IHostLifetime, Hosting.EmbeddedLifetime>();
        builder.WebHost.UseKestrel(k => k.Limits.MaxConcurrentConnections = null);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var service = new PatchService(options);
        app.Run(service.HandleAsync);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningPatchService(app, service, address.TrimEnd('/'));
    }

    /// <summary>The blocking form of <see cref="StartAsync"/>, for callers without an async context.</summary>
    public static RunningPatchService Start(PatchServiceOptions options) => StartAsync(options).GetAwaiter().GetResult();
}

/// <summary>A patch service running on its own.</summary>
public sealed class RunningPatchService(WebApplication app, PatchService service, string address) : IAsyncDisposable, IDisposable
{
    public string Address { get; } = address;

    public PatchService Service { get; } = service;

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
    }
}
