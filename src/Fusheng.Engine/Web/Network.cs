using System.Net.NetworkInformation;

namespace Fusheng.Engine;

/// <summary>How the machine reaches a network, as the operating system reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>Reachability from the operating system. No traffic is sent: this is a cheap local check.</summary>
public static class Network
{
    /// <summary>
    /// Pretends a reachability (tests of the no-network path; a host's offline switch); null asks
    /// the operating system again.
    /// </summary>
    public static NetworkReachability? Override
    {
        get => EngineContext.State<Values>().Override;
        set => EngineContext.State<Values>().Override = value;
    }

    public static NetworkReachability Reachability
    {
        get
        {
            if (Override is { } pretended) return pretended;
            try
            {
                var carrier = false;
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    switch (nic.NetworkInterfaceType)
                    {
                        case NetworkInterfaceType.Loopback:
                        case NetworkInterfaceType.Tunnel:
                            continue;
                        case NetworkInterfaceType.Wwanpp:
                        case NetworkInterfaceType.Wwanpp2:
                        case NetworkInterfaceType.Ppp:
                            carrier = true;
                            continue;
                        default:
                            return NetworkReachability.ViaLocalAreaNetwork;
                    }
                }
                return carrier ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    private sealed class Values
    {
        public NetworkReachability? Override;
    }
}
