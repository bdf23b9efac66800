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

    /// <summary>How long nginx may take to come up on a loaded machine.</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    public static NginxServer Start(string root, string prefix)
    {
        var binary = Binary ?? throw new InvalidOperationException($"nginx is not installed; under CI ({CiVariable}=1) it must be (apt-get install nginx)");
        Directory.CreateDirectory(prefix);
        foreach (var temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" }) Directory.CreateDirectory(Path.Combine(prefix, temp));

        // nginx binds its own port, so the port is one the system had free a moment ago: another
        // test may take it first. Then nginx says so and exits, and the next free port is tried.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            var server = Launch(binary, root, prefix, port, out var failure);
            if (server is not null) return server;
            if (attempt == 5 || !failure.Contains("Address already in use", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("nginx did not start: " + failure);
            }
        }
    }

    private static NginxServer? Launch(string binary, string root, string prefix, int port, out string failure)
    {
        var config = Path.Combine(prefix, "nginx.conf");
        var pidFile = Path.Combine(prefix, "nginx.pid");
        var user = Environment.UserName == "root" ? "user root;\n" : string.Empty;
        File.Delete(pidFile);
        File.Delete(Path.Combine(prefix, "error.log"));
        File.WriteAllText(config, $$"""
            {{user}}worker_processes 1;
            daemon off;
            pid {{pidFile}};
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
        while (clock.Elapsed < StartLimit)
        {
            if (process.WaitForExit(20))
            {
                failure = $"exit {process.ExitCode}: {process.StandardError.ReadToEnd()} {ReadLog(prefix)}";
                server.Dispose();
                return null;
            }

            // nginx writes its pid file once its listening socket is bound: from then on the port
            // is nginx's (a probe connection could as well reach whoever held the port before).
            if (File.Exists(pidFile) && File.ReadAllText(pidFile).Trim().Length > 0)
            {
                failure = string.Empty;
                return server;
            }
        }
        server.Dispose();
        throw new TimeoutException($"nginx did not start listening within {StartLimit.TotalSeconds:0} s: " + ReadLog(prefix));
    }

    private static int FreePort()
    {
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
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
