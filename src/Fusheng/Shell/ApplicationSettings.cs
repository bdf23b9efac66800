using System.Text;

namespace Fusheng.Shell;

/// <summary>The build's configurable settings, as written in the configuration file.</summary>
public sealed record ApplicationSettings
{
    public string ClientId { get; init; } = string.Empty;

    public string ClientToken { get; init; } = string.Empty;

    public string HykbClientId { get; init; } = "00000";

    /// <summary>The content server's base address ("http://127.0.0.1:8080"); empty: no update, the packaged content is used.</summary>
    public string ContentHost { get; init; } = string.Empty;

    public string WebHost { get; init; } = "https://www.fusheng.invalid";

    public SDKChannelType Channel { get; init; } = SDKChannelType.Hykb;

    public string SaveFilePassword { get; init; } = string.Empty;

    /// <summary>
    /// The public key (base64 SubjectPublicKeyInfo, ECDSA P-256) that the server's manifest must be
    /// signed with; empty: manifests are taken unsigned.
    /// </summary>
    public string ManifestPublicKey { get; init; } = string.Empty;

    /// <summary>Seconds a content request may take to connect and get the answer's headers.</summary>
    public double UpdateConnectTimeout { get; init; } = 3;

    /// <summary>Seconds a content download may stall between two blocks.</summary>
    public double UpdateReadTimeout { get; init; } = 10;

    /// <summary>The largest bundle or manifest accepted from the content server, in bytes.</summary>
    public long UpdateMaxBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The public host the connectivity probe pings; empty: the probe reports no connection.</summary>
    public string PingHost { get; init; } = string.Empty;

    /// <summary>The game's name as the channel and ad services show it.</summary>
    public string GameDisplayName { get; init; } = "浮生周记";

    /// <summary>The HYKB anti-addiction SDK's default password (4 digits).</summary>
    public string HykbDefaultPassword { get; init; } = string.Empty;

    /// <summary>The contact address the HYKB SDK shows to players.</summary>
    public string HykbContact { get; init; } = string.Empty;

    /// <summary>The maker's store-service address handed to the TapTap SDK.</summary>
    public string StoreServiceHost { get; init; } = string.Empty;

    /// <summary>What the desktop stand-in of the HYKB check answers: 100 pass, 2005 exit, anything else keeps the menu locked.</summary>
    public int HykbCheckCode { get; init; } = 100;

    /// <summary>What the desktop stand-in of the TapTap kit answers: 500 pass, anything else (1030 and so on) refuses.</summary>
    public int TapTapCheckCode { get; init; } = 500;

    /// <summary>Desktop ad stand-in: the share of loads (0 to 1) that bring an ad.</summary>
    public double AdFillRate { get; init; } = 1;

    /// <summary>Desktop ad stand-in: every load fails with an error.</summary>
    public bool AdLoadError { get; init; }

    /// <summary>Desktop ad stand-in: seconds a banner takes to render once shown.</summary>
    public double AdRenderDelay { get; init; } = 0.2;

    /// <summary>Desktop ad stand-in: the flag the network hands with a finished video.</summary>
    public bool AdRewardVerify { get; init; } = true;

    /// <summary>Desktop ad stand-in: a finished video offers to be played again.</summary>
    public bool AdPlayAgain { get; init; } = true;

    /// <summary>Desktop ad stand-in: the length of a rewarded card's countdown, in seconds.</summary>
    public double AdVideoSeconds { get; init; } = 5;

    public bool HasContentHost => ContentHost.Length > 0;

    // Records print every property; the token and the passwords must never reach a log line.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("ClientId = ").Append(ClientId)
            .Append(", ClientToken = ").Append(Redacted(ClientToken))
            .Append(", HykbClientId = ").Append(HykbClientId)
            .Append(", ContentHost = ").Append(HasContentHost ? ContentHost : "(none)")
            .Append(", WebHost = ").Append(WebHost)
            .Append(", Channel = ").Append(Channel)
            .Append(", SaveFilePassword = ").Append(Redacted(SaveFilePassword))
            .Append(", ManifestPublicKey = ").Append(ManifestPublicKey.Length == 0 ? "(none)" : "(set)")
            .Append(", HykbDefaultPassword = ").Append(Redacted(HykbDefaultPassword))
            .Append(", HykbContact = ").Append(HykbContact)
            .Append(", StoreServiceHost = ").Append(StoreServiceHost);
        return true;
    }

    private static string Redacted(string secret) => secret.Length == 0 ? "(empty)" : "(set)";
}
