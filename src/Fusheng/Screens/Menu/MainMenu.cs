namespace Fusheng.Screens;

/// <summary>
/// The hub of the game: a new life, the fate wheel, the achievements and the settings. On its
/// first show it stays locked until the channel's anti-addiction check lets the player play (and
/// the profile has loaded, since every button needs it); the check runs once per run of the game,
/// and every later show finds the menu open. The update page shows it when the content is up to
/// date.
/// </summary>
public sealed class MainMenu : UIBase, IFangChenMiCallBack, ILoginStateCallBack, ICloseOnEscape
{
    /// <summary>The group that locks the menu's controls (the fades only ever touch the page's own group).</summary>
    public AlphaGroup? _lock;

    /// <summary>The column of buttons (its alpha is <see cref="LockedAlpha"/> while the menu is locked).</summary>
    public AlphaGroup? _actions;

    /// <summary>The buttons in the order of the keys 1–4; Enter and Space press the first.</summary>
    public Button[] _buttons = [];

    /// <summary>Layout value: the quiet 离开 (desktop only), which Esc presses: it asks whether to leave the game.</summary>
    public Button? _leave;

    /// <summary>The quiet line: loading, lives lived and level, or what went wrong.</summary>
    public TitleStatus? _status;

    /// <summary>Layout value: "接着过这一世", shown only while a life left in progress can go on.</summary>
    public Button? _resume;

    private bool _isNotFirstShow;
    private bool _updateEnded;
    private bool _checkStarted;
    private bool _checkPassed;
    private bool _checkRefused;

    /// <summary>
    /// How strongly the buttons show while the menu waits: nearly full. Fading the column fades each
    /// piece of a button on its own, so its ink edge shows through its face and greys it; a touch
    /// below 1 keeps that faint and still tells a scripted run the menu is not open yet. The
    /// waiting line says why the buttons do not answer.
    /// </summary>
    public const float LockedAlpha = 0.92f;

    /// <summary>
    /// How the menu asks the channel whether the player may play; the answer comes back through
    /// <see cref="OnFangChenMiPass"/> or <see cref="OnFangChenMiNotPass"/>. The game asks the
    /// channel SDK (<see cref="SDKManager"/>); tests put their own answer here.
    /// </summary>
    public static Action<MainMenu> CheckChannel { get => S.CheckChannel; set => S.CheckChannel = value ?? DefaultCheck; }

    /// <summary>The anti-addiction check has been asked for (it is asked once per run).</summary>
    public bool CheckStarted => _checkStarted;

    /// <summary>The menu's buttons react.</summary>
    public bool IsUnlocked => _lock?.Interactable ?? CanvasGroup.Interactable;

    protected override void Awake()
    {
        base.Awake();
        // The channel exists only once the content update has ended; the check waits for it.
        FrameWorkEvent.CheckUpdateEnd += OnUpdateEnd;
    }

