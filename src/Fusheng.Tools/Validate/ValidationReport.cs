namespace Fusheng.Tools;

/// <summary>What <see cref="ContentValidator"/> found.</summary>
public sealed class ValidationReport
{
    public required string Source { get; init; }

    public List<Problem> Problems { get; } = new();

    /// <summary>Events no life can reach, each with the reason, in table order.</summary>
    public List<(int Id, string Reason)> Unreachable { get; } = new();

    /// <summary>Weeks at which the normal selection can run, ascending (empty when the analysis could not run).</summary>
    public List<int> ReachableWeeks { get; } = new();

    /// <summary>The week standing for every week after the last week pool (only the all-time events are offered there).</summary>
    public int? BeyondWeek { get; set; }

    /// <summary>Ending events (EndCheck) some life can reach.</summary>
    public int ReachableEndings { get; set; }

    public Dictionary<string, int> Counts { get; } = new();

    public int ErrorCount => Problems.Count(p => p.Severity == Severity.Error);

    public int WarningCount => Problems.Count(p => p.Severity == Severity.Warning);

    public bool IsValid => ErrorCount == 0;

    internal void Add(IEnumerable<Fusheng.Core.TableRules.Finding> findings)
    {
        foreach (var f in findings)
            Problems.Add(new Problem(f.IsError ? Severity.Error : Severity.Warning, f.Table, f.Record, f.Field, f.Message));
    }

    internal void Error(string table, string record, string field, string message) =>
        Problems.Add(new Problem(Severity.Error, table, record, field, message));

    internal void Warn(string table, string record, string field, string message) =>
        Problems.Add(new Problem(Severity.Warning, table, record, field, message));
}
