using System.Text.Json;

namespace Fusheng.Tools;

/// <summary>How the tools read a table's JSON: as leniently as the game's loader (comments, trailing commas).</summary>
internal static class TableJson
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A usage error naming <paramref name="where"/> and the position when <paramref name="text"/> is not JSON.</summary>
    public static void Check(string where, string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is { } line ? $" at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new UsageException($"{where}: not valid JSON{at}: {Fusheng.Engine.JsonErrors.WithoutPosition(e.Message)}", e);
        }
    }
}
