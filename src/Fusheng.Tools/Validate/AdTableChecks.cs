using System.Text.Json;
using Fusheng.Core;
using Fusheng.Shell;

namespace Fusheng.Tools;

/// <summary>
/// The ad slot table ("App_ad_id"): per channel, slot key → the network's slot id. The SDK layer
/// looks a slot up by the build's channel and the key, so every channel needs every key.
/// </summary>
internal static class AdTableChecks
{
    private const string Table = GameConst.AppSdkAdId;

    public static void Run(ValidationReport r, string text)
    {
        using var doc = JsonDocument.Parse(text, TableJson.Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("ChannelAdIds", out var channels) || channels.ValueKind != JsonValueKind.Object)
        {
            r.Error(Table, "", "ChannelAdIds", "missing: the table is an object whose \"ChannelAdIds\" maps each channel to its slots");
            return;
        }

        var slots = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var channel in channels.EnumerateObject())
        {
            if (!IsChannel(channel.Name))
                r.Warn(Table, $"channel {channel.Name}", "", $"not a channel of the game ({string.Join(", ", Enum.GetNames<SDKChannelType>())}); nothing reads it");
            if (channel.Value.ValueKind != JsonValueKind.Object)
            {
                r.Error(Table, $"channel {channel.Name}", "", "must map slot keys to slot ids");
                continue;
            }
            var keys = slots[channel.Name] = new HashSet<string>(StringComparer.Ordinal);
            foreach (var slot in channel.Value.EnumerateObject())
            {
                keys.Add(slot.Name);
                if (slot.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(slot.Value.GetString()))
                    r.Error(Table, $"channel {channel.Name}", slot.Name, "the slot id must be a non-empty text");
            }
        }
        if (!slots.Keys.Any(IsChannel)) r.Error(Table, "", "ChannelAdIds", "no channel of the game is listed");

        var all = slots.Values.SelectMany(k => k).ToHashSet(StringComparer.Ordinal);
        foreach (var (channel, keys) in slots)
            foreach (var missing in all.Except(keys).Order(StringComparer.Ordinal))
                r.Error(Table, $"channel {channel}", missing, "missing, though another channel has this slot");
    }

    // The reader accepts a channel by its member name or by its numeric value written as text.
    private static bool IsChannel(string name) =>
        Enum.TryParse<SDKChannelType>(name, ignoreCase: false, out var value) && Enum.IsDefined(value);
}
