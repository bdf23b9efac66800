namespace Fusheng.Core;

/// <summary>Which lives a list shows: any combination of an ending, a talent and whether the life ended.</summary>
/// <param name="EndingId">Only lives that ended with this event (an event with <c>EndCheck</c>).</param>
/// <param name="TalentId">Only lives that held this talent.</param>
/// <param name="Finished">Only finished (true) or only unfinished (false) lives.</param>
public sealed record LifeFilter(int? EndingId = null, int? TalentId = null, bool? Finished = null)
{
    public static readonly LifeFilter All = new();
}

/// <summary>One line of the list of past lives.</summary>
/// <param name="Id">The life's number in the archive, growing with each life begun.</param>
/// <param name="PlayedAt">When the life began.</param>
/// <param name="Finished">The life reached its end; false for a life left by a crash, a kill or a close and not resumed.</param>
/// <param name="EndingId">The event that ended it, or null while unfinished.</param>
/// <param name="EndingText">That event's text as it was shown; the last entry's text for an unfinished life.</param>
/// <param name="Length">Entries (steps) of the life.</param>
/// <param name="Weeks">The week the life stood at after its last step.</param>
/// <param name="Experience">The experience its account granted (the base, or three times after a video); 0 until granted.</param>
/// <param name="Talents">The talent ids, in the order chosen.</param>
public sealed record LifeSummary(
    long Id, DateTimeOffset PlayedAt, bool Finished, int? EndingId, string EndingText,
    int Length, int Weeks, int Experience, IReadOnlyList<int> Talents)
{
    /// <summary>The week of the life's first entry (0 without one).</summary>
    public int FirstWeek { get; init; }

    /// <summary>The week of the life's last entry (0 without one).</summary>
    public int LastWeek { get; init; }

    /// <summary>The weeks the life lived, as every page that names them counts (<see cref="LifeWeeks"/>).</summary>
    public int WeeksLived => LifeWeeks.Lived(Length, FirstWeek, LastWeek);
}

/// <summary>
/// The one count of the weeks a life lived, for the list of past lives, a life read again and its
/// picture alike: from the week of its first entry to the week of its last, both counted (a
/// journal from 第1周 to 第104周 lived 104 weeks). The week a life stood at after its last step is
/// not it: a life left unfinished stands at the week to come, which it never told.
/// </summary>
public static class LifeWeeks
{
    /// <summary>The weeks of a life of <paramref name="entries"/> entries from <paramref name="firstWeek"/> to <paramref name="lastWeek"/>; none without an entry.</summary>
    public static int Lived(int entries, int firstWeek, int lastWeek) => entries <= 0 ? 0 : Math.Max(1, lastWeek - firstWeek + 1);
}

/// <summary>One entry of a life's journal, as it was shown.</summary>
/// <param name="Step">0 for the first entry.</param>
/// <param name="Week">The week shown ("第{0}周").</param>
/// <param name="EventId">The event met.</param>
/// <param name="Text">The event's text as it was shown then.</param>
/// <param name="Changes">The change of each attribute by this step (index 0 is attribute 1).</param>
/// <param name="After">Each attribute after this step (index 0 is attribute 1).</param>
public sealed record LifeEntry(int Step, int Week, int EventId, string Text, IReadOnlyList<int> Changes, IReadOnlyList<int> After);

/// <summary>A whole past life: its line in the list, what it began with, and every entry.</summary>
/// <param name="Start">The attributes the life began with, after distribution (index 0 is attribute 1).</param>
public sealed record LifeRecord(LifeSummary Summary, IReadOnlyList<int> Start, IReadOnlyList<LifeEntry> Entries)
{
    public long Id => Summary.Id;
}

/// <summary>What the archive has collected over all lives, for the collection page.</summary>
/// <param name="EndingsFound">Ending event id → the first archived life that reached it.</param>
/// <param name="EventsMet">Every event met in any archived life (finished or not).</param>
/// <param name="TalentsHeld">Every talent held by any archived life.</param>
/// <param name="Lives">Lives archived.</param>
/// <param name="FinishedLives">Of those, lives that reached their end.</param>
public sealed record ArchiveCollection(
    IReadOnlyDictionary<int, long> EndingsFound, IReadOnlySet<int> EventsMet, IReadOnlySet<int> TalentsHeld,
    int Lives, int FinishedLives)
{
    /// <summary>The endings there are to find: the ids of the events that end a life, ascending.</summary>
    public static IReadOnlyList<int> EndingIds(GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        var events = tables.EventList.GameEvents;
        if (events == null) return [];
        return [.. events.Values.Where(static e => e.EndCheck).Select(static e => e.Id).Order()];
    }
}

/// <summary>What a life's account can say of it.</summary>
/// <param name="NewEnding">It reached an ending no earlier archived life had ("新结局").</param>
/// <param name="FirstMeetings">Events it was the first archived life to meet ("初见 n 件事").</param>
public readonly record struct AccountFacts(bool NewEnding, int FirstMeetings);

/// <summary>Lengths, endings and talents over the whole archive (<c>archive stats</c>).</summary>
public sealed record ArchiveStats(
    int Lives, int FinishedLives, IReadOnlyDictionary<int, int> Endings, IReadOnlyDictionary<int, int> Talents,
    int ShortestLength, int LongestLength, double MeanLength, int MedianLength);
