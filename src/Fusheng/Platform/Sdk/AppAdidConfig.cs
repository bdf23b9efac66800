using System.Text.Json;

namespace Fusheng.Platform;

/// <summary>
/// The advertising slot table ("App_ad_id" in the bundle "addata"): per channel, slot key → the
/// network's slot id. A channel is keyed by its member name ("Hykb") or its numeric value as text.
/// </summary>
public sealed class AppAdidConfig
{
    public Dictionary<SDKChannelType, Dictionary<string, string>> ChannelAdIds { get; init; } = [];

    /// <summary>Reads the table's JSON text.</summary>
    /// <exception cref="FormatException">Not the table's shape; the message says where.</exception>
    public static AppAdidConfig Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(nameof(ChannelAdIds), out var channels)
                || channels.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("no \"ChannelAdIds\" object");
            }

            var config = new AppAdidConfig();
            foreach (var channel in channels.EnumerateObject())
            {
                if (!Enum.TryParse<SDKChannelType>(channel.Name, ignoreCase: false, out var type) || !Enum.IsDefined(type))
                {
                    Log.Warning($"ad slot table: \"{channel.Name}\" is not a channel of the game; skipped");
                    continue;
                }

                if (channel.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"channel \"{channel.Name}\" does not map slot keys to ids");
                var slots = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var slot in channel.Value.EnumerateObject())
                {
                    if (slot.Value.ValueKind == JsonValueKind.String && slot.Value.GetString() is { Length: > 0 } id) slots[slot.Name] = id;
                    else Log.Warning($"ad slot table: {channel.Name}/{slot.Name} has no slot id; skipped");
                }
                config.ChannelAdIds[type] = slots;
            }
            return config;
        }
    }
}
