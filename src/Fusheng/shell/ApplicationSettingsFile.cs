using System.Text.Json;

namespace Fusheng.Shell;

/// <summary>
/// Reads one configuration file over the settings read so far. Only the keys the file names are
/// taken (case-insensitive), so a file that sets just the web host leaves the channel, the ids and
/// the content host of an earlier file alone. An empty text never erases an earlier value.
/// </summary>
internal static class ApplicationSettingsFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static ApplicationSettings Apply(ApplicationSettings settings, string file)
    {
        if (!File.Exists(file))
        {
            return settings;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), Options);
        }
        catch (JsonException e)
        {
            // The parser's message may quote the text around the fault, and that text may be a token.
            Log.Error($"settings file {file} is unreadable (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}) and was skipped");
            return settings;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {file} is unreadable and was skipped: {e.Message}");
            return settings;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"settings file {file} does not hold a JSON object and was skipped");
                return settings;
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                settings = ApplyKey(settings, file, property);
            }
        }

        return settings;
    }

    private static ApplicationSettings ApplyKey(ApplicationSettings s, string file, JsonProperty property)
    {
        var key = property.Name;
        if (Is(key, nameof(ApplicationSettings.Channel)))
        {
            if (property.Value.ValueKind == JsonValueKind.String
                && Enum.TryParse<SDKChannelType>(property.Value.GetString(), ignoreCase: true, out var channel)
                && Enum.IsDefined(channel)
                && !int.TryParse(property.Value.GetString(), out _))
            {
                return s with { Channel = channel };
            }

            Log.Warning($"settings file {file}: \"{key}\" is not one of {string.Join(", ", Enum.GetNames<SDKChannelType>())}; kept {s.Channel}");
            return s;
        }

        if (!TryText(property.Value, out var text))
        {
            if (IsKnownText(key))
            {
                Log.Warning($"settings file {file}: \"{key}\" is not a text and was skipped");
            }

            return s;
        }

        if (text.Length == 0)
        {
            return s;
        }

        if (Is(key, nameof(ApplicationSettings.ClientId)))
        {
            return s with { ClientId = text };
        }

        if (Is(key, nameof(ApplicationSettings.ClientToken)))
        {
            return s with { ClientToken = text };
        }

        if (Is(key, nameof(ApplicationSettings.HykbClientId)))
        {
            return s with { HykbClientId = text };
        }

        if (Is(key, nameof(ApplicationSettings.ContentHost)))
        {
            return s with { ContentHost = text };
        }

        if (Is(key, nameof(ApplicationSettings.WebHost)))
        {
            return s with { WebHost = text };
        }

        if (Is(key, nameof(ApplicationSettings.SaveFilePassword)))
        {
            return s with { SaveFilePassword = text };
        }

        // Unknown keys (notes, settings of a newer build) are left alone.
        return s;
    }

    private static bool TryText(JsonElement value, out string text)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                text = value.GetString()!.Trim();
                return true;
            case JsonValueKind.Number:
                // An id written without quotes ("HykbClientId": 12345) is still meant as its digits.
                text = value.GetRawText();
                return true;
            default:
                text = string.Empty;
                return false;
        }
    }

    private static bool IsKnownText(string key) =>
        Is(key, nameof(ApplicationSettings.ClientId)) || Is(key, nameof(ApplicationSettings.ClientToken))
        || Is(key, nameof(ApplicationSettings.HykbClientId)) || Is(key, nameof(ApplicationSettings.ContentHost))
        || Is(key, nameof(ApplicationSettings.WebHost)) || Is(key, nameof(ApplicationSettings.SaveFilePassword));

    private static bool Is(string key, string name) => string.Equals(key, name, StringComparison.OrdinalIgnoreCase);
}
