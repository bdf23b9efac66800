namespace Fusheng.Engine;

/// <summary>
/// The outcome of a request. Exactly one of three: a success (2xx), an error status from the
/// server (<see cref="IsHttpError"/>, with the status and the body), or a network error
/// (<see cref="IsNetworkError"/>: refused, unreachable, reset, timed out; <see cref="StatusCode"/> 0).
/// </summary>
public sealed class WebResponse
{
    internal WebResponse(string url, int statusCode, byte[] bytes, string? error, bool isNetworkError)
    {
        Url = url;
        StatusCode = statusCode;
        Bytes = bytes;
        Error = error;
        IsNetworkError = isNetworkError;
    }

    public string Url { get; }

    /// <summary>The HTTP status (200, 404, ...); 0 on a network error.</summary>
    public int StatusCode { get; }

    public bool IsNetworkError { get; }

    public bool IsHttpError => !IsNetworkError && (StatusCode < 200 || StatusCode > 299);

    public bool IsSuccess => !IsNetworkError && !IsHttpError;

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error { get; }

    /// <summary>The body as received (empty on a network error).</summary>
    public byte[] Bytes { get; }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            var body = Bytes.AsSpan();
            if (body.StartsWith(System.Text.Encoding.UTF8.Preamble)) body = body[3..];
            return System.Text.Encoding.UTF8.GetString(body);
        }
    }

    internal static WebResponse NetworkError(string url, string error) => new(url, 0, [], error, true);
}
