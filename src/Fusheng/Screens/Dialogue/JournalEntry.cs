using System.Collections;

namespace Fusheng.Screens;

/// <summary>
/// One entry of the journal, kept as data for the whole life: the event met (its line is the
/// table's own string, never a copy, and its attribute changes are the event's), the week it was
/// met in, and where the entry stands at the journal's current width and text size. Its lines are
/// broken only while a view shows it (<see cref="DialogueItem"/>'s labels keep them as ranges of
/// the event's line), so a long life costs some two dozen bytes an entry.
/// </summary>
public struct JournalEntry
{
    internal JournalEntry(EffectEvent data, int week, bool showsWeek)
    {
        Event = data;
        Week = week;
        ShowsWeek = showsWeek;
    }

    /// <summary>The event met: its line (<see cref="EffectEvent.Dialogue"/>) and its attribute changes.</summary>
    public EffectEvent Event { get; }

    /// <summary>The week the entry was written in.</summary>
    public int Week { get; }

    /// <summary>The entry carries its week's label (the first entry of its week does; a later one of the same week shares it).</summary>
    public bool ShowsWeek { get; }

    /// <summary>The entry's height at the journal's width and text size, as its view is sized.</summary>
    public float Height { readonly get; internal set; }

    /// <summary>The entry's centre, in content units from the content's top (its view's anchored position).</summary>
    public float Centre { readonly get; internal set; }

    /// <summary>The entry's top, in content units from the content's top.</summary>
    public readonly float Top => Centre - Height / 2f;

    /// <summary>The entry's bottom, in content units from the content's top.</summary>
    public readonly float Bottom => Top + Height;

    /// <summary>The line as the player reads it: "第{0}周 {1}" (put together when asked for).</summary>
    public readonly string Text => Event is null ? string.Empty : DialogueItem.WeekText(Week) + " " + Event.Dialogue;
}

/// <summary>The journal's entries, oldest first, in one array that grows as a life does and is kept from one life to the next.</summary>
public sealed class JournalEntries : IReadOnlyList<JournalEntry>
{
    private JournalEntry[] _items = new JournalEntry[64];

    public int Count { get; private set; }

    public JournalEntry this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The entry in place, to place it again.</summary>
    internal ref JournalEntry At(int index) => ref _items[index];

    internal void Add(in JournalEntry entry)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = entry;
    }

    /// <summary>Forgets every entry (the events they held go with them); the array stays for the next life.</summary>
    internal void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>The entries in order; a foreach over the list itself allocates nothing.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<JournalEntry> IEnumerable<JournalEntry>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(JournalEntries entries) : IEnumerator<JournalEntry>
    {
        private int _index = -1;

        public readonly JournalEntry Current => entries._items[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < entries.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
