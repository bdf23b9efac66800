using System.Net.NetworkInformation;

namespace Fusheng.Shell;

/// <summary>How the machine is connected.</summary>
public enum NetState
{
    Mobile = 0,
    WifiOrLine = 1,
    None = 2,
}

/// <summary>
/// The connectivity probes of the content update: the game's one question about the network
/// (<see cref="CheckNetState"/>, asked by the update page and its no-network prompt alike) reads
/// the engine's <see cref="Network"/>, the platform's reachability, and nothing else.
/// </summary>
public static class NetworkTool
{
    public const int PingTimeoutMs = 3000;

    /// <summary>The connection as the operating system reports it; sends nothing.</summary>
    public static NetState CheckNetState() => Network.Reachability switch
    {
        NetworkReachability.NotReachable => NetState.None,
        NetworkReachability.ViaCarrierDataNetwork => NetState.Mobile,
        _ => NetState.WifiOrLine,
    };

    /// <summary>Pings the configured public host (the "PingHost" setting) within 3 s; false when it does not answer or none is set.</summary>
    public static bool CheckIsConnectNet()
    {
        var host = ApplicationConst.Settings.PingHost;
        if (host.Length == 0)
        {
            Log.Info("net connect error no host to ping is configured (PingHost)");
            return false;
        }

        try
        {
            using var ping = new Ping();
            return ping.Send(host, PingTimeoutMs).Status == IPStatus.Success;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Info("net connect error" + e.Message);
            return false;
        }
    }
}
