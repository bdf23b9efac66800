namespace Fusheng.Core;

/// <summary>
/// The three offers through which one range event reaches every existing week pool at once; a
/// pool created later does not receive what was offered before it. One per event index, whose
/// own handlers pass each offer to the pools it covers.
/// </summary>
public sealed class ContainerEvent
{
    /// <summary>(time, event): every pool whose week is below time takes the event.</summary>
    public Action<int, EffectEvent>? AddLessEvent;

    /// <summary>(time, event): every pool whose week is above time takes the event.</summary>
    public Action<int, EffectEvent>? AddGreaterEvent;

    /// <summary>(min, max, event): every pool whose week lies in min..max takes the event.</summary>
    public Action<int, int, EffectEvent>? AddIntervalEvent;
}
