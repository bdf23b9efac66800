/*
 * Plays both sides of a raise request over a Unix domain socket in a temporary folder. Listen
 * opens the socket under RaiseRequests.FileName, Send knocks there and tells whether a listener
 * took the request, and TakeRequests hands over the number gathered since the last call. Both
 * sides share one process, and Send succeeds before the test asks the listener for anything. The
 * remaining cases cover who may create, replace or remove the file at that name.
 */
using System.Net.Sockets;
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Storage;

public class RaiseRequestsTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void A_second_copy_s_request_reaches_the_listener_once_and_nobody_listens_after_it_closes()
    {
        using var dir = new TempFolder();
        Assert.False(RaiseRequests.Send(dir.Path)); // nobody there

        var listener = RaiseRequests.Listen(dir.Path);
        Assert.NotNull(listener);
        var socket = dir.File(RaiseRequests.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));

        Assert.True(RaiseRequests.Send(dir.Path));
        Assert.True(RaiseRequests.Send(dir.Path));
        // Taking the requests also resets the count, hence 2 and then 0.
        Assert.Equal(2, listener.TakeRequests());
        Assert.Equal(0, listener.TakeRequests());

        listener.Dispose();
        Assert.Equal(FileKind.Missing, FileKinds.Of(socket));
        Assert.False(RaiseRequests.Send(dir.Path));
    }

    [Fact]
    public void Anything_but_a_raise_request_is_dropped_and_the_listener_goes_on()
    {
        using var dir = new TempFolder();
        using var listener = RaiseRequests.Listen(dir.Path)!;
        // Near misses count for nothing too: "raise" lacks its newline and "raise\nraise\n"
        // carries one line too many.
        foreach (var text in new[] { "", "raise", "raise\nraise\n", "rm -rf /\n", new string('x', 5000) })
        {
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.Connect(new UnixDomainSocketEndPoint(dir.File(RaiseRequests.FileName)));
            try
            {
                client.Send(System.Text.Encoding.UTF8.GetBytes(text));
                // Ending the sending side marks the text as complete. Receive then waits until the
                // listener closes, so each connection is over before the count is read below.
                client.Shutdown(SocketShutdown.Send);
                var buffer = new byte[8];
                Assert.Equal(0, client.Receive(buffer)); // no answer: closed
            }
            catch (SocketException)
            {
                // closed while the long text was still being sent
            }
        }

        Assert.Equal(0, listener.TakeRequests());
        Assert.True(RaiseRequests.Send(dir.Path));
        Assert.Equal(1, listener.TakeRequests());
    }

    [Fact]
    public void A_socket_left_by_a_killed_copy_is_replaced_and_anything_else_at_the_name_is_left_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File(RaiseRequests.FileName);
        using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // .NET removes the file of a socket it closes; a killed copy's stays. A second name keeps it.
            stale.Bind(new UnixDomainSocketEndPoint(dir.File("killed.sock")));
            using var ln = System.Diagnostics.Process.Start("ln", [dir.File("killed.sock"), path]);
            // The second name must exist before the block ends, because closing the socket removes
            // killed.sock.
            ln.WaitForExit();
        }

        Assert.Equal(FileKind.Special, FileKinds.Of(path));
        // The name exists but no process listens behind it, so the file alone must not count as a
        // running copy.
        Assert.False(RaiseRequests.Send(dir.Path));
        using (var listener = RaiseRequests.Listen(dir.Path))
        {
            Assert.NotNull(listener);
            Assert.True(RaiseRequests.Send(dir.Path));
        }

        // Disposing the listener freed the name, so an ordinary file can take it.
        File.WriteAllText(path, "not a socket");
        Assert.Null(RaiseRequests.Listen(dir.Path));
        Assert.Equal("not a socket", File.ReadAllText(path));
        Assert.False(RaiseRequests.Send(dir.Path));
    }
    /// <summary>
    /// A copy whose lock was lost while it ran (its lock file deleted, a second copy started with
    /// a socket of its own at the name) closes without taking the second copy's socket with it.
    /// </summary>
    [Fact]
    public void A_copy_closing_after_another_took_the_name_leaves_the_other_s_socket()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File(RaiseRequests.FileName);
        var first = RaiseRequests.Listen(dir.Path)!;
        // This removes only the name; the first listener still has its socket open, which lets a
        // second one bind at the same path.
        File.Delete(path);
        using var second = RaiseRequests.Listen(dir.Path)!;
        first.Dispose();

        Assert.Equal(FileKind.Special, FileKinds.Of(path));
        Assert.True(RaiseRequests.Send(dir.Path));
        Assert.Equal(1, second.TakeRequests());
    }
}
