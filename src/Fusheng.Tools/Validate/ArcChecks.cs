using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// The arc registry against the events: every id exists, no event stands in two steps, an ending
/// closes the arc rather than sitting in its middle, and each step can come after the one before
/// it in some life (by the weeks the events can be met in, and by their front events).
/// </summary>
internal static class ArcChecks
{
    /// <summary>The number of steps an arc reads well in: a meeting, a turn or two, a payoff.</summary>
    public const int MinSteps = 3;
    public const int MaxSteps = 5;

    /// <param name="weeksMet">The weeks each reachable event can be met in; null when the week analysis did not run.</param>
    public static void Run(ValidationReport report, string text, GameTables tables, IReadOnlyDictionary<int, (int First, int Last)>? weeksMet)
    {
        const string table = ArcRegistry.Table;
        var problems = new List<(string Record, string Field, string Message)>();
        var registry = ArcRegistry.Parse(text, problems);
        foreach (var (record, field, message) in problems) report.Error(table, record, field, message);
        report.Counts["arcs"] = registry.Arcs.Count;

        var people = new HashSet<string>(StringComparer.Ordinal);
        foreach (var arc in registry.Arcs)
        {
            var record = $"arc {arc.Person}";
            if (!people.Add(arc.Person)) report.Error(table, record, "Person", "this person has a second arc; give each person one");
            if (arc.Steps.Count is < MinSteps or > MaxSteps)
                report.Warn(table, record, "Steps", $"{arc.Steps.Count} steps: an arc reads best in {MinSteps} to {MaxSteps} (a meeting, a turn, a payoff)");

            var stepOf = new Dictionary<int, int>();
            var known = true;
            for (var s = 0; s < arc.Steps.Count; s++)
            {
                var events = arc.Steps[s].Events;
                for (var i = 0; i < events.Count; i++)
                {
                    var id = events[i];
                    var field = $"Steps[{s}].Events[{i}]";
                    if (tables.FindEvent(id) is not { } e)
                    {
                        report.Error(table, record, field, $"event {id} is not in the events table");
                        known = false;
                        continue;
                    }
                    if (!stepOf.TryAdd(id, s))
                        report.Error(table, record, field, $"event {id} already stands in step {stepOf[id] + 1}; an event belongs to one step");
                    if (e.EndCheck && s < arc.Steps.Count - 1)
                        report.Error(table, record, field, $"event {id} ends the life, so nothing can follow it: an ending can only be the last step");
                }
            }
            if (!known) continue;

            // A step gated on an event of a later step can only be met after that one.
            foreach (var (id, s) in stepOf)
                if (tables.FindEvent(id)!.FrontEvent_Id is var front and > 0 && stepOf.TryGetValue(front, out var frontStep) && frontStep > s)
                    report.Error(table, record, $"Steps[{s}]", $"event {id} needs event {front} first, but {front} is a later step ({frontStep + 1})");

            if (weeksMet == null) continue;
            (int First, int Last)? before = null;
            for (var s = 0; s < arc.Steps.Count; s++)
            {
                var spans = arc.Steps[s].Events.Where(weeksMet.ContainsKey).Select(id => weeksMet[id]).ToList();
                if (spans.Count == 0)
                {
                    report.Error(table, record, $"Steps[{s}]", $"no life can meet any event of step {s + 1} ({string.Join(", ", arc.Steps[s].Events)}): see the unreachable events");
                    before = null;
                    continue;
                }
                var span = (First: spans.Min(x => x.First), Last: spans.Max(x => x.Last));
                if (before is { } prev && span.Last < prev.First)
                    report.Error(table, record, $"Steps[{s}]",
                        $"step {s + 1} can only be met by week {span.Last}, before step {s} can first be met (week {prev.First}): no life meets them in this order");
                // The next step has to come after the earliest this one can be met, at the latest.
                before = before is { } p ? (Math.Max(p.First, span.First), span.Last) : span;
            }
        }
    }
}
