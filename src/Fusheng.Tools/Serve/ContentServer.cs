using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Fusheng.Shell;

namespace Fusheng.Tools;

/// <summary>What <see cref="ContentServer"/> serves and where.</summary>
public sealed record ContentServerOptions(string Root)
{
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; } = 8080;

    /// <summary>Slows every answer down to this many bytes a second (to watch a download); null: full speed.</summary>
    public long? BytesPerSecond { get; init; }
}

/// <summary>
/// Serves a packed content folder as the game's content server: each file of the folder at
/// "/HOT_UPDATA/DUN_UPDATA/Public_Server/" + its name, with Kestrel's static files (range requests,
/// content types, validators), and one log line per request. Nothing outside the folder is
/// reachable (links are followed before the check), nor any path with a dot-name in it, nor a
/// file holding a private key, and no folder is listed (<see cref="ServedFiles"/>).
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The server's base address, as the game's "ContentHost" setting takes it.</summary>
    public Uri Address { get; }

    /// <summary>The folder address the game reads (base + the content path).</summary>
    public string ContentUrl => Address.ToString().TrimEnd('/') + ApplicationConst.ContentServerPath;

    /// <exception cref="UsageException">The folder is missing, the host is not an address, or the port is taken.</exception>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, TextWriter log, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (!Directory.Exists(options.Root)) throw new UsageException($"serve: folder '{options.Root}' does not exist");
        var root = Path.GetFullPath(options.Root);
        var ip = ParseHost(options.Host);
        if (ServedFiles.FindPrivateKey(root) is { } key)
        {
            // Whoever holds the signing key can make manifests every player's game accepts.
            throw new UsageException($"serve: '{key}' is a private key; move it out of the served folder first");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(ip, options.Port);
        });

        var app = builder.Build();
        var output = TextWriter.Synchronized(log);
        app.Use((context, next) => LogRequest(context, next, output));
        if (options.BytesPerSecond is > 0 and var rate)
        {
            app.Use((context, next) =>
            {
                context.Response.Body = new ThrottledStream(context.Response.Body, rate);
                return next(context);
            });
        }

        // The address as the client sent it, before the server tidied it: a dot-name anywhere in
        // it ("/./", "/../", "/.git/", encoded or not) is never an address of a bundle.
        app.Use((context, next) =>
        {
            var raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
            if (HasDotName(raw))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            return next(context);
        });

        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".sig"] = "application/json";
        app.UseStaticFiles(new StaticFileOptions
        {
            // Every request is looked at afresh: dot-names, links out of the folder and private
            // keys (also one copied in after the start) are never served.
            FileProvider = new ServedFiles(root),
            RequestPath = ApplicationConst.ContentServerPath,
            ContentTypeProvider = types,
            // Bundles have no extension: they go out as bytes.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(static context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            // A port in use, an address of no interface here, a port below 1024 without the right to it.
            await app.DisposeAsync().ConfigureAwait(false);
            throw new UsageException($"serve: cannot listen on {options.Host}:{options.Port}: {e.Message}", e);
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new ContentServer(app, new Uri(addresses.First()));
    }

    /// <summary>Runs until <paramref name="cancellationToken"/> is cancelled or the process is told to stop (SIGTERM).</summary>
    public Task WaitAsync(CancellationToken cancellationToken)
    {
        var stopping = _app.Services.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>().ApplicationStopping;
        var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stopping);
        return Task.Delay(Timeout.Infinite, both.Token)
            .ContinueWith(_ => both.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // A slow client keeps a connection: it is cut when the host goes.
        }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Whether the path of a request target (query left out, escapes undone) has a part that begins with a dot.</summary>
    internal static bool HasDotName(string target)
    {
        var path = target.Split('?', 2)[0];
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(Uri.UnescapeDataString(path));
        }
        catch (UriFormatException)
        {
            return true;
        }
        return decoded.Split('/', '\\').Any(part => part.StartsWith('.'));
    }

    private static IPAddress ParseHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(host.Trim('[', ']'), out var ip)) return ip;
        throw new UsageException($"serve: '--host' wants an IP address to listen on (127.0.0.1, 0.0.0.0, ::1), not '{host}'") { ShowUsage = true };
    }

    private static async Task LogRequest(HttpContext context, RequestDelegate next, TextWriter log)
    {
        var clock = Stopwatch.StartNew();
        var counter = new CountingStream(context.Response.Body);
        context.Response.Body = counter;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var request = context.Request;
            var range = request.Headers.Range.Count > 0 ? " range " + request.Headers.Range : string.Empty;
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.Now:HH:mm:ss} {context.Connection.RemoteIpAddress} {request.Method} {request.Path}{range} -> {context.Response.StatusCode} {counter.Written} bytes {clock.ElapsedMilliseconds} ms"));
            log.Flush();
        }
    }

    /// <summary>Counts the bytes written through it (the log line's size).</summary>
    private sealed class CountingStream(Stream inner) : WriteOnlyStream(inner)
    {
        public long Written;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            Written += buffer.Length;
        }
    }

    /// <summary>Lets the bytes out in small blocks at a fixed rate.</summary>
    private sealed class ThrottledStream(Stream inner, long bytesPerSecond) : WriteOnlyStream(inner)
    {
        private const int Block = 1024;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (buffer.Length > 0)
            {
                var n = Math.Min(Block, buffer.Length);
                await Inner.WriteAsync(buffer[..n], cancellationToken).ConfigureAwait(false);
                await Inner.FlushAsync(cancellationToken).ConfigureAwait(false);
                buffer = buffer[n..];
                await Task.Delay(TimeSpan.FromSeconds((double)n / bytesPerSecond), cancellationToken).ConfigureAwait(false);
            }
        }
    }

    private abstract class WriteOnlyStream(Stream inner) : Stream
    {
        protected Stream Inner { get; } = inner;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush() => Inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => Inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
