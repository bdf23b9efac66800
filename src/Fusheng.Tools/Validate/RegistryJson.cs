using System.Text.Json;
using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// The first steps every registry of the content checks reads its file with (the arcs, the
/// threads, the word lists): the text as JSON, and the root's one list. What fails is described
/// in the problems (record, field, message) the way each registry reports the rest.
/// </summary>
internal static class RegistryJson
{
    /// <summary>The text as a document; null (and noted) when it is not valid JSON.</summary>
    public static JsonDocument? Parse(string text, List<(string Record, string Field, string Message)> problems)
    {
        try
        {
            return JsonDocument.Parse(text, TableJson.Options);
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            problems.Add(("", "", $"not valid JSON{at}"));
            return null;
        }
    }

    /// <summary>
    /// The root's list named <paramref name="name"/>; false (and <paramref name="problem"/> noted)
    /// when the root is not an object holding such a list.
    /// </summary>
    public static bool TryRootList(JsonDocument doc, string name, string problem, List<(string Record, string Field, string Message)> problems, out JsonElement list)
    {
        if (doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty(name, out list) && list.ValueKind == JsonValueKind.Array)
        {
            return true;
        }

        list = default;
        problems.Add(("", name, problem));
        return false;
    }
}
