using Fusheng.Core;

namespace Fusheng.Tools;

/// <summary>
/// Listens to a life's hooks and, while recording, writes down each event as the dialogue view
/// shows it: the week, the event, and the attribute changes it applied.
/// </summary>
internal sealed class TraceRecorder
{
    private readonly List<(int Attribute, int Applied)> _pending = new();

    public List<TraceLine> Lines { get; } = new();

    public IReadOnlyDictionary<int, int>? StartAttributes { get; private set; }

    public bool Recording { get; private set; }

    public void Listen(PlayerEvent hooks)
    {
        // An event's changes are applied before the event is reported: gather them, then hand
        // them to the line the event makes.
        hooks.PlayerAttributeChange += (id, _, applied, _) =>
        {
            if (Recording && applied != 0) _pending.Add((id, applied));
        };
        hooks.MeetNewEvent += (week, e) =>
        {
            if (!Recording) return;
            Lines.Add(new TraceLine(week, e.Id, _pending.ToArray()));
            _pending.Clear();
        };
    }

    /// <summary>Starts a new trace once the life's attributes are set.</summary>
    public void Start(Player player)
    {
        Lines.Clear();
        _pending.Clear();
        StartAttributes = new SortedDictionary<int, int>(player.GamingAttributesDict);
        Recording = true;
    }

    public void Stop() => Recording = false;
}
