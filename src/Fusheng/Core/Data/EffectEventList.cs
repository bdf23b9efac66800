namespace Fusheng.Core;

/// <summary>The events table ("Event_Data"): every event keyed by its id, in the order of the asset.</summary>
public sealed class EffectEventList
{
    private Dictionary<int, EffectEvent> _gameEvents = null!;

    /// <summary>Absent until the table is loaded.</summary>
    public Dictionary<int, EffectEvent> GameEvents
    {
        get => _gameEvents;
        set => _gameEvents = value;
    }
}
