namespace Fusheng.Tools;

public enum Severity
{
    /// <summary>The game can fail or misbehave on it: the content is invalid.</summary>
    Error,

    /// <summary>Legal but almost certainly not what the writer meant (an event that can never be offered, say).</summary>
    Warning,
}

/// <summary>One finding, located by table, record id and field.</summary>
/// <param name="Table">Asset name, "Event_Data" and so on.</param>
/// <param name="Record">The record ("event 1203", "talent 12", "level 3", "week 40"); empty for the table as a whole.</param>
/// <param name="Field">The field ("DirectJumpEvents[1]"); empty when the finding is about the record.</param>
public sealed record Problem(Severity Severity, string Table, string Record, string Field, string Message)
{
    public string Location => string.Join(' ', new[] { Table, Record, Field }.Where(s => s.Length > 0));

    public override string ToString() => $"{(Severity == Severity.Error ? "error  " : "warning")} {Location}: {Message}";
}
