namespace Fusheng.Core;

/// <summary>Callbacks through which the screens follow a life; subscribers are called in subscription order.</summary>
public sealed class PlayerEvent : SingleBase<PlayerEvent>
{
    /// <summary>(typeId, delta) → the attribute's value after the attempt; set by <see cref="PlayerManager"/>.</summary>
    public Func<int, int, int>? ChangeAttribute;

    /// <summary>(remaining points).</summary>
    public Action<int> RemainingAttributeCountChange = _ => { };

    /// <summary>(week before the event's time effect, event): once per applied event.</summary>
    public Action<int, EffectEvent> MeetNewEvent = (_, _) => { };

    /// <summary>Once per newly unlocked achievement.</summary>
    public Action<Achievement> UpAchievement = _ => { };

    /// <summary>(id, newValue, appliedDelta, isInit) after every capped attribute change.</summary>
    public Action<int, int, int, bool> PlayerAttributeChange = (_, _, _, _) => { };

    /// <summary>(player) before the first step of a life draws its event; the archive begins the life's record here.</summary>
    public Action<Player> LifeStarting = _ => { };

    /// <summary>
    /// (player, week before the event's time effect, event, whether it ended the life) once per
    /// step taken, after the step's checks and before a death is counted and told: the archive and
    /// the saved run follow the life here.
    /// </summary>
    public Action<Player, int, EffectEvent, bool> StepTaken = (_, _, _, _) => { };

    /// <summary>
    /// (player) once a death has been counted and told, the profile's save that counts it done:
    /// the saved run of the life is removed here, never before the life is counted.
    /// </summary>
    public Action<Player> LifeCounted = _ => { };
}
