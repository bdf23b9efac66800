namespace Fusheng.Scenes;

/// <summary>
/// The main menu's quiet line: loading, then the lives lived and the level once the profile is
/// there, or what went wrong when the tables or the save do not load.
/// </summary>
public sealed class TitleStatus : Component
{
    public const string Loading = "正在展卷……";
    public const string Ready = "已历 {0} 世 · LV.{1}";

    /// <summary>While the menu waits for the channel to let the player in.</summary>
    public const string Waiting = "稍候片刻，正在核对身份……";

    public Label? Line;

    /// <summary>The lines under the status that say what went wrong; empty while all is well.</summary>
    public Label? Detail;

    private bool _waiting;
    private bool _failed;

    /// <summary>The menu is locked waiting for the channel: the line says so instead of the lives and level.</summary>
    public bool IsWaiting
    {
        get => _waiting;
        set
        {
            _waiting = value;
            Refresh();
        }
    }

    protected override void Awake()
    {
        if (Line is not null)
        {
            Line.Text = Loading;
        }
    }

    protected override void Start()
    {
        EventSystemManager.Instance.Register<AfterLoadPlayerDataFromLocal>(OnProfileReady);
        EventSystemManager.Instance.Register<GameDataLoadFailed>(OnLoadFailed);
        // The load may have failed before this page started.
        if (LoadAllData.InstanceOrNull?.Failure is { } failure)
        {
            Show(failure);
        }
    }

    private void OnLoadFailed(GameDataLoadFailed e)
    {
        if (IsAlive)
        {
            Show(e.Failure);
        }
    }

    private void Show(GameDataLoadFailure failure)
    {
        _failed = true;
        if (Line is not null)
        {
            Line.Text = GameDataLoadFailure.Title;
            Line.Color = Palette.Seal;
            Line.Bold = true;
        }

        if (Detail is not null)
        {
            Detail.Text = failure.PlayerMessage;
        }
    }

    private void OnProfileReady(AfterLoadPlayerDataFromLocal _)
    {
        if (!IsAlive || Line is null)
        {
            return;
        }

        Refresh();
        if (UserPrefsManager.Instance.Store is not { } store || Detail is null)
        {
            return;
        }

        if (store.LeftAlone is { } problem)
        {
            Detail.Text = SaveLeftAlone(problem);
        }
        else if (store.LastSaveFailed)
        {
            Detail.Text = SaveNotWritten(store.FilePath);
        }
        else if (PreferenceSaves.TakeUntold() is { } prefs)
        {
            // The update's saves of the preferences failed before there was a menu to say so.
            Detail.Text = PreferenceSaves.NotSavedDetail(prefs);
        }
    }

    /// <summary>What the player reads when the profile could not be written at start (a full disk, a folder that may not be written).</summary>
    public static string SaveNotWritten(string path) =>
        $"存档写不进去：\n{path}\n\n本次的进度可能存不下。请检查磁盘空间和存档文件夹的权限，然后重开游戏。";

    /// <summary>Writes the lives and the level of the profile (or the waiting line), when there is a profile (the line is left as it is otherwise).</summary>
    public void Refresh()
    {
        if (Line is null || _failed || UserPrefsManager.InstanceOrNull?.PlayerData is not { } profile)
        {
            return;
        }

        Line.Text = _waiting ? Waiting : string.Format(Ready, profile.ThroughCount, profile.GetLevel());
    }

    /// <summary>What the player reads when the save file could not be opened and is kept as it is.</summary>
    public static string SaveLeftAlone(SaveFileCorruptException problem) => problem.Problem switch
    {
        SaveFileProblem.Sealed =>
            $"存档打不开：\n{problem.FilePath}\n\n它按另一个存档密码加密（密码设置可能改过），也可能已损坏。文件原样保留，本次的进度不会存下；恢复原来的密码设置后重开游戏即可。",
        _ when FileKinds.Of(problem.FilePath) is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown) =>
            $"存档的位置上不是存档文件本身（是链接、文件夹或特殊文件）：\n{problem.FilePath}\n\n游戏不顺着它写，也不替换它，本次的进度不会存下。把存档文件本身放回这里，然后重开游戏。",
        _ => $"存档读不出来：\n{problem.FilePath}\n\n文件原样保留，本次的进度不会存下。请检查文件的权限与磁盘，然后重开游戏。",
    };
}
