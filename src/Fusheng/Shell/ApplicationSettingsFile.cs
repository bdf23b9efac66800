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

    // Secrets must be written as JSON strings: a number's text is not what its writer typed
    // (1e3, 1000.0 and 1000 are one number), so a password written as one is refused.
    private static readonly string[] SecretKeys = [nameof(ApplicationSettings.ClientToken), nameof(ApplicationSettings.SaveFilePassword)];

    // The settings written as text, each with the copy of the settings that takes a new value.
    private static readonly (string Key, Func<ApplicationSettings, string, ApplicationSettings> With)[] TextKeys =
    [
        (nameof(ApplicationSettings.ClientId), static (s, v) => s with { ClientId = v }),
        (nameof(ApplicationSettings.ClientToken), static (s, v) => s with { ClientToken = v }),
        (nameof(ApplicationSettings.HykbClientId), static (s, v) => s with { HykbClientId = v }),
        (nameof(ApplicationSettings.ContentHost), static (s, v) => s with { ContentHost = v }),
        (nameof(ApplicationSettings.WebHost), static (s, v) => s with { WebHost = v }),
        (nameof(ApplicationSettings.SaveFilePassword), static (s, v) => s with { SaveFilePassword = v }),
        (nameof(ApplicationSettings.ManifestPublicKey), static (s, v) => s with { ManifestPublicKey = v }),
        (nameof(ApplicationSettings.PingHost), static (s, v) => s with { PingHost = v }),
        (nameof(ApplicationSettings.GameDisplayName), static (s, v) => s with { GameDisplayName = v }),
        (nameof(ApplicationSettings.HykbDefaultPassword), static (s, v) => s with { HykbDefaultPassword = v }),
        (nameof(ApplicationSettings.HykbContact), static (s, v) => s with { HykbContact = v }),
        (nameof(ApplicationSettings.StoreServiceHost), static (s, v) => s with { StoreServiceHost = v }),
    ];

    // The settings written as numbers, each with its accepted range.
    private static readonly (string Key, double Min, double Max, Func<ApplicationSettings, double, ApplicationSettings> With)[] NumberKeys =
    [
        (nameof(ApplicationSettings.UpdateConnectTimeout), 0.1, 600, static (s, v) => s with { UpdateConnectTimeout = v }),
        (nameof(ApplicationSettings.UpdateReadTimeout), 0.1, 600, static (s, v) => s with { UpdateReadTimeout = v }),
        (nameof(ApplicationSettings.UpdateMaxBytes), 1024, int.MaxValue, static (s, v) => s with { UpdateMaxBytes = (long)v }),
        (nameof(ApplicationSettings.HykbCheckCode), int.MinValue, int.MaxValue, static (s, v) => s with { HykbCheckCode = (int)v }),
        (nameof(ApplicationSettings.TapTapCheckCode), int.MinValue, int.MaxValue, static (s, v) => s with { TapTapCheckCode = (int)v }),
        (nameof(ApplicationSettings.AdFillRate), 0, 1, static (s, v) => s with { AdFillRate = v }),
        (nameof(ApplicationSettings.AdRenderDelay), 0, 60, static (s, v) => s with { AdRenderDelay = v }),
        (nameof(ApplicationSettings.AdVideoSeconds), 0, 600, static (s, v) => s with { AdVideoSeconds = v }),
    ];

    private static readonly (string Key, Func<ApplicationSettings, bool, ApplicationSettings> With)[] BoolKeys =
    [
        (nameof(ApplicationSettings.AdLoadError), static (s, v) => s with { AdLoadError = v }),
        (nameof(ApplicationSettings.AdRewardVerify), static (s, v) => s with { AdRewardVerify = v }),
        (nameof(ApplicationSettings.AdPlayAgain), static (s, v) => s with { AdPlayAgain = v }),
    ];

    public static ApplicationSettings Apply(ApplicationSettings settings, string file)
    {
        switch (FileKinds.OfTarget(file))
        {
            case FileKind.Missing:
                return settings;
            case FileKind.Regular:
                break;
            case var kind:
                // Not a file to read (a folder; a fifo would block the start for ever).
                Log.Error($"settings file {file} is {FileKinds.Describe(kind)}, not a file, and was skipped");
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

        var number = Array.Find(NumberKeys, k => Is(key, k.Key));
        if (number.With is not null)
        {
            if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetDouble(out var value)
                && value >= number.Min && value <= number.Max)
            {
                return number.With(s, value);
            }

            Log.Warning($"settings file {file}: \"{key}\" is not a number from {number.Min} to {number.Max} and was skipped");
            return s;
        }

        var flag = Array.Find(BoolKeys, k => Is(key, k.Key));
        if (flag.With is not null)
        {
            if (property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return flag.With(s, property.Value.GetBoolean());
            }

            Log.Warning($"settings file {file}: \"{key}\" is not true or false and was skipped");
            return s;
        }

        var with = Array.Find(TextKeys, k => Is(key, k.Key)).With;
        if (with is null)
        {
            // Unknown keys (notes, settings of a newer build) are left alone.
            return s;
        }

        if (property.Value.ValueKind == JsonValueKind.Number && Array.Exists(SecretKeys, k => Is(key, k)))
        {
            Log.Warning($"settings file {file}: \"{key}\" is a number, not a text in quotes, and was skipped");
            return s;
        }

        if (!TryText(property.Value, out var text))
        {
            Log.Warning($"settings file {file}: \"{key}\" is not a text and was skipped");
            return s;
        }

        return text.Length == 0 ? s : with(s, text);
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

    private static bool Is(string key, string name) => string.Equals(key, name, StringComparison.OrdinalIgnoreCase);
}
