/*
 * Speaks just enough HTTP over a raw socket to give an updater under test good, broken or
 * never-ending answers. A test creates the server, sets answers with On, points the client at Host
 * and can read Requests afterwards. The constructor starts an accept loop that hands each
 * connection to its own task, which reads the request head, records the path, looks up the route
 * and writes that route's answer. The routes and the request list are shared between those tasks
 * and the test, so each is used under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fusheng.Tests.Update;

/// <summary>How the hostile server answers one path.</summary>
public enum Answer
{
    /// <summary>The configured bytes, as a good server would.</summary>
    Bytes,
    ServerError,
    NotFound,
    /// <summary>Half the announced body, then the connection is cut.</summary>
    ResetMidBody,
    /// <summary>The headers and a few bytes, then nothing for ever.</summary>
    StallBody,
    /// <summary>Accepts the connection and never answers.</summary>
    StallHeaders,
    /// <summary>Bytes without end, with no length.</summary>
    Endless,
}

/// <summary>A raw TCP server that misbehaves on purpose, path by path.</summary>
internal sealed class HostileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in different tests do not collide; Host
    /// reads the real number back once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (Answer Answer, byte[] Bytes)> _routes = new(StringComparer.Ordinal);
    private readonly List<string> _requests = [];

    public HostileServer()
    {
        _listener.Start();
        // Not awaited: the loop runs until Dispose, and the listener is already started, so a
        // client may connect as soon as the constructor returns.
        _ = AcceptLoop();
    }

    public string Host => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    /// <summary>Answers the content path + "/" + <paramref name="name"/>.</summary>
    public void On(string name, Answer answer, byte[]? bytes = null)
    {
        // A second call for the same name replaces the first answer, so a test can set up a good
        // server and then spoil one path. Null bytes become an empty body.
        lock (_routes) _routes[Fusheng.Shell.ApplicationConst.ContentServerPath + "/" + name] = (answer, bytes ?? []);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends the wait with an exception,
                // which is how the loop normally finishes.
                return;
            }
            // Each client gets its own task, so a stalled answer does not keep later connections
            // waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                // The request line "GET /a%20b HTTP/1.1" splits at its spaces, and the second part
                // becomes "/a b", which is comparable with the plain names given to On.
                var path = head.Split(' ') is { Length: > 1 } parts ? Uri.UnescapeDataString(parts[1]) : "";
                // Recorded before the answer is sent, so a client that has its reply finds its
                // request already in the list.
                lock (_requests) _requests.Add(path);
                (Answer Answer, byte[] Bytes) route;
                // A path with no route gets a 500 and is still recorded.
                lock (_routes) route = _routes.TryGetValue(path, out var r) ? r : (Answer.ServerError, []);
                await Respond(client, stream, route.Answer, route.Bytes);
            }
            catch (Exception)
            {
                // The client gave up: that is what a time-out is for.
            }
        }
    }

    private async Task Respond(TcpClient client, NetworkStream stream, Answer answer, byte[] bytes)
    {
        switch (answer)
        {
            case Answer.Bytes:
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(bytes, _stop.Token);
                break;
            case Answer.NotFound:
                await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case Answer.ServerError:
                await Write(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\noops");
                break;
            case Answer.ResetMidBody:
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                // The header announces the full length: of a 100-byte body, 50 bytes go out before
                // the cut.
                await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), _stop.Token);
                await stream.FlushAsync();
                client.Client.LingerState = new LingerOption(true, 0); // a reset, not a clean close
                break;
            case Answer.StallBody:
                // At least 1000 bytes are announced and four are sent, so the body stays
                // incomplete even when the route has no bytes.
                await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {Math.Max(bytes.Length, 1000)}\r\nConnection: close\r\n\r\n0123");
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
            case Answer.StallHeaders:
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
            case Answer.Endless:
                // Without a Content-Length the body lasts until the connection closes, so the
                // client needs a limit of its own to stop reading. The loop below ends when a
                // write fails or _stop is cancelled.
                await Write(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                var block = new byte[16 * 1024];
                while (!_stop.IsCancellationRequested) await stream.WriteAsync(block, _stop.Token);
                break;
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 16 * 1024 && await stream.ReadAsync(one) == 1)
        {
            buffer.Add(one[0]);
            // A blank line ends the head. Reading one byte at a time stops exactly there, and the
            // size limit in the loop bounds a head that never ends.
            if (buffer.Count >= 4 && buffer[^1] == '\n' && buffer[^2] == '\r' && buffer[^3] == '\n' && buffer[^4] == '\r') break;
        }
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    private Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token).AsTask();

    public void Dispose()
    {
        // Releases the stalled and endless answers as well as the accept loop, since they wait on
        // this token.
        _stop.Cancel();
        _listener.Stop();
    }
}
