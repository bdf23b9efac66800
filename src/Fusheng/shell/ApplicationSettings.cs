using System.Text;

namespace Fusheng.Shell;

/// <summary>The build's configurable settings, as written in the configuration file.</summary>
public sealed record ApplicationSettings
{
    public string ClientId { get; init; } = string.Empty;

    public string ClientToken { get; init; } = string.Empty;

    public string HykbClientId { get; init; } = "00000";

    public string ContentHost { get; init; } = "https://content.fusheng.invalid";

    public string WebHost { get; init; } = "https://www.fusheng.invalid";

    public SDKChannelType Channel { get; init; } = SDKChannelType.Hykb;

    public string SaveFilePassword { get; init; } = string.Empty;

    // Records print every property; the token and the password must never reach a log line.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("ClientId = ").Append(ClientId)
            .Append(", ClientToken = ").Append(Redacted(ClientToken))
            .Append(", HykbClientId = ").Append(HykbClientId)
            .Append(", ContentHost = ").Append(ContentHost)
            .Append(", WebHost = ").Append(WebHost)
            .Append(", Channel = ").Append(Channel)
            .Append(", SaveFilePassword = ").Append(Redacted(SaveFilePassword));
        return true;
    }

    private static string Redacted(string secret) => secret.Length == 0 ? "(empty)" : "(set)";
}
