namespace Fusheng.Shell;

/// <summary>
/// The distribution channel the build is made for. Each member's value is the advertising
/// network's application id for that channel; the ad pages pass its decimal text to the network.
/// </summary>
public enum SDKChannelType
{
    Hykb = 5_300_101,
    Taptap = 5_300_102,
}
