/*
 * Runs the content server in the foreground until it is told to stop. `Create` turns the parsed
 * options into a `ContentServerOptions` and `Serve` blocks on the server's async calls: start,
 * print the address, wait, dispose. One linked cancellation source joins the caller's token with
 * Ctrl+C and is handed to both the start and the wait.
 */
using System.CommandLine;
using Fusheng.Cli;

namespace Fusheng.Tools;

/// <summary><c>serve DIR [--port N] [--host 127.0.0.1]</c>: the content server, until Ctrl+C.</summary>
public static class ServeCommand
{
    public const int DefaultPort = 8080;
    public const string DefaultHost = "127.0.0.1";

    public static Command Create(TextWriter stdout)
    {
        var folder = new Argument<string>("DIR") { Description = "The packed content folder (pack --out)." };
        var port = CliOptions.Number("--port", "N", $"The port to listen on (default {DefaultPort}; 0 picks a free one).", 0, 65535, DefaultPort);
        var host = CliOptions.Text("--host", "ADDRESS", $"The address to listen on (default {DefaultHost}; 0.0.0.0 for every interface).");
        // For watching a download crawl (screenshots, tests); not for production.
        var throttle = CliOptions.OptionalNumber("--throttle", "BYTES", "Send at most this many bytes a second.", 1, int.MaxValue);
        throttle.Hidden = true;
        var command = new Command("serve", """
            Serves a packed content folder as the game's content server at
            http://HOST:PORT/HOT_UPDATA/DUN_UPDATA/Public_Server/, one log line per request, until Ctrl+C.
            """)
        {
            folder, port, host, throttle,
        };
        // Port and host are both set here, so this class's defaults decide and not those of the
        // options record.
        command.SetAction(r => Serve(new ContentServerOptions(r.GetValue(folder)!)
        {
            Port = r.GetValue(port),
            Host = r.GetValue(host) ?? DefaultHost,
            BytesPerSecond = r.GetValue(throttle),
        }, stdout, CancellationToken.None));
        return command;
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled or Ctrl+C is pressed.</summary>
    public static int Serve(ContentServerOptions options, TextWriter stdout, CancellationToken stop)
    {
        using var quit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process at Ctrl+C, and the `finally` blocks
            // that stop the server would not run.
            e.Cancel = true;
            quit.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            // `GetAwaiter().GetResult()` rethrows the task's own exception, so a `UsageException`
            // of the start arrives unwrapped and not inside an `AggregateException`.
            var server = ContentServer.StartAsync(options, stdout, quit.Token).GetAwaiter().GetResult();
            try
            {
                // The address comes from the running server, so with port 0 it shows the port
                // really picked.
                stdout.WriteLine($"serving {Path.GetFullPath(options.Root)} at {server.ContentUrl}");
                stdout.WriteLine($"point the game at it with \"ContentHost\": \"{server.Address.ToString().TrimEnd('/')}\" in fusheng.config.json; Ctrl+C stops");
                stdout.Flush();
                // Returns normally on cancellation, as `WaitAsync` ends in a continuation that
                // ignores how the delay finished.
                server.WaitAsync(quit.Token).GetAwaiter().GetResult();
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            stdout.WriteLine("stopped");
            return ExitCodes.Ok;
        }
        finally
        {
            // The handler goes before `quit` is disposed at the end of the method, so a late
            // Ctrl+C can't cancel a disposed source.
            Console.CancelKeyPress -= onCancel;
        }
    }
}
