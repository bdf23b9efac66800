using Fusheng.Framework;

namespace Fusheng.Core;

/// <summary>
/// The scene's keeper of the one profile: loads it once the tables are ready, announces it on
/// the bus, credits achievement rewards and writes it back after every change that matters and
/// when the application quits. The work itself is the <see cref="ProfileStore"/>'s.
/// </summary>
public sealed class UserPrefsManager : MonoSingle<UserPrefsManager>
{
    private string _localFilePath = "";
    private ProfileStore? _store;

    /// <summary>The profile in use; null until the tables have loaded.</summary>
    public PlayerData? PlayerData => _store?.PlayerData;

    /// <summary>The store behind the profile; null until the tables have loaded.</summary>
    public ProfileStore? Store => _store;

    public string LocalFilePath => _localFilePath;

    protected override void Awake()
    {
        base.Awake();
        _localFilePath = Path.Combine(AppPaths.PersistentDataPath, ApplicationConst.SaveFileName);
        LoadAllData.LoadDataSuccess += LoadLocalPlayerDataAndInit;
    }

    protected override void Start()
    {
        PlayerEvent.Instance.UpAchievement += PlayerAddAgnPtValue;
        EventSystemManager.InstanceOrNull?.Register<PlayerDeadEvent>(SaveLifeCounted);
    }

    protected override void OnDestroy()
    {
        LoadAllData.LoadDataSuccess = (LoadAllData.LoadDataSuccess - LoadLocalPlayerDataAndInit) ?? (static () => { });
        PlayerEvent.Instance.UpAchievement = (PlayerEvent.Instance.UpAchievement - PlayerAddAgnPtValue) ?? (static _ => { });
    }

    /// <summary>
    /// A life counts when it ends (<see cref="PlayerData.ThroughCount"/>), and a life told in the
    /// journal earns its plain experience then (one point per event met): both are saved at once,
    /// not only at the account's claim or at quit, so a crash or a kill on the account keeps them.
    /// The account's threefold claim adds only the rest (<see cref="LevelRules.ExperienceLeftToClaim"/>).
    /// </summary>
    private void SaveLifeCounted(PlayerDeadEvent dead)
    {
        if (!IsAlive) return;
        if (GameState.IsGaming && _store?.PlayerData is { } profile)
            profile.ExperienceValue = Saturating.Add(profile.ExperienceValue, LevelRules.LifeExperience(dead.Player.Events.Count, tripled: false));
        SavePlayerData(false);
    }

    protected override void OnApplicationQuit()
    {
        SavePlayerData(false);
    }

    /// <summary>The start-up load, run when the tables are ready.</summary>
    public void LoadLocalPlayerDataAndInit()
    {
        // The hooks are process-wide; a manager of a scene that is gone has nothing to load.
        if (!IsAlive) return;
        _store = new ProfileStore(LoadAllData.Instance.Tables, _localFilePath, ApplicationConst.SaveDataKey, ApplicationConst.SaveFilePassword);
        _store.Written += TellWhenSavesFail;
        _store.LoadLocalPlayerDataAndInit();
        EventSystemManager.Instance.Send(new AfterLoadPlayerDataFromLocal());
    }

    public void LoadUserPrefsFromLocal() => Loaded.LoadUserPrefsFromLocal();

    public bool CheckAchievementIsUpdate() => Loaded.CheckAchievementIsUpdate();

    public void CreateNewUserSave() => Loaded.CreateNewUserSave();

    public void SavePlayerData(bool updateToCloud) => _store?.SavePlayerData(updateToCloud);

    public void UpdateExp(int exp) => Loaded.UpdateExp(exp);

    public int ChangeInitAttribute(int typeId, int value) => Loaded.ChangeInitAttribute(typeId, value);

    public void ResetAttribute() => Loaded.ResetAttribute();

    private void PlayerAddAgnPtValue(Achievement achievement)
    {
        if (!IsAlive || _store?.PlayerData == null) return;
        _store.PlayerAddAgnPtValue(achievement);
    }

    /// <summary>What the player reads when the profile could not be written (a full disk, a folder gone read-only).</summary>
    public const string SaveFailedTip = "进度没能存下，请查看磁盘和权限";

    /// <summary>What the player reads when saves stop because another copy may have the data folder (its lock file was removed).</summary>
    public const string LockLostTip = "存档锁被删，本次不再保存进度";

    private bool _savesFailing;

    /// <summary>
    /// A save that fails is told once, when saves start failing, not at every change: the log has
    /// each one. A save that works again ends the run of failures.
    /// </summary>
    private void TellWhenSavesFail(bool written)
    {
        if (!written && !_savesFailing)
        {
            if (DataFolderLock.Held is { IsIntact: false }) TellLockLost();
            else TipQueue.ShowTipAction(SaveFailedTip);
        }
        _savesFailing = !written;
    }

    /// <summary>
    /// Shows <see cref="LockLostTip"/> the first time a store (the profile, the archive, the run
    /// file) stops for a lost lock, and never again this run: every store stops for the same cause.
    /// </summary>
    public static void TellLockLost()
    {
        var told = EngineContext.State<LockLossTold>();
        if (told.Done) return;
        told.Done = true;
        TipQueue.ShowTipAction(LockLostTip);
    }

    private sealed class LockLossTold
    {
        public bool Done;
    }

    private ProfileStore Loaded => _store ?? throw new InvalidOperationException("the profile is not loaded yet");
}
