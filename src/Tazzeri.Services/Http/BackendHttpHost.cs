using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Services.Http;

/// <summary>
/// Serves a <see cref="BackendServer"/> over HTTP (Kestrel): every request body is read up to a limit and
/// handed to <see cref="BackendServer.Route"/>, so the network and the embedded game run the same code.
/// Binds 127.0.0.1 unless told otherwise; port 0 picks a free port (see <see cref="Endpoint"/>).
/// Start and stop from any one thread.
/// </summary>
public sealed class BackendHttpHost : IAsyncDisposable
{
    private readonly BackendServer _server;
    private readonly WebApplication _app;
    private readonly int _maxBody;

    // Writes run one at a time and reads a few at once on the server's readers; waiting here instead of on
    // its lock keeps pool threads free.
    private readonly SemaphoreSlim _inFlight = new(Math.Max(2, Environment.ProcessorCount / 2));

    private BackendHttpHost(BackendServer server, WebApplication app, int maxBody)
    {
        _server = server;
        _app = app;
        _maxBody = maxBody;
    }

    /// <summary>The base URL clients use, e.g. http://127.0.0.1:5080; known once started.</summary>
    public Uri Endpoint { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Starts serving; returns once the port is bound.</summary>
    public static async Task<BackendHttpHost> StartAsync(BackendServer server, string host = "127.0.0.1", int port = 0, int maxBodyBytes = 2 << 20)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(host), port);
            k.Limits.MaxRequestBodySize = maxBodyBytes;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var self = new BackendHttpHost(server, app, maxBodyBytes);
        app.Run(self.ServeAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.First();
        // A wildcard bind is reached locally through the loopback address.
        self.Endpoint = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
        return self;
    }

    public async Task StopAsync() => await _app.StopAsync().ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _inFlight.Dispose();
    }

    private async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        byte[] body;
        try
        {
            body = await ReadBodyAsync(request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            // The rest of the body is never read, so this connection cannot carry another request: say so,
            // or the client could reuse it and meet a reset. A client that sent "Expect: 100-continue" has
            // not sent the body yet and reads this answer before anything else.
            context.Response.Headers.Connection = "close";
            await WriteAsync(context, new BackendResponseMessage(413, "application/json",
                """{"errors":{"error":"The request is too large."}}"""u8.ToArray())).ConfigureAwait(false);
            return;
        }
        BackendResponseMessage reply;
        await _inFlight.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        try
        {
            reply = _server.Route(request.Method, request.Path.Value ?? "/", request.ContentType, body);
        }
        finally
        {
            _inFlight.Release();
        }
        await WriteAsync(context, reply).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        if (request.ContentLength is > 0 and var length && length > _maxBody) throw new BadHttpRequestException("too large", 413);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _maxBody) throw new BadHttpRequestException("too large", 413);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static async Task WriteAsync(HttpContext context, BackendResponseMessage reply)
    {
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = reply.ContentType;
        // A browser takes every answer for the type it names: an uploaded file is only ever a picture.
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.ContentLength = reply.Body.Length;
        await context.Response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }
}
