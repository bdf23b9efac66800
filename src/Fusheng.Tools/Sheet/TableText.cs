/*
 * Turns a JSON node tree into text by walking it recursively into one StringBuilder, so the layout
 * is set here and not by the serializer. The private Write lays objects and lists out over several
 * lines and passes the depth down, since indentation is computed from it. At the chosen depth it
 * hands the whole subtree to Inline, which stays on one line down to the leaves. Both walkers send
 * leaves through Scalar, and keys and text through String, so values look the same in either
 * layout.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fusheng.Tools;

/// <summary>
/// Writes a table as the content folder keeps it: one space of indent per level, one key or item
/// per line, "key": value, empty lists and objects as [] and {}, Chinese text as it is (only
/// quotes, backslashes and control characters escaped), and a newline at the end.
/// </summary>
internal static class TableText
{
    /// <param name="inlineDepth">Objects at this depth go on one line, { "Name": "揭瓦", "Events": [2011] }, as the arc registry keeps its steps; -1 for none.</param>
    public static string Write(JsonNode root, int inlineDepth = -1)
    {
        var text = new StringBuilder();
        Write(text, root, 0, inlineDepth);
        text.Append('\n');
        return text.ToString();
    }

    private static void Write(StringBuilder o, JsonNode? node, int depth, int inlineDepth)
    {
        // Lists at this depth go on one line too, not only objects; a scalar or null falls through
        // to the switch. Depth counts from 0 at the root, so with 4 the path is root 0, its list
        // 1, an item 2, that item's list 3, and the objects in it 4. The default -1 never matches.
        if (depth == inlineDepth && node is JsonObject or JsonArray)
        {
            Inline(o, node);
            return;
        }
        switch (node)
        {
            // System.Text.Json represents a JSON null as a null reference, so it needs a case of
            // its own.
            case null:
                o.Append("null");
                break;
            case JsonObject obj:
                if (obj.Count == 0)
                {
                    o.Append("{}");
                    break;
                }
                o.Append("{\n");
                var i = 0;
                foreach (var (key, value) in obj)
                {
                    // The caller has already placed the cursor: a container writes the indent for
                    // its children and its closing bracket, never for its own opening one, which
                    // follows the key or indent on the same line.
                    o.Append(' ', depth + 1);
                    String(o, key);
                    o.Append(": ");
                    Write(o, value, depth + 1, inlineDepth);
                    // The increment comes before the comparison, so with two entries the first
                    // sees 1 < 2 and gets a comma, and the last sees 2 < 2 and gets none.
                    o.Append(++i < obj.Count ? ",\n" : "\n");
                }
                o.Append(' ', depth).Append('}');
                break;
            case JsonArray list:
                if (list.Count == 0)
                {
                    o.Append("[]");
                    break;
                }
                o.Append("[\n");
                for (var k = 0; k < list.Count; k++)
                {
                    o.Append(' ', depth + 1);
                    Write(o, list[k], depth + 1, inlineDepth);
                    o.Append(k + 1 < list.Count ? ",\n" : "\n");
                }
                o.Append(' ', depth).Append(']');
                break;
            case JsonValue value:
                Scalar(o, value);
                break;
        }
    }

    /// <summary>
    /// Takes no depth because nothing below this point breaks the line, however deeply it nests.
    /// </summary>
    private static void Inline(StringBuilder o, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.Count == 0)
                {
                    o.Append("{}");
                    return;
                }
                o.Append("{ ");
                var i = 0;
                foreach (var (key, value) in obj)
                {
                    if (i++ > 0) o.Append(", ");
                    String(o, key);
                    o.Append(": ");
                    Inline(o, value);
                }
                o.Append(" }");
                return;
            case JsonArray list:
                o.Append('[');
                for (var k = 0; k < list.Count; k++)
                {
                    if (k > 0) o.Append(", ");
                    Inline(o, list[k]);
                }
                o.Append(']');
                return;
            case JsonValue value:
                Scalar(o, value);
                return;
            default:
                o.Append("null");
                return;
        }
    }

    private static void Scalar(StringBuilder o, JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                String(o, value.GetValue<string>());
                break;
            case JsonValueKind.True:
                o.Append("true");
                break;
            case JsonValueKind.False:
                o.Append("false");
                break;
            default:
                o.Append(Number(value));
                break;
        }
    }

    private static string Number(JsonValue value)
    {
        if (value.TryGetValue<long>(out var whole)) return whole.ToString(CultureInfo.InvariantCulture);
        // A value built from an int does not convert to long in TryGetValue, so it is asked for
        // separately.
        if (value.TryGetValue<int>(out var small)) return small.ToString(CultureInfo.InvariantCulture);
        // A parsed number that is no whole long keeps its source spelling, so 1.50 stays 1.50.
        if (value.TryGetValue<JsonElement>(out var element)) return element.GetRawText();
        var d = value.GetValue<double>();
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        // A whole double keeps a fraction mark: 2 becomes 2.0, while 0.5 and 1E+20 stay as they
        // are.
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    private static void String(StringBuilder o, string s)
    {
        o.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': o.Append("\\\""); break;
                case '\\': o.Append("\\\\"); break;
                case '\n': o.Append("\\n"); break;
                case '\r': o.Append("\\r"); break;
                case '\t': o.Append("\\t"); break;
                case '\b': o.Append("\\b"); break;
                case '\f': o.Append("\\f"); break;
                default:
                    if (c < 0x20) o.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else o.Append(c);
                    break;
            }
        }
        o.Append('"');
    }
}
