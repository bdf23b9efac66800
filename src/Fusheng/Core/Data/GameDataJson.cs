using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fusheng.Core;

/// <summary>
/// JSON mapping of the six tables and the profile: keys are the member names exactly (case
/// sensitive), unknown keys are ignored, a missing key leaves the member's default.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 64)]
[JsonSerializable(typeof(EffectEventList))]
[JsonSerializable(typeof(TalentList))]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(AttributeList))]
[JsonSerializable(typeof(GameInitValueAndLimit))]
[JsonSerializable(typeof(AchievementContainer))]
[JsonSerializable(typeof(PlayerData))]
internal sealed partial class GameDataJson : JsonSerializerContext
{
    /// <summary>Parses one table; any fault of the text comes back as a <see cref="GameDataException"/> naming the asset and the position.</summary>
    public static T Parse<T>(string assetName, string? text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) throw new GameDataException(assetName, "the asset is empty");
        T? value;
        try
        {
            // Transcoded here into an array of its own: handed a string, the serializer would rent a
            // buffer from the shared pool, and the pool keeps it for good on the loader's thread
            // (two megabytes for the events table).
            value = JsonSerializer.Deserialize(System.Text.Encoding.UTF8.GetBytes(text), type);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1}, at {e.Path ?? "$"})" : "";
            throw new GameDataException(assetName, $"not valid table JSON{where}: {FirstSentence(e.Message)}", e);
        }
        catch (NotSupportedException e)
        {
            throw new GameDataException(assetName, "not valid table JSON: " + e.Message, e);
        }
        return value ?? throw new GameDataException(assetName, "the asset holds null instead of a table");
    }

    private static string FirstSentence(string message) => JsonErrors.WithoutPosition(message);
}
