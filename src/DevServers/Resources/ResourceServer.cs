using System.Net;
using System.Text;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Protocol.Resources;
using Fernwhistle.Protocol.ServerList;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Fernwhistle.DevServers.Resources;

/// <summary>
/// A local web server for the update: the server list at <see cref="ResourcePaths.ServerListPath"/> and
/// the resource folder at <see cref="ResourcePaths.ResourceFolderPath"/>, on 127.0.0.1 only, over HTTP/1.1 at
/// <see cref="BaseAddress"/> and HTTP/2 by prior knowledge at <see cref="Http2BaseAddress"/>. Bodies go out as stored, uncompressed, with
/// their Content-Length, so a client's MD5 is over exactly the file's bytes. Kestrel runs on its own,
/// without the web host and its services, configuration and logging: the server lives inside the
/// player's process (the game's demo start), where those cost memory and threads for nothing.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private const string ServerListContentType = "text/xml; charset=utf-8";
    private const string FileContentType = "application/octet-stream";
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(1);

    private readonly KestrelServer kestrel;
    private readonly string root;
    private readonly FaultPlan faults;
    private readonly ResourceFaults faultOptions;
    private readonly string gameVersion;
    private readonly bool servesOwnList;

    // Replaced whole when a new version is announced, so a request reads either list, never half of one.
    private volatile byte[] serverList = [];

    private ResourceServer(KestrelServer kestrel, ResourceServerOptions options)
    {
        this.kestrel = kestrel;
        root = Path.GetFullPath(options.ResourceFolder);
        faultOptions = options.Faults;
        faults = new FaultPlan(options.Faults);
        gameVersion = options.GameVersion;
        servesOwnList = options.ServerListFile is null;
    }

    /// <summary>"http://127.0.0.1:PORT/": the value for the WebServer and ResourceServer settings, without the slash.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The same content over HTTP/2 by prior knowledge (h2c), on a second port chosen freely.</summary>
    public Uri Http2BaseAddress { get; private set; } = null!;

    /// <summary>The address of the server list document.</summary>
    public Uri ServerListAddress => new(BaseAddress, ResourcePaths.ServerListPath);

    /// <summary>The resource base the server list names: files are at this plus "Android/" plus their path.</summary>
    public Uri ResourceUrl => new(BaseAddress, ResourcePaths.ResourceBasePath);

    /// <summary>The platform resource folder's address, where "files.txt" and the listed files are.</summary>
    public Uri ResourceFolderAddress => new(BaseAddress, ResourcePaths.ResourceFolderPath);

    public static async Task<ResourceServer> StartAsync(ResourceServerOptions options, CancellationToken cancellationToken = default)
    {
        options.Faults.Validate();
        if (!Directory.Exists(options.ResourceFolder))
        {
            throw new DirectoryNotFoundException($"The resource folder \"{options.ResourceFolder}\" does not exist; make it, or run the manifest command on the right folder.");
        }

        var kestrelOptions = new KestrelServerOptions { AddServerHeader = false };
        ListenOptions? http1 = null;
        ListenOptions? http2 = null;

        // Without TLS there is no protocol negotiation, so each protocol needs its own port.
        kestrelOptions.Listen(IPAddress.Loopback, options.Port, listen => (http1 = listen).Protocols = HttpProtocols.Http1);
        kestrelOptions.Listen(IPAddress.Loopback, 0, listen => (http2 = listen).Protocols = HttpProtocols.Http2);
        var loggers = NullLoggerFactory.Instance;
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), loggers);
        var kestrel = new KestrelServer(Options.Create(kestrelOptions), transport, loggers);
        var server = new ResourceServer(kestrel, options);
        try
        {
            await kestrel.StartAsync(new RequestHandler(server.HandleAsync), cancellationToken);
        }
        catch
        {
            kestrel.Dispose();
            throw;
        }

        server.BaseAddress = LoopbackAddress(http1);
        server.Http2BaseAddress = LoopbackAddress(http2);
        server.serverList = options.ServerListFile is { } file
            ? await File.ReadAllBytesAsync(file, cancellationToken)
            : Encoding.UTF8.GetBytes(ServerListWriter.Build(options.GameVersion, options.ResourceVersion, server.ResourceUrl.ToString()));
        return server;
    }

    /// <summary>Makes the built server list announce <paramref name="resourceVersion"/> from the next request on, once the resource folder holds it.</summary>
    public void AnnounceResourceVersion(int resourceVersion)
    {
        if (!servesOwnList)
        {
            throw new InvalidOperationException("This resource server serves a server list file of its own, whose versions it does not change.");
        }

        serverList = Encoding.UTF8.GetBytes(ServerListWriter.Build(gameVersion, resourceVersion, ResourceUrl.ToString()));
    }

    // Kestrel writes the port it bound into the listen options, which is how port 0 becomes known.
    private static Uri LoopbackAddress(ListenOptions? listen) =>
        new($"http://127.0.0.1:{listen?.IPEndPoint?.Port ?? throw new InvalidOperationException("The resource server started without binding its port.")}/");

    /// <summary>Stops listening; requests in flight get a second to finish before their connections close.</summary>
    public async Task StopAsync()
    {
        using var patience = new CancellationTokenSource(ShutdownTimeout);
        await kestrel.StopAsync(patience.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        kestrel.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        var path = request.Path.Value ?? "";
        if (path == ResourcePaths.ServerListPath)
        {
            await SendAsync(context, serverList, ServerListContentType);
            return;
        }

        if (!path.StartsWith(ResourcePaths.ResourceFolderPath, StringComparison.Ordinal) || ResolveFile(path[ResourcePaths.ResourceFolderPath.Length..]) is not { } file)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var relative = path[ResourcePaths.ResourceFolderPath.Length..];
        if (relative is FileManifest.FileName or ManifestSignature.FileName)
        {
            await SendFileAsync(context, file);
            return;
        }

        await ServeResourceAsync(context, file);
    }

    private async Task ServeResourceAsync(HttpContext context, string file)
    {
        var (delay, kind) = faults.Next();
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, context.RequestAborted);
        }

        switch (kind)
        {
            case FaultKind.None:
                await SendFileAsync(context, file);
                break;
            case FaultKind.ErrorStatus:
                context.Response.StatusCode = faultOptions.ErrorStatus;
                await SendAsync(context, "injected fault"u8.ToArray(), "text/plain");
                break;
            case FaultKind.Truncate:
                var whole = await File.ReadAllBytesAsync(file, context.RequestAborted);
                await SendAsync(context, whole[..(whole.Length / 2)], FileContentType);
                break;
            case FaultKind.WrongContent:
                await SendAsync(context, Garble(await File.ReadAllBytesAsync(file, context.RequestAborted)), FileContentType);
                break;
            case FaultKind.Abort:
                await SendHalfAndDropAsync(context, await File.ReadAllBytesAsync(file, context.RequestAborted));
                break;
        }
    }

    private static async Task SendFileAsync(HttpContext context, string file)
    {
        context.Response.ContentType = FileContentType;
        context.Response.ContentLength = new FileInfo(file).Length;
        // Straight to the server's own file sending, without the extension methods' assembly around it.
        var body = context.Features.Get<IHttpResponseBodyFeature>() ?? throw new InvalidOperationException("The server gave the response no body to send a file into.");
        await body.SendFileAsync(file, 0, null, context.RequestAborted);
    }

    private static async Task SendAsync(HttpContext context, byte[] body, string contentType)
    {
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    private static async Task SendHalfAndDropAsync(HttpContext context, byte[] body)
    {
        if (body.Length > 0)
        {
            context.Response.ContentType = FileContentType;
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
        }

        context.Abort();
    }

    private static byte[] Garble(byte[] content)
    {
        if (content.Length == 0)
        {
            return [0xA5];
        }

        for (var i = 0; i < content.Length; i++)
        {
            content[i] ^= 0xA5;
        }

        return content;
    }

    /// <summary>The file a request path names inside the resource folder, or none; ".." and the like never leave it.</summary>
    private string? ResolveFile(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }
}
