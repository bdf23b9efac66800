using System.Globalization;
using System.Text.Json;

namespace Fusheng.Tools;

/// <summary>One step of a person's arc: any one of its events counts as living it.</summary>
/// <param name="Name">What happens at this step, for the writers and the report; may be empty.</param>
public sealed record ArcStep(string Name, IReadOnlyList<int> Events);

/// <summary>A recurring person's arc: the steps a life meets, in order, to see it through.</summary>
public sealed record Arc(string Person, IReadOnlyList<ArcStep> Steps);

/// <summary>
/// The writers' list of the recurring people and the events that make up each one's arc
/// ("arcs.json" beside "gamedata/" in the content folder). The game never reads it; the simulator
/// measures how often each arc completes and <c>validate</c> checks it against the events.
/// </summary>
/// <remarks>
/// <code>
/// { "Arcs": [ { "Person": "苏小蛮", "Steps": [ { "Name": "揭瓦", "Events": [2011] }, ... ] } ] }
/// </code>
/// </remarks>
public sealed class ArcRegistry
{
    public const string FileName = "arcs.json";

    /// <summary>The name the problems of the file are reported under.</summary>
    public const string Table = "arcs";

    public static readonly ArcRegistry Empty = new([]);

    // For each event named by a step: the (arc, step) pairs naming it, steps ascending within an arc.
    private readonly Dictionary<int, (int Arc, int Step)[]> _stepsByEvent;

    public ArcRegistry(IReadOnlyList<Arc> arcs)
    {
        Arcs = arcs;
        var byEvent = new Dictionary<int, List<(int, int)>>();
        for (var a = 0; a < arcs.Count; a++)
            for (var s = 0; s < arcs[a].Steps.Count; s++)
                foreach (var id in arcs[a].Steps[s].Events)
                {
                    if (!byEvent.TryGetValue(id, out var pairs)) byEvent.Add(id, pairs = new List<(int, int)>());
                    if (!pairs.Contains((a, s))) pairs.Add((a, s));
                }
        _stepsByEvent = byEvent.ToDictionary(p => p.Key, p => p.Value.ToArray());
    }

    public IReadOnlyList<Arc> Arcs { get; }

    /// <summary>
    /// Reads the registry. What cannot be read as an arc is described in <paramref name="problems"/>
    /// (record, field, message) and left out; the rest is kept, so one slip hides nothing else.
    /// </summary>
    public static ArcRegistry Parse(string text, List<(string Record, string Field, string Message)> problems)
    {
        if (RegistryJson.Parse(text, problems) is not { } doc) return Empty;

        using (doc)
        {
            if (!RegistryJson.TryRootList(doc, "Arcs", "the file must be an object with an \"Arcs\" list", problems, out var list)) return Empty;

            var arcs = new List<Arc>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var record = $"arc {index}";
                index++;
                if (item.ValueKind != JsonValueKind.Object)
                {
                    problems.Add((record, "", "an arc must be an object with \"Person\" and \"Steps\""));
                    continue;
                }
                var person = item.TryGetProperty("Person", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()!.Trim() : "";
                if (person.Length == 0)
                {
                    problems.Add((record, "Person", "the person's name is missing"));
                    continue;
                }
                record = $"arc {person}";
                if (!item.TryGetProperty("Steps", out var stepList) || stepList.ValueKind != JsonValueKind.Array)
                {
                    problems.Add((record, "Steps", "the steps are missing (a list of {\"Name\", \"Events\"})"));
                    continue;
                }

                var steps = new List<ArcStep>();
                var ok = true;
                var s = 0;
                foreach (var step in stepList.EnumerateArray())
                {
                    var field = $"Steps[{s++}]";
                    if (step.ValueKind != JsonValueKind.Object
                        || !step.TryGetProperty("Events", out var ids) || ids.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add((record, field, "a step must be an object with an \"Events\" list of event ids"));
                        ok = false;
                        continue;
                    }
                    var name = step.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                    var events = new List<int>();
                    var e = 0;
                    foreach (var id in ids.EnumerateArray())
                    {
                        if (id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var value) && value > 0) events.Add(value);
                        else
                        {
                            problems.Add((record, $"{field}.Events[{e}]", $"'{id.GetRawText()}' is not an event id"));
                            ok = false;
                        }
                        e++;
                    }
                    if (ids.GetArrayLength() == 0)
                    {
                        problems.Add((record, field + ".Events", "a step needs at least one event"));
                        ok = false;
                    }
                    steps.Add(new ArcStep(name, events));
                }
                if (steps.Count == 0)
                {
                    problems.Add((record, "Steps", "an arc needs at least one step"));
                    ok = false;
                }
                if (ok) arcs.Add(new Arc(person, steps));
            }
            return new ArcRegistry(arcs);
        }
    }

    /// <summary>
    /// How many steps of <paramref name="arc"/> a life with these events lived in order: the first
    /// step's earliest event, then the next step's earliest event after it, and so on.
    /// </summary>
    public static int StepsMet(Arc arc, IReadOnlyList<int> events)
    {
        var at = 0;
        var met = 0;
        foreach (var step in arc.Steps)
        {
            var found = -1;
            for (var i = at; i < events.Count && found < 0; i++)
                if (step.Events.Contains(events[i])) found = i;
            if (found < 0) break;
            met++;
            at = found + 1;
        }
        return met;
    }

    /// <summary>
    /// <see cref="StepsMet"/> of every arc at once, into <paramref name="met"/> (one per arc): a
    /// single walk over the life, each event looked up once, instead of a walk per step of each
    /// arc. The same counts: each arc waits for its next step and takes the first event of it, one
    /// step per event at most.
    /// </summary>
    public void StepsMetAll(IReadOnlyList<int> events, int[] met)
    {
        Array.Clear(met);
        for (var i = 0; i < events.Count; i++)
            if (_stepsByEvent.TryGetValue(events[i], out var pairs)) Advance(pairs, met);
    }

    /// <summary>The (arc, step) pairs an event makes, steps ascending within an arc; null when it makes none.</summary>
    internal (int Arc, int Step)[]? StepsOf(int eventId) => _stepsByEvent.GetValueOrDefault(eventId);

    /// <summary>One event of <see cref="StepsMetAll"/>: each arc waiting for one of its <paramref name="pairs"/> takes it, one step per event at most.</summary>
    internal static void Advance((int Arc, int Step)[] pairs, int[] met)
    {
        var advanced = -1;
        foreach (var (arc, step) in pairs)
        {
            if (arc == advanced || met[arc] != step) continue;
            met[arc] = step + 1;
            advanced = arc;
        }
    }

    internal static string StepLabel(Arc arc, int step) =>
        arc.Steps[step].Name.Length > 0 ? arc.Steps[step].Name : (step + 1).ToString(CultureInfo.InvariantCulture);
}