    protected override void OnDestroy() => FrameWorkEvent.CheckUpdateEnd -= OnUpdateEnd;

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        SDKManager.InstanceOrNull?.RegisterLoginCallBack(this);
        EventSystemManager.Instance.Register<AfterLoadPlayerDataFromLocal>(_ => OnProfileReady());
    }

    protected override void Show()
    {
        base.Show();
        _status?.Refresh();
        RefreshResume();
        if (!_isNotFirstShow)
        {
            _isNotFirstShow = true;
            SetLocked(true);
            if (_updateEnded)
            {
                StartCheck();
            }
        }
        else
        {
            UpdateLock();
        }
    }

    protected override void Update()
    {
        if (!IsShowing || _buttons.Length == 0)
        {
            return;
        }

        if (PageStack.KeyDown(this, Key.R) && _resume is { Node.ActiveSelf: true } resume)
        {
            resume.Press();
            return;
        }

        if (PageStack.KeyDown(this, Key.Enter) || PageStack.KeyDown(this, Key.Space))
        {
            _buttons[0].Press();
            return;
        }

        for (var i = 0; i < _buttons.Length && i < 9; i++)
        {
            if (PageStack.KeyDown(this, Key.D1 + i))
            {
                _buttons[i].Press();
                return;
            }
        }
    }

    /// <summary>Esc asks whether to leave the game, as 离开 does (nothing where there is no 离开, or while the menu is locked).</summary>
    public bool CloseOnEscape() => IsShowing && !IsHiding && _leave is { IsInteractableNow: true } leave && leave.Press();

    /// <summary>The channel's login page (the TapTap channel's), when the layout gives one.</summary>
    public TaptapLoginUI? taptapLoginUi;

    /// <summary>
    /// For a layout that binds it to a control: with a logged-in user the channel's check runs,
    /// otherwise the channel's login page shows. Nothing in the game calls it.
    /// </summary>
    public void WhenShowCheck()
    {
        if (SDKManager.InstanceOrNull is not { } sdk) return;
        if (sdk.Channel is { IsLogin: true })
        {
            sdk.CheckFangChenMi();
        }
        else
        {
            taptapLoginUi?.ShowLoginPage().Forget("the channel's login page");
        }
    }

    /// <summary>The channel lets the player play: the menu opens (once the profile is there).</summary>
    public void OnFangChenMiPass()
    {
        _checkPassed = true;
        UpdateLock();
    }

    /// <summary>The channel refuses: the menu stays locked and its status stops saying it is waiting; the menu shows no message of its own.</summary>
    public void OnFangChenMiNotPass()
    {
        Log.Info("anti-addiction check not passed; the menu stays locked");
        _checkRefused = true;
        if (_status is not null) _status.IsWaiting = false;
    }

    public void OnLogin() { }

    public void OnLoginFail() { }

    public void OnLogout() { }

    public void OnLogged() { }

    private void OnUpdateEnd()
    {
        if (!IsAlive || _updateEnded)
        {
            return;
        }

        _updateEnded = true;
        if (_isNotFirstShow)
        {
            StartCheck();
        }
    }

    private void StartCheck()
    {
        if (_checkStarted)
        {
            return;
        }

        _checkStarted = true;
        CheckChannel(this);
    }

    private void OnProfileReady()
    {
        if (!IsAlive)
        {
            return;
        }

        _status?.Refresh();
        RefreshResume();
        UpdateLock();
    }

    /// <summary>Shows "接着过这一世" while a life left in progress can go on, and tells what the archive's open had to say.</summary>
    public void RefreshResume()
    {
        var archive = ArchiveManager.InstanceOrNull;
        if (archive is not null && !GameState.IsGaming) archive.RefreshPending();
        _resume?.Node.SetActive(archive?.CanResume == true);
        if (IsShowing) archive?.TellNotices();
    }

    private void UpdateLock() => SetLocked(!(_checkPassed && UserPrefsManager.InstanceOrNull?.PlayerData is not null));

    private void SetLocked(bool locked)
    {
        var group = _lock ?? CanvasGroup;
        // The channel's "checking" notice ends as the menu opens: it never drifts onto the next page.
        if (!locked && !group.Interactable) MainActivity.InstanceOrNull?.EndToast();
        group.Interactable = !locked;
        if (_actions is not null)
        {
            _actions.Alpha = locked ? LockedAlpha : 1f;
        }

        // The quiet line says why while the check runs; a refused check leaves it be.
        if (_status is not null && (!locked || !_checkRefused)) _status.IsWaiting = locked;
    }

    private static void DefaultCheck(MainMenu menu)
    {
        if (SDKManager.InstanceOrNull is not { } sdk)
        {
            Log.Error("main menu: no channel SDK in this scene; the menu stays locked");
            return;
        }

        sdk.RegisterFcmCallBack(menu);
        sdk.CheckFangChenMi();
    }

    private static Hooks S => EngineContext.State<Hooks>();

    private sealed class Hooks
    {
        public Action<MainMenu> CheckChannel = DefaultCheck;
    }
}
