using System.Net;
using System.Net.Sockets;

namespace Fusheng.Testing;

/// <summary>
/// A loopback port that refuses connections for as long as this object lives: a socket is bound
/// to it and never listens. Asking the system for a free port and closing it again leaves the port
/// free for any other test (or nginx, or a server on port 0) to take before it is used; holding it
/// bound keeps it ours.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>An address on this port: a request to it is refused at once.</summary>
    public string Url(string path = "") => $"http://127.0.0.1:{Port}{path}";

    public void Dispose() => _socket.Dispose();
}
