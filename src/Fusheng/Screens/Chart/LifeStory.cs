namespace Fusheng.Screens;

/// <summary>
/// One life as the pages that look back at it read it: its talents, its entries, the attributes
/// after each entry, how it ended. Made from the life just told (the account) or from the
/// archive (a life read again).
/// </summary>
public sealed class LifeStory
{
    /// <summary>The archive's id of the life, when it came from there.</summary>
    public long? ArchiveId { get; init; }

    public IReadOnlyList<string> Talents { get; init; } = [];

    public IReadOnlyList<LifeMoment> Moments { get; init; } = [];

    /// <summary>The attributes as they stood after each entry (entry i: step i).</summary>
    public LifeSeries Series { get; init; } = new();

    public bool Finished { get; init; }

    public DateTimeOffset PlayedAt { get; init; } = DateTimeOffset.Now;

    /// <summary>The last line of the life, or an empty text when it has none.</summary>
    public string EndingLine => Moments.Count > 0 ? Moments[^1].Text : string.Empty;

    /// <summary>Weeks the life lived, its first entry's week and its last's both counted, as the past lives' list counts them.</summary>
    public int Weeks => LifeWeeks.Lived(Moments.Count, Moments.Count > 0 ? Moments[0].Week : Series.StartWeek, Moments.Count > 0 ? Moments[^1].Week : Series.LastWeek);

    /// <summary>
    /// Three entries that tell the life in short: the first, the one that moved the attributes
    /// most, and the last before the ending (fewer when the life was shorter).
    /// </summary>
    public IReadOnlyList<LifeMoment> KeyMoments()
    {
        var n = Moments.Count;
        if (n == 0) return [];
        // The ending has a line of its own; the moments come from before it.
        var last = Finished && n > 1 ? n - 2 : n - 1;
        var picks = new SortedSet<int> { 0, last };
        var best = -1;
        var bestSwing = -1;
        for (var i = 1; i < last; i++)
        {
            var swing = Swing(i);
            if (swing > bestSwing)
            {
                bestSwing = swing;
                best = i;
            }
        }

        if (best > 0) picks.Add(best);
        return [.. picks.Select(i => Moments[i])];
    }

    private int Swing(int i)
    {
        if (i >= Series.Count || i < 1) return 0;
        var now = Series.ValuesAt(i);
        var before = Series.ValuesAt(i - 1);
        var sum = 0;
        for (var k = 0; k < now.Length; k++) sum += Math.Abs(now[k] - before[k]);
        return sum;
    }

    /// <summary>An archived life: its talents by name (an id the tables no longer hold is left out), its entries and the attributes after each.</summary>
    public static LifeStory FromRecord(LifeRecord record, GameTables? tables)
    {
        ArgumentNullException.ThrowIfNull(record);
        var talents = new List<string>();
        foreach (var id in record.Summary.Talents)
        {
            if (tables?.FindTalent(id) is { } t) talents.Add(t.Name);
        }

        var series = new LifeSeries(record.Entries.Count)
        {
            Start = record.Start.Count == LifeSeries.AttributeCount ? [.. record.Start] : null,
            StartWeek = record.Entries.Count > 0 ? record.Entries[0].Week : 0,
            Ended = record.Summary.Finished,
        };
        var moments = new List<LifeMoment>(record.Entries.Count);
        foreach (var entry in record.Entries)
        {
            if (entry.After.Count == LifeSeries.AttributeCount) series.Add(entry.Week, [.. entry.After]);
            moments.Add(new LifeMoment(entry.Week, entry.Text, entry.EventId));
        }

        return new LifeStory
        {
            ArchiveId = record.Id,
            Talents = talents,
            Moments = moments,
            Series = series,
            Finished = record.Summary.Finished,
            PlayedAt = record.Summary.PlayedAt,
        };
    }

    /// <summary>The life just told: the talents held, the journal's entries and the chart's steps.</summary>
    public static LifeStory FromLife(Player player, LifeSoFar soFar)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(soFar);
        var talents = new List<string>();
        foreach (var id in player.TalentIds)
        {
            if (id != 0 && player.Tables.FindTalent(id) is { } t) talents.Add(t.Name);
        }

        return new LifeStory
        {
            Talents = talents,
            Moments = [.. soFar.Moments],
            Series = soFar.Series,
            Finished = player.IsDead,
        };
    }
}
