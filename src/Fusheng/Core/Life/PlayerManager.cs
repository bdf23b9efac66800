namespace Fusheng.Core;

/// <summary>Owns the one <see cref="Player"/> of the run, prepares it for each life and routes attribute changes.</summary>
public sealed class PlayerManager : MonoSingle<PlayerManager>
{
    /// <summary>Null until the first <see cref="InitPlayer"/>.</summary>
    public Player? Player { get; private set; }

    protected override void Start()
    {
        var bus = EventSystemManager.Instance;
        bus.Register<SelectTalentEvent>(AddTalent);
        bus.Register<AfterLoadPlayerDataFromLocal>(AfterLoadInit);
        PlayerEvent.Instance.ChangeAttribute = ChangeAttribute;
    }

    protected override void OnDestroy()
    {
        if (PlayerEvent.Instance.ChangeAttribute == ChangeAttribute) PlayerEvent.Instance.ChangeAttribute = null;
        if (_nextAction is not null) AutoNext.NextAction = (AutoNext.NextAction - _nextAction) ?? (static () => { });
        _nextAction = null;
    }

    private Action? _nextAction;

    /// <summary>
    /// Prepares the player for a new life from the starting values and the profile's starting
    /// attributes. Asked for before the tables and the profile are loaded, it only makes the
    /// player; the load prepares it when it ends.
    /// </summary>
    public void InitPlayer()
    {
        if (Player == null)
        {
            // The player reads the tables of the loader as they stand, not the ones of this
            // moment: a player made before the load ends plays on the loaded tables.
            var data = LoadAllData.Instance;
            var player = new Player(() => data.Tables, CurrentProfile);
            Player = player;
            // A player whose manager is gone must not step along: the hook is left when it is destroyed.
            _nextAction = () =>
            {
                if (IsAlive) player.RunNext();
            };
            AutoNext.NextAction += _nextAction;
        }
        if (UserPrefsManager.InstanceOrNull?.PlayerData == null)
        {
            Log.Debug("player init waits for the profile");
            return;
        }
        Player.PrepareNewLife();
    }

    private static PlayerData CurrentProfile() =>
        UserPrefsManager.Instance.PlayerData ?? throw new InvalidOperationException("the profile is not loaded yet");

    private void AfterLoadInit(AfterLoadPlayerDataFromLocal afterLoadPlayerDataFromLocal)
    {
        InitPlayer();
        Player!.CheckAllAchievement();
    }

    private void AddTalent(SelectTalentEvent selectTalent) => Player?.AddTalent(selectTalent);

    /// <summary>On the fate wheel the rows change the profile's starting attributes, otherwise this life's.</summary>
    private int ChangeAttribute(int typeId, int value)
    {
        if (GameState.FateWheel) return UserPrefsManager.Instance.ChangeInitAttribute(typeId, value);
        return Player?.ChangeAttribute(typeId, value) ?? 0;
    }
}
