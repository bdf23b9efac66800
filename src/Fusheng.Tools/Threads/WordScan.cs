using System.Text.Json;
using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>Words a text of the game must not hold: those of one kind, and whether endings may hold them.</summary>
/// <param name="Kind">What the words are, for the report ("old age", "modern speech").</param>
/// <param name="InEndings">The ending texts are scanned too; when false, an ending may use the words (an epilogue looks ahead).</param>
/// <param name="Allowed">Word → events whose text may hold it (an old man's own twenty years, not the hero's).</param>
public sealed record WordList(string Kind, bool InEndings, IReadOnlyList<string> Words, IReadOnlyDictionary<string, IReadOnlyList<int>> Allowed)
{
    public WordList(string kind, bool inEndings, IReadOnlyList<string> words) : this(kind, inEndings, words, new Dictionary<string, IReadOnlyList<int>>()) { }

    public bool Allows(string word, int eventId) => Allowed.TryGetValue(word, out var ids) && ids.Contains(eventId);
}

/// <summary>One word found where it must not be.</summary>
public sealed record WordSlip(int Event, string Kind, string Word);

/// <summary>
/// The writers' lists of words that break the setting ("words.json" beside "gamedata/"): words of
/// old age and long years before a life's end (a life is five years of a young wanderer's road),
/// words of modern speech anywhere. Writers extend the lists; <c>validate</c> warns of every slip
/// and <c>simulate</c> counts them.
/// </summary>
/// <remarks>
/// <code>
/// { "Lists": [ { "Kind": "old age", "InEndings": false, "Words": ["老爷子", "二十年"], "Allow": { "二十年": [4011] } } ] }
/// </code>
/// </remarks>
public sealed class WordScan
{
    public const string FileName = "words.json";

    /// <summary>The name the problems of the file are reported under.</summary>
    public const string Table = "words";

    public static readonly WordScan Empty = new([]);

    public WordScan(IReadOnlyList<WordList> lists) => Lists = lists;

    public IReadOnlyList<WordList> Lists { get; }

    /// <summary>Every slip in the events' texts, by event id, then by the order of the lists and words.</summary>
    public List<WordSlip> Scan(GameTables tables)
    {
        var slips = new List<WordSlip>();
        foreach (var (id, e) in tables.EventList.GameEvents.OrderBy(p => p.Key))
        {
            var text = e.Dialogue ?? "";
            foreach (var list in Lists)
            {
                if (e.EndCheck && !list.InEndings) continue;
                foreach (var word in list.Words)
                    if (text.Contains(word, StringComparison.Ordinal) && !list.Allows(word, id)) slips.Add(new WordSlip(id, list.Kind, word));
            }
        }
        return slips;
    }

    /// <summary>Reads the lists; what cannot be read is described in <paramref name="problems"/> and left out.</summary>
    public static WordScan Parse(string text, List<(string Record, string Field, string Message)> problems)
    {
        if (RegistryJson.Parse(text, problems) is not { } doc) return Empty;

        using (doc)
        {
            if (!RegistryJson.TryRootList(doc, "Lists", "the file must be an object with a \"Lists\" list", problems, out var lists)) return Empty;

            var result = new List<WordList>();
            var index = 0;
            foreach (var item in lists.EnumerateArray())
            {
                var record = $"list {index++}";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    problems.Add((record, "", "a list must be an object with \"Kind\", \"InEndings\" and \"Words\""));
                    continue;
                }
                var kind = item.TryGetProperty("Kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()!.Trim() : "";
                if (kind.Length == 0)
                {
                    problems.Add((record, "Kind", "say what the words are (\"old age\", \"modern speech\")"));
                    continue;
                }
                record = $"list {kind}";
                var inEndings = false;
                if (item.TryGetProperty("InEndings", out var e))
                {
                    if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) inEndings = e.GetBoolean();
                    else problems.Add((record, "InEndings", "must be true or false"));
                }
                if (!item.TryGetProperty("Words", out var words) || words.ValueKind != JsonValueKind.Array)
                {
                    problems.Add((record, "Words", "a list of words is missing"));
                    continue;
                }
                var list = new List<string>();
                var w = 0;
                foreach (var word in words.EnumerateArray())
                {
                    if (word.ValueKind == JsonValueKind.String && word.GetString()!.Trim() is { Length: > 0 } value) list.Add(value);
                    else problems.Add((record, $"Words[{w}]", $"'{word.GetRawText()}' is not a word"));
                    w++;
                }
                var allowed = new Dictionary<string, IReadOnlyList<int>>(StringComparer.Ordinal);
                if (item.TryGetProperty("Allow", out var allow))
                {
                    if (allow.ValueKind != JsonValueKind.Object) problems.Add((record, "Allow", "must map a word to the events that may hold it"));
                    else
                        foreach (var entry in allow.EnumerateObject())
                        {
                            var ids = new List<int>();
                            if (entry.Value.ValueKind == JsonValueKind.Array)
                                foreach (var v in entry.Value.EnumerateArray())
                                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var id) && id > 0) ids.Add(id);
                                    else problems.Add((record, $"Allow.{entry.Name}", $"'{v.GetRawText()}' is not an event id"));
                            else problems.Add((record, $"Allow.{entry.Name}", "must be a list of event ids"));
                            if (!list.Contains(entry.Name)) problems.Add((record, $"Allow.{entry.Name}", "allows a word the list does not hold"));
                            allowed[entry.Name] = ids;
                        }
                }
                result.Add(new WordList(kind, inEndings, list, allowed));
            }
            return new WordScan(result);
        }
    }
}
