using System.Diagnostics;
using System.Net.Sockets;

namespace Fusheng.Tests.Update;

/// <summary>
/// An nginx of its own for one test: a free port, its own prefix folder and configuration in a
/// temporary folder, the README's site block serving a packed content folder. Runs as whoever
/// runs the tests; nothing of the machine's own nginx is touched.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string CiVariable = "FUSHENG_CI";

    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Host = $"http://127.0.0.1:{port}";
    }

    public string Host { get; }

    public string AccessLog => File.Exists(Path.Combine(_prefix, "access.log")) ? File.ReadAllText(Path.Combine(_prefix, "access.log")) : string.Empty;

    /// <summary>The nginx binary, or null when none is installed.</summary>
    public static string? Binary { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx", "/opt/homebrew/bin/nginx" }
        .FirstOrDefault(File.Exists);

    public static bool UnderCi => Environment.GetEnvironmentVariable(CiVariable) is { Length: > 0 } v && v != "0";

    public static NginxServer Start(string root, string prefix)
    {
        var binary = Binary ?? throw new InvalidOperationException($"nginx is not installed; under CI ({CiVariable}=1) it must be (apt-get install nginx)");
        Directory.CreateDirectory(prefix);
        foreach (var temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" }) Directory.CreateDirectory(Path.Combine(prefix, temp));
        var port = UpdateWorld.ClosedPort();
        var config = Path.Combine(prefix, "nginx.conf");
        var user = Environment.UserName == "root" ? "user root;\n" : string.Empty;
        File.WriteAllText(config, $$"""
            {{user}}worker_processes 1;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    location /HOT_UPDATA/DUN_UPDATA/Public_Server/ {
                        alias {{root}}/;
                        autoindex off;
                    }
                }
            }
            """);

        var start = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-p", prefix, "-c", config, "-e", Path.Combine(prefix, "error.log") }) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var server = new NginxServer(process, prefix, port);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"nginx stopped at once (exit {process.ExitCode}): {process.StandardError.ReadToEnd()} {ReadLog(prefix)}");
            }
            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", port);
                return server;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        server.Dispose();
        throw new TimeoutException("nginx did not start listening within 10 s: " + ReadLog(prefix));
    }

    private static string ReadLog(string prefix) =>
        File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>A test that needs nginx: skipped on a machine without it, failed under CI where it must be installed.</summary>
internal sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Binary is null && !NginxServer.UnderCi) Skip = "nginx is not installed (apt-get install nginx); under CI this fails instead";
    }
}
