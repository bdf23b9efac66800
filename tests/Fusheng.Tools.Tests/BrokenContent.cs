/*
 * Gives tests a content folder that is valid except for one deliberate change, made by parsing a
 * table, handing its root object to a callback and writing it back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests;

/// <summary>A copy of the valid fixture with one table changed through its JSON tree.</summary>
internal static class BrokenContent
{
    public static string Make(TempFolder temp, string table, Action<JsonObject> change)
    {
        var content = Fixtures.CopyValid(temp);
        Edit(content, table, change);
        return content;
    }

    /// <summary>
    /// Edits in place, so it can be called again on the same folder to change further tables.
    /// </summary>
    public static void Edit(string content, string table, Action<JsonObject> change)
    {
        var path = Path.Combine(content, "gamedata", table + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(root);
        File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public static JsonObject Event(JsonObject events, int id) => events["GameEvents"]![id.ToString()]!.AsObject();

    /// <summary>
    /// Talents sit in an array and are searched by "Id"; Single throws if none or two match.
    /// </summary>
    public static JsonObject Talent(JsonObject talents, int id) =>
        talents["Talents"]!.AsArray().Select(t => t!.AsObject()).Single(t => (int)t["Id"]! == id);
}
