using System.Text.Json;

namespace Fusheng.Tools;

/// <summary>A death and what warns of it: events a life meets before it that a reader remembers when it comes.</summary>
/// <param name="Sudden">The death comes without a warning, on purpose (a blade, the water); such deaths should stay rare.</param>
public sealed record DeathThread(int Ending, IReadOnlyList<int> Warnings, bool Sudden);

/// <summary>An event whose text recalls earlier ones (any of <paramref name="Recalls"/>) without being gated on them.</summary>
public sealed record Callback(int Event, IReadOnlyList<int> Recalls);

/// <summary>A recurring person (or thing) by the names a text calls them, and the events where a life first meets them.</summary>
public sealed record PersonThread(IReadOnlyList<string> Names, IReadOnlyList<int> Met);

/// <summary>
/// The writers' list of the threads a table cannot say by itself ("threads.json" beside
/// "gamedata/"): which endings are deaths and which events warn of each, and which events recall
/// earlier ones in their text, and the people a text recalls by name once a life has met them. The game never reads it; <c>simulate</c> measures with it and
/// <c>validate</c> checks it.
/// </summary>
/// <remarks>
/// <code>
/// { "Deaths": [ { "Ending": 9001, "Warnings": [2128, 2129] }, { "Ending": 9016, "Sudden": true } ],
///   "Callbacks": [ { "Event": 5010, "Recalls": [1010] } ],
///   "People": [ { "Names": ["柳三娘", "来福客栈"], "Met": [1010] } ] }
/// </code>
/// </remarks>
public sealed class ThreadRegistry
{
    public const string FileName = "threads.json";

    /// <summary>The name the problems of the file are reported under.</summary>
    public const string Table = "threads";

    public static readonly ThreadRegistry Empty = new([], []);

    public ThreadRegistry(IReadOnlyList<DeathThread> deaths, IReadOnlyList<Callback> callbacks, IReadOnlyList<PersonThread>? people = null)
    {
        Deaths = deaths;
        Callbacks = callbacks;
        People = people ?? [];
        foreach (var d in deaths) DeathOf.TryAdd(d.Ending, d);
        foreach (var c in callbacks)
        {
            if (!RecallsOf.TryGetValue(c.Event, out var recalls)) RecallsOf.Add(c.Event, recalls = []);
            foreach (var id in c.Recalls)
                if (!recalls.Contains(id)) recalls.Add(id);
        }
    }

    public IReadOnlyList<DeathThread> Deaths { get; }

    public IReadOnlyList<Callback> Callbacks { get; }

    /// <summary>The people a text recalls by name; an event naming one met earlier in the life belongs to that person's thread.</summary>
    public IReadOnlyList<PersonThread> People { get; }

    /// <summary>The people (indices into <see cref="People"/>) whose names a text holds; null when none.</summary>
    public int[]? PeopleNamedIn(string? text)
    {
        if (string.IsNullOrEmpty(text) || People.Count == 0) return null;
        List<int>? named = null;
        for (var p = 0; p < People.Count; p++)
            foreach (var name in People[p].Names)
                if (text.Contains(name, StringComparison.Ordinal))
                {
                    (named ??= []).Add(p);
                    break;
                }
        return named?.ToArray();
    }

    /// <summary>The people (indices into <see cref="People"/>) that meeting this event introduces; null when none.</summary>
    public int[]? PeopleMetAt(int eventId)
    {
        List<int>? met = null;
        for (var p = 0; p < People.Count; p++)
            if (People[p].Met.Contains(eventId)) (met ??= []).Add(p);
        return met?.ToArray();
    }

    /// <summary>Death endings by id.</summary>
    public Dictionary<int, DeathThread> DeathOf { get; } = new();

    /// <summary>Event → the earlier events its text recalls.</summary>
    public Dictionary<int, List<int>> RecallsOf { get; } = new();

    /// <summary>
    /// Reads the registry. What cannot be read is described in <paramref name="problems"/>
    /// (record, field, message) and left out; the rest is kept.
    /// </summary>
    public static ThreadRegistry Parse(string text, List<(string Record, string Field, string Message)> problems)
    {
        if (RegistryJson.Parse(text, problems) is not { } doc) return Empty;

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add(("", "", "the file must be an object with \"Deaths\" and \"Callbacks\" lists"));
                return Empty;
            }

            var deaths = new List<DeathThread>();
            foreach (var (item, at) in Items(root, "Deaths", "death", problems))
            {
                if (!Id(item, "Ending", at, problems, out var ending)) continue;
                var record = $"death {ending}";
                var sudden = item.TryGetProperty("Sudden", out var s) && s.ValueKind == JsonValueKind.True;
                if (item.TryGetProperty("Sudden", out s) && s.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    problems.Add((record, "Sudden", "must be true or false"));
                var warnings = Ids(item, "Warnings", record, problems, required: false);
                if (warnings != null) deaths.Add(new DeathThread(ending, warnings, sudden));
            }

            var callbacks = new List<Callback>();
            foreach (var (item, record) in Items(root, "Callbacks", "callback", problems))
            {
                if (!Id(item, "Event", record, problems, out var id)) continue;
                var recalls = Ids(item, "Recalls", $"callback {id}", problems, required: true);
                if (recalls != null) callbacks.Add(new Callback(id, recalls));
            }

            var people = new List<PersonThread>();
            foreach (var (item, record) in Items(root, "People", "person", problems))
            {
                var names = new List<string>();
                if (item.TryGetProperty("Names", out var list) && list.ValueKind == JsonValueKind.Array)
                    foreach (var n in list.EnumerateArray())
                        if (n.ValueKind == JsonValueKind.String && n.GetString()!.Trim() is { Length: > 0 } name) names.Add(name);
                if (names.Count == 0)
                {
                    problems.Add((record, "Names", "a list of the names a text calls the person is missing"));
                    continue;
                }
                var met = Ids(item, "Met", $"person {names[0]}", problems, required: true);
                if (met != null) people.Add(new PersonThread(names, met));
            }

            return new ThreadRegistry(deaths, callbacks, people);
        }
    }

    private static IEnumerable<(JsonElement Item, string Record)> Items(JsonElement root, string name, string what, List<(string, string, string)> problems)
    {
        if (!root.TryGetProperty(name, out var list)) yield break;
        if (list.ValueKind != JsonValueKind.Array)
        {
            problems.Add(("", name, "must be a list"));
            yield break;
        }
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var record = $"{what} {index++}";
            if (item.ValueKind != JsonValueKind.Object) problems.Add((record, "", $"a {what} must be an object"));
            else yield return (item, record);
        }
    }

    private static bool Id(JsonElement item, string field, string record, List<(string, string, string)> problems, out int id)
    {
        id = 0;
        if (item.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out id) && id > 0) return true;
        problems.Add((record, field, "must be an event id"));
        return false;
    }

    private static List<int>? Ids(JsonElement item, string field, string record, List<(string, string, string)> problems, bool required)
    {
        var ids = new List<int>();
        if (!item.TryGetProperty(field, out var list))
        {
            if (required) problems.Add((record, field, "a list of event ids is missing"));
            return required ? null : ids;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            problems.Add((record, field, "must be a list of event ids"));
            return null;
        }
        var ok = true;
        var i = 0;
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var id) && id > 0) ids.Add(id);
            else
            {
                problems.Add((record, $"{field}[{i}]", $"'{v.GetRawText()}' is not an event id"));
                ok = false;
            }
            i++;
        }
        if (required && ids.Count == 0 && ok)
        {
            problems.Add((record, field, "needs at least one event"));
            ok = false;
        }
        return ok ? ids : null;
    }
}
