/*
 * Serves fixed answers over a raw TCP socket, so that tests can produce broken transfers at will.
 * The constructor starts listening and launches AcceptLoop, which hands each connection to its own
 * Serve task. Serve reads one request, picks the answer by path and closes the connection. The
 * stop token runs through these waits, so Dispose ends them all.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fusheng.Engine.Tests.Web;

/// <summary>
/// A few canned HTTP answers on 127.0.0.1, enough to drive the client through success, error
/// status, a stalled transfer and a dropped connection. Stops with the test.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// The cast keeps the low byte, so values wrap: i = 37 gives 259, stored as 3. Neighbouring
    /// bytes differ, which makes a shifted or missing piece visible.
    /// </summary>
    public static readonly byte[] Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the actual one back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public TinyHttpServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface as exceptions here, and either ends
            // the loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled connection does not hold up the next one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
                // Skips the headers up to the blank line; a closed connection yields null and ends
                // the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token))) { }
                // "GET /bundle HTTP/1.1" gives "/bundle"; a line without a second part falls back
                // to "/" and so to the 404.
                var path = requestLine.Split(' ') is [_, var p, ..] ? p : "/";
                switch (path)
                {
                    case "/bundle":
                        await Head(stream, "200 OK", Body.Length);
                        // In pieces, so that progress has something to report.
                        for (var at = 0; at < Body.Length; at += 50_000)
                        {
                            await stream.WriteAsync(Body.AsMemory(at, Math.Min(50_000, Body.Length - at)), _stop.Token);
                            await stream.FlushAsync(_stop.Token);
                            await Task.Delay(5, _stop.Token);
                        }
                        break;
                    case "/stall":
                        await Head(stream, "200 OK", 1000);
                        await stream.WriteAsync(new byte[10], _stop.Token);
                        // Promises 1000 bytes, sends 10, then holds the connection open until
                        // Dispose cancels the wait.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    case "/cut":
                        await Head(stream, "200 OK", 1000);
                        await stream.WriteAsync(new byte[10], _stop.Token);
                        // Lingering for zero seconds makes the close at the end of the using block
                        // reset the connection instead of ending it in order.
                        client.Client.LingerState = new LingerOption(true, 0);
                        break;
                    default:
                        var body = "not here"u8.ToArray();
                        await Head(stream, "404 Not Found", body.Length);
                        await stream.WriteAsync(body, _stop.Token);
                        break;
                }
            }
            catch (Exception) when (_stop.IsCancellationRequested) { }
            catch (IOException) { }
        }
    }

    private async Task Head(NetworkStream stream, string status, int length)
    {
        var head = $"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
    }

    public void Dispose()
    {
        // Cancels before stopping the listener, so that errors raised in Serve by the shutdown
        // find the token set and are swallowed.
        _stop.Cancel();
        _listener.Stop();
    }
}
