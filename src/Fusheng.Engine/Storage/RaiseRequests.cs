using System.Net.Sockets;

namespace Fusheng.Engine;

/// <summary>
/// How a second copy of the game, refused by the data folder's lock, asks the running copy to
/// bring its window to the front: a local socket, <see cref="FileName"/> in the data folder, that
/// only the lock's holder listens on (readable and writable by its owner alone). The one thing
/// it understands is the line "raise"; whatever else comes is dropped. The window itself is the
/// host's business: it takes <see cref="TakeRequests"/> once a frame.
/// </summary>
/// <remarks>
/// A copy killed without a chance to clean up leaves its socket file behind; the next holder of
/// the lock removes it before listening. Nothing here is needed for the game to run: whatever
/// fails (a folder path too long for a socket name, a system without local sockets) is logged and
/// the game plays on, and the second copy only says that another one runs.
/// </remarks>
public sealed class RaiseRequests : IDisposable
{
    public const string FileName = ".fusheng.sock";

    private static readonly byte[] Request = "raise\n"u8.ToArray();
    private static readonly byte[] Answer = "ok\n"u8.ToArray();
    private static readonly TimeSpan ConnectionTime = TimeSpan.FromSeconds(1);

    private readonly Socket _listener;
    private readonly Thread _thread;
    private int _pending;
    private volatile bool _disposed;

    private readonly FileIdentity? _identity;

    private RaiseRequests(string path, Socket listener)
    {
        FilePath = path;
        _listener = listener;
        _identity = FileKinds.IdentityOf(path);
        _thread = new Thread(AcceptLoop) { IsBackground = true, Name = "raise requests" };
        _thread.Start();
    }

    public string FilePath { get; }

    /// <summary>
    /// Listens in <paramref name="folder"/>; call only while holding its <see cref="DataFolderLock"/>.
    /// Null (and a line in the log) when it cannot.
    /// </summary>
    public static RaiseRequests? Listen(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        Socket? socket = null;
        try
        {
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Special)
            {
                File.Delete(path); // left by a copy that was killed
            }
            else if (kind != FileKind.Missing)
            {
                Log.Warning($"{path} is {FileKinds.Describe(kind)}, not the game's socket; it is left as it is, and a second copy cannot raise this window");
                return null;
            }

            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            if (OperatingSystem.IsWindows())
            {
                socket.Bind(new UnixDomainSocketEndPoint(path));
            }
            else
            {
                // Bound under a name of this process's own and then renamed into place: closing a
                // socket removes the name it was bound to, and the name in place may by then be
                // another copy's (this copy's lock lost, a second one started). Dispose removes the
                // name in place only while it is still this socket.
                var own = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (FileKinds.Of(own) == FileKind.Special) File.Delete(own);
                socket.Bind(new UnixDomainSocketEndPoint(own));
                File.SetUnixFileMode(own, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                File.Move(own, path);
            }

            socket.Listen(4);
            return new RaiseRequests(path, socket);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            socket?.Dispose();
            Log.Warning($"a second copy of the game will not be able to raise this window ({path}): {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Asks the copy listening in <paramref name="folder"/> to raise its window; true when it
    /// answered. Never waits long: a copy that does not answer within a second counts as no answer.
    /// </summary>
    public static bool Send(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        if (FileKinds.Of(path) != FileKind.Special) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = socket.ReceiveTimeout = (int)ConnectionTime.TotalMilliseconds;
            var connect = socket.ConnectAsync(new UnixDomainSocketEndPoint(path));
            if (!connect.Wait(ConnectionTime) || !socket.Connected) return false;
            socket.Send(Request);
            var buffer = new byte[Answer.Length];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
                if (n == 0) break;
                read += n;
            }

            return buffer.AsSpan(0, read).SequenceEqual(Answer);
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>How many requests came since the last call (zero most frames).</summary>
    public int TakeRequests() => Interlocked.Exchange(ref _pending, 0);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Dispose(); // ends the accept loop
        try
        {
            // Only this copy's own socket: once its lock was lost, a second copy may listen at the name.
            if (FileKinds.Of(FilePath) == FileKind.Special && (_identity is not { } mine || FileKinds.IdentityOf(FilePath) is { } now && now.IsSameFile(mine)))
                File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_disposed) return;
                continue;
            }

            using (client)
            {
                Serve(client);
            }
        }
    }

    /// <summary>One short conversation: a line of at most a few bytes, read within a second.</summary>
    private void Serve(Socket client)
    {
        try
        {
            client.ReceiveTimeout = client.SendTimeout = (int)ConnectionTime.TotalMilliseconds;
            var buffer = new byte[16];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = client.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
                if (n == 0) break;
                read += n;
                if (Array.IndexOf(buffer, (byte)'\n', 0, read) >= 0) break;
            }

            if (!buffer.AsSpan(0, read).SequenceEqual(Request))
            {
                Log.Warning($"a local connection to {FilePath} sent something other than a raise request; ignored");
                return;
            }

            Interlocked.Increment(ref _pending);
            client.Send(Answer);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A caller that went away or said nothing in time: nothing to do.
        }
    }
}
