using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fusheng.Tests.Fuzz;

/// <summary>
/// Damages a file the ways a broken disk and a hostile hand do: bytes flipped, cut, inserted or
/// zeroed, and, where the text is JSON, values swapped for the ends of their ranges, wrong
/// types, odd keys, and members dropped or doubled.
/// </summary>
internal static class Mutator
{
    private static readonly JsonNode?[] Extremes =
    [
        JsonValue.Create(-1), JsonValue.Create(0), JsonValue.Create(7), JsonValue.Create(-7),
        JsonValue.Create(int.MaxValue), JsonValue.Create(int.MinValue), JsonValue.Create(long.MaxValue),
        JsonValue.Create(1.5), JsonValue.Create(-0.0), JsonValue.Create(1e39), JsonValue.Create(-1e39),
        JsonValue.Create(""), JsonValue.Create("abc"), JsonValue.Create("1"), JsonValue.Create(true), null,
        new JsonArray(), new JsonObject(), new JsonArray(JsonValue.Create(1), null),
    ];

    // Numbers a profile's counters may hold after a hostile edit: the file still parses, the values do not fit.
    private static readonly JsonNode?[] ExtremeWholeNumbers =
    [
        JsonValue.Create(-1), JsonValue.Create(0), JsonValue.Create(7), JsonValue.Create(-7), JsonValue.Create(31),
        JsonValue.Create(1000), JsonValue.Create(int.MaxValue), JsonValue.Create(int.MinValue), JsonValue.Create(int.MaxValue - 1),
    ];

    private static readonly string[] OddKeys = ["0", "7", "-1", "2147483648", "", "x", "1.5", "AchiId", "Level"];

    /// <summary>One mutation of <paramref name="bytes"/>; JSON-aware most of the time when the bytes are JSON.</summary>
    public static byte[] Mutate(byte[] bytes, Random random, bool wholeNumbers = false)
    {
        if ((wholeNumbers || random.Next(10) < 6) && TryParse(bytes) is { } root)
        {
            var rounds = 1 + random.Next(wholeNumbers ? 6 : 3);
            for (var i = 0; i < rounds; i++) root = MutateTree(root, random, wholeNumbers);
            return Encoding.UTF8.GetBytes(root?.ToJsonString() ?? "null");
        }

        return MutateBytes(bytes, random);
    }

    /// <summary>A text holding JSON (a profile inside its container) mutated as a tree.</summary>
    public static string MutateJsonText(string text, Random random, bool wholeNumbers = false) =>
        Encoding.UTF8.GetString(Mutate(Encoding.UTF8.GetBytes(text), random, wholeNumbers));

    public static byte[] MutateBytes(byte[] bytes, Random random)
    {
        var data = bytes.ToList();
        switch (random.Next(7))
        {
            case 0: // flip a few bits
                for (var i = 0; i < 1 + random.Next(8) && data.Count > 0; i++)
                {
                    var at = random.Next(data.Count);
                    data[at] ^= (byte)(1 << random.Next(8));
                }

                break;
            case 1: // cut short
                if (data.Count > 0)
                {
                    var keep = random.Next(data.Count);
                    data.RemoveRange(keep, data.Count - keep);
                }
                break;
            case 2: // insert garbage
                var garbage = new byte[1 + random.Next(16)];
                random.NextBytes(garbage);
                data.InsertRange(data.Count == 0 ? 0 : random.Next(data.Count), garbage);
                break;
            case 3: // a range of zeros, as a torn write leaves
                if (data.Count > 0)
                {
                    var from = random.Next(data.Count);
                    for (var i = from; i < Math.Min(data.Count, from + 1 + random.Next(64)); i++) data[i] = 0;
                }

                break;
            case 4: // a chunk doubled
                if (data.Count > 1)
                {
                    var from = random.Next(data.Count - 1);
                    var length = 1 + random.Next(Math.Min(64, data.Count - from));
                    data.InsertRange(from, data.GetRange(from, length));
                }

                break;
            case 5: // nothing left
                data.Clear();
                break;
            default: // a byte-order mark or invalid UTF-8 in front
                data.InsertRange(0, random.Next(2) == 0 ? [0xEF, 0xBB, 0xBF] : [0xC3, 0x28]);
                break;
        }

        return data.ToArray();
    }

    private static JsonNode? TryParse(byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static JsonNode? MutateTree(JsonNode? root, Random random, bool wholeNumbers)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        if (wholeNumbers)
        {
            // Only the numbers change, and keys of number-keyed maps: the file stays readable.
            var numbers = nodes.Where(n => n is JsonValue v && v.TryGetValue<long>(out _)).ToList();
            if (numbers.Count == 0) return root;
            var number = numbers[random.Next(numbers.Count)];
            if (random.Next(6) == 0 && number.Parent is JsonObject { Parent: JsonObject map } record && int.TryParse(record.GetPropertyName(), out _))
            {
                var key = OddKeys[random.Next(4)];
                if (!map.ContainsKey(key)) map[key] = record.DeepClone();
            }
            else
            {
                Replace(number, ExtremeWholeNumbers[random.Next(ExtremeWholeNumbers.Length)]?.DeepClone());
            }

            return root;
        }

        if (nodes.Count == 0) return Extremes[random.Next(Extremes.Length)]?.DeepClone();
        var target = nodes[random.Next(nodes.Count)];
        var parent = target.Parent;
        switch (random.Next(5))
        {
            case 0 or 1: // a value at the edge of its range, or of another type
                Replace(target, Extremes[random.Next(Extremes.Length)]?.DeepClone());
                break;
            case 2: // a member dropped
                if (parent is JsonObject o) o.Remove(target.GetPropertyName());
                else if (parent is JsonArray a) a.Remove(target);
                break;
            case 3: // a member doubled, or renamed to a key nothing expects
                if (parent is JsonObject po)
                {
                    var key = OddKeys[random.Next(OddKeys.Length)];
                    if (!po.ContainsKey(key)) po[key] = target.DeepClone();
                }
                else if (parent is JsonArray pa)
                {
                    pa.Add(target.DeepClone());
                }

                break;
            default: // a number nudged off by one or made huge
                if (target is JsonValue v && v.TryGetValue<long>(out var n))
                    Replace(target, JsonValue.Create(random.Next(3) switch { 0 => n + 1, 1 => n - 1, _ => n * 1_000_000_007L }));
                else
                    Replace(target, JsonValue.Create(random.Next(int.MinValue, int.MaxValue)));
                break;
        }

        return root;
    }

    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = with;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = with;
                break;
        }
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o.ToList())
                {
                    if (child is null) continue;
                    into.Add(child);
                    Collect(child, into);
                }

                break;
            case JsonArray a:
                foreach (var child in a.ToList())
                {
                    if (child is null) continue;
                    into.Add(child);
                    Collect(child, into);
                }

                break;
        }
    }
}
