using System.Diagnostics;

namespace Fusheng.Shell;

/// <summary>
/// Opens a web page in the player's browser: "xdg-open" on Linux, "open" on macOS, the shell's
/// default handler on Windows. Only absolute http and https addresses are handed over, as one
/// argument and never through a shell, so a setting cannot turn into a command.
/// </summary>
public static class SystemBrowser
{
    public const string PrivacyPolicyPath = "/other/Privacy_Policy.html";
    public const string UserAgreementPath = "/other/User_Agreement.html";

    /// <summary>Replaces the launch (tests); it gets the checked address and says whether it opened.</summary>
    public static Func<string, bool>? Opener { get => S.Opener; set => S.Opener = value; }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Func<string, bool>? Opener;
    }

    /// <summary>The maker's page at <paramref name="path"/> on the web host of the settings.</summary>
    public static string PageUrl(string path) => ApplicationConst.WebHost + path;

    public static bool OpenUserAgreement() => Open(PageUrl(UserAgreementPath));

    public static bool OpenPrivacyPolicy() => Open(PageUrl(PrivacyPolicyPath));

    /// <summary>Opens <paramref name="url"/>; false (with a log line saying what to do) when it cannot.</summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"not a web address, not opened: {url} (check \"WebHost\" in fusheng.config.json)");
            return false;
        }

        var address = uri.AbsoluteUri;
        if (Opener is { } opener) return opener(address);
        Log.Info("opening in the system browser: " + address);
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                start = new ProcessStartInfo(address) { UseShellExecute = true };
            }
            else
            {
                var tool = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                if (FindOnPath(tool) is not { } path)
                {
                    Log.Error($"no \"{tool}\" to open a browser with; open {address} yourself");
                    return false;
                }

                start = new ProcessStartInfo(path) { UseShellExecute = false };
                start.ArgumentList.Add(address);
            }

            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"the browser could not be opened ({e.Message}); open {address} yourself");
            return false;
        }
    }

    private static string? FindOnPath(string tool)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
