using System.Net;
using System.Net.Sockets;

namespace Fusheng.Engine;

/// <summary>
/// HTTP GET for content downloads. The whole body is held in memory; progress is reported as it
/// arrives (from a worker thread: a game-side <see cref="IProgress{T}"/> made with
/// <see cref="Progress{T}"/> on the main thread is called back there). "file://" addresses read a
/// local file the same way, which is how packaged content is copied on first launch.
/// </summary>
/// <remarks>
/// Failures never throw: a refused or dropped connection and the time-out come back as a network
/// error, a non-2xx answer as an error status. Only the caller's own cancellation throws
/// (<see cref="OperationCanceledException"/>), as .NET callers expect.
/// For frame-stepped code, <see cref="Send"/> gives a request object to poll once per frame.
/// </remarks>
public sealed class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // One client for the process: sockets are pooled and reused. Time-outs are per request.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _abort = new();
    private long _bytesReceived;
    private long _totalBytes = -1;
    private volatile WebResponse? _response;

    private WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone => _response != null;

    /// <summary>The latest progress (safe to read from any thread).</summary>
    public WebProgress Progress
    {
        get
        {
            var total = Interlocked.Read(ref _totalBytes);
            return new WebProgress(Interlocked.Read(ref _bytesReceived), total < 0 ? null : total);
        }
    }

    /// <summary>The response once done; null before.</summary>
    public WebResponse? Response => _response;

    public Task<WebResponse> Task { get; private set; } = null!;

    public System.Runtime.CompilerServices.TaskAwaiter<WebResponse> GetAwaiter() => Task.GetAwaiter();

    /// <summary>Starts a GET to poll: <see cref="IsDone"/>, <see cref="Progress"/>, <see cref="Response"/>.</summary>
    public static WebRequest Send(string url, TimeSpan? timeout = null) =>
        Send(url, timeout is { } t ? WebLimits.Default with { Total = t } : WebLimits.Default);

    /// <summary>Starts a GET to poll, bounded by <paramref name="limits"/>.</summary>
    public static WebRequest Send(string url, WebLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var request = new WebRequest(url);
        var tracker = new Tracker(request);
        request.Task = System.Threading.Tasks.Task.Run(async () =>
        {
            WebResponse response;
            try
            {
                response = await GetAsync(url, tracker, limits, request._abort.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                response = WebResponse.NetworkError(url, "Request aborted");
            }
            request._response = response;
            return response;
        });
        return request;
    }

    /// <summary>Stops a request started with <see cref="Send"/>; it completes as a network error.</summary>
    public void Abort() => _abort.Cancel();

    /// <summary>GETs <paramref name="url"/> within <paramref name="timeout"/> (for the whole transfer).</summary>
    /// <exception cref="OperationCanceledException">The caller cancelled.</exception>
    public static Task<WebResponse> GetAsync(string url, IProgress<WebProgress>? progress = null, TimeSpan? timeout = null, CancellationToken cancellationToken = default) =>
        GetAsync(url, progress, timeout is { } t ? WebLimits.Default with { Total = t } : WebLimits.Default, cancellationToken);

    /// <summary>GETs <paramref name="url"/> within the time-outs and the size cap of <paramref name="limits"/>.</summary>
    /// <exception cref="OperationCanceledException">The caller cancelled.</exception>
    public static async Task<WebResponse> GetAsync(string url, IProgress<WebProgress>? progress, WebLimits limits, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(limits);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            // A bare local path is a file address.
            if (Path.IsPathFullyQualified(url)) uri = new Uri(Path.GetFullPath(url));
            else return WebResponse.NetworkError(url, $"\"{url}\" is not an absolute address");
        }
        if (uri.IsFile) return await ReadFileAsync(url, uri.LocalPath, progress, limits.MaxBytes, cancellationToken).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return WebResponse.NetworkError(url, $"unsupported address scheme \"{uri.Scheme}\"");

        var limit = limits.Total;
        using var timer = new CancellationTokenSource();
        // One timer for the current phase: the headers first, then each block of the body.
        using var phase = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timer.Token, phase.Token);
        if (limit != Timeout.InfiniteTimeSpan) timer.CancelAfter(limit);
        var reading = false;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (limits.Connect != Timeout.InfiniteTimeSpan) phase.CancelAfter(limits.Connect);
            using var answer = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            reading = true;
            var total = answer.Content.Headers.ContentLength;
            if (total > limits.MaxBytes)
                return WebResponse.NetworkError(url, $"Answer too large: {total} bytes announced, at most {limits.MaxBytes} accepted");
            var body = await ReadBodyAsync(answer.Content, total, progress, limits, phase, linked.Token).ConfigureAwait(false);
            var code = (int)answer.StatusCode;
            var ok = code is >= 200 and <= 299;
            return new WebResponse(url, code, body, ok ? null : $"HTTP/{answer.Version} {code} {answer.ReasonPhrase}", isNetworkError: false);
        }
        catch (AnswerTooLargeException e)
        {
            return WebResponse.NetworkError(url, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or NotSupportedException)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (timer.IsCancellationRequested) return WebResponse.NetworkError(url, $"Request timeout after {limit.TotalSeconds:0.###} s");
            if (phase.IsCancellationRequested)
            {
                return WebResponse.NetworkError(url, reading
                    ? $"Read timeout: no data for {limits.Read.TotalSeconds:0.###} s"
                    : $"Connect timeout: no answer within {limits.Connect.TotalSeconds:0.###} s");
            }
            return WebResponse.NetworkError(url, e switch
            {
                HttpRequestException h => Describe(h),
                IOException => "Connection lost: " + e.Message,
                _ => e.Message,
            });
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long? total, IProgress<WebProgress>? progress, WebLimits limits,
        CancellationTokenSource phase, CancellationToken token)
    {
        if (limits.Read != Timeout.InfiniteTimeSpan) phase.CancelAfter(limits.Read);
        else phase.CancelAfter(Timeout.InfiniteTimeSpan);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = total is > 0 and < int.MaxValue ? new MemoryStream((int)total.Value) : new MemoryStream();
        var chunk = new byte[64 * 1024];
        progress?.Report(new WebProgress(0, total));
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Each block that arrives gives the next one the whole read time-out again.
            if (limits.Read != Timeout.InfiniteTimeSpan) phase.CancelAfter(limits.Read);
            if (buffer.Length + read > limits.MaxBytes)
                throw new AnswerTooLargeException($"Answer too large: more than {limits.MaxBytes} bytes");
            buffer.Write(chunk, 0, read);
            progress?.Report(new WebProgress(buffer.Length, total));
        }
        if (total is { } expected && buffer.Length != expected)
            throw new IOException($"received {buffer.Length} of {expected} bytes");
        // Complete: the fraction is 1 even when the server sent no length.
        progress?.Report(new WebProgress(buffer.Length, buffer.Length));
        return buffer.ToArray();
    }

    private static async Task<WebResponse> ReadFileAsync(string url, string path, IProgress<WebProgress>? progress, long maxBytes, CancellationToken token)
    {
        try
        {
            if (new FileInfo(path) is { Exists: true } info && info.Length > maxBytes)
                return WebResponse.NetworkError(url, $"File too large: {info.Length} bytes, at most {maxBytes} accepted");
            var bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            progress?.Report(new WebProgress(bytes.Length, bytes.Length));
            return new WebResponse(url, 200, bytes, null, isNetworkError: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebResponse.NetworkError(url, "Cannot read file: " + e.Message);
        }
    }

    private static string Describe(HttpRequestException e)
    {
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket != null ? $"Cannot connect to destination host ({socket.SocketErrorCode}): {e.Message}" : e.Message;
    }

    private sealed class AnswerTooLargeException(string message) : Exception(message);

    /// <summary>Keeps the polling request's counters current.</summary>
    private sealed class Tracker(WebRequest request) : IProgress<WebProgress>
    {
        public void Report(WebProgress value)
        {
            Interlocked.Exchange(ref request._totalBytes, value.TotalBytes ?? -1);
            Interlocked.Exchange(ref request._bytesReceived, value.BytesReceived);
        }
    }
}
