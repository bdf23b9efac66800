using System.Collections;

namespace Fusheng.Screens;

/// <summary>
/// The page a life is played on: the attribute strip, the journal of the weeks, the control bar.
/// Showing it starts the life's telling with its first event; each tap in the middle (or Space,
/// or Enter) adds the next; at death the end-of-life account comes over it, and when that closes
/// the bar offers another life or the way back to the menu.
/// </summary>
public sealed class ShowDia : UIBase, ICloseOnEscape, INoFocusRing
{
    /// <summary>Seconds without a new event before the hint shows.</summary>
    public const float IdleSeconds = 3f;

    public CycleDialogueView? _cycleDia;

    public AutoNext? _autoNextButton;

    public CloseAccount? _closePage;

    public AutoRead? _autoRead;

    /// <summary>Layout value: the life being told, step by step, for the chart of the life so far.</summary>
    public LifeSoFar? _lifeSoFar;

    /// <summary>Layout value: the control bar's 设置 (Esc presses it during a life).</summary>
    public Button? _settingsButton;

    /// <summary>Layout value: how far Up and Down scroll the journal (a line of its text).</summary>
    public float _lineStep = 66f;

    /// <summary>Layout value: the breathing of the idle hint.</summary>
    public BreatheTip? _tipBreathe;

    /// <summary>Layout value: the idle hint's node.</summary>
    public Node? _tipBreatheObj;

    private bool _showTiping;
    private Routine? _cancellationTip;
    private bool _playerIsDead;
    private readonly WaitForSeconds _wait = new(IdleSeconds);

    public bool PlayerIsDead => _playerIsDead;

    /// <summary>Set by "接着过这一世": the next show tells the restored life's journal again instead of taking its first step.</summary>
    public bool ResumeOnShow { get; set; }

    /// <summary>The idle hint is on screen.</summary>
    public bool IsHintShowing => _tipBreatheObj is { ActiveSelf: true };

    protected override void Awake()
    {
        base.Awake();
        PlayerEvent.Instance.MeetNewEvent += ShowNewDiaWhileAlive;
    }

    protected override void OnDestroy() =>
        PlayerEvent.Instance.MeetNewEvent = (PlayerEvent.Instance.MeetNewEvent - ShowNewDiaWhileAlive) ?? (static (_, _) => { });

    private void ShowNewDiaWhileAlive(int lifetime, EffectEvent effectEvent)
    {
        if (IsAlive) ShowNewDia(lifetime, effectEvent);
    }

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        EventSystemManager.Instance.Register<PlayerDeadEvent>(WhenFirstDead);
    }

    protected override void Show()
    {
        base.Show();
        _playerIsDead = false;
        _autoNextButton?.SwitchToGameStart();
        _autoNextButton?.SetButton(false);
        if (PlayerManager.InstanceOrNull?.Player is { } player)
        {
            // Every label shows its starting value, without a tip.
            foreach (var (id, value) in player.GamingAttributesDict)
            {
                PlayerEvent.Instance.PlayerAttributeChange(id, value, 1, true);
            }
        }

        GameState.IsGaming = true;
        _cycleDia?.ResetContent();
        // The views the journal shows are made now, not one a step during the life's first weeks.
        _cycleDia?.PrepareViews();
        if (ResumeOnShow)
        {
            ResumeOnShow = false;
            RetellJournal();
        }
        else
        {
            PlayerManager.InstanceOrNull?.Player?.RunNext();
        }

        _tipBreatheObj?.SetActive(false);
        StopRoutine(_cancellationTip);
        _showTiping = true;
        _cancellationTip = StartRoutine(IdleHint());

        _closePage?.LoadAllAd();
        _autoRead?.LoadAllAd();
        _autoRead?.InitGetReward();
    }

    protected override void Resume()
    {
        base.Resume();
        GameState.AutoRead = false;
    }

    protected override void Close()
    {
        // A life left mid-way (the settings' way back to the menu) stops here: auto-advance would
        // otherwise play it on unseen and bring its account up over the menu.
        _autoNextButton?.StopRead();
        _cycleDia?.ResetContent();
        // The values the life's last steps raised speak of it alone: none rises on over the menu.
        ValueTipManager.EndAll();
        Speaker.Stop();
        base.Close();
        StopTip();
        _closePage?.DisposeAllAdd();
        _autoRead?.DisposeAllAdd();
    }

    /// <summary>A resumed life's entries, as they were shown before it stopped.</summary>
    private void RetellJournal()
    {
        if (_cycleDia is null || PlayerManager.InstanceOrNull?.Player is not { } player) return;
        var weeks = ArchiveManager.InstanceOrNull?.Recorder?.Weeks;
        var events = player.Events;
        for (var i = 0; i < events.Count; i++)
        {
            if (player.Tables.FindEvent(events[i]) is not { } e) continue;
            _cycleDia.AddNewOne(weeks is not null && i < weeks.Count ? weeks[i] : player.SurvivalTime, e);
        }
    }

    /// <summary>Every event met adds its entry; the first after the opening one also ends the idle hint for good.</summary>
    public void ShowNewDia(int lifetime, EffectEvent effectEvent)
    {
        if (_cycleDia is null || !IsShowing) return;
        var entry = _cycleDia.AddNewOne(lifetime, effectEvent);
        StopTip();
        // 朗读: the newest entry, as the player reads it, week and all.
        if (ReadingPrefs.ReadAloud) Speaker.Say(entry.Text);
    }

    public void WhenFirstDead(PlayerDeadEvent playerDeadEvent)
    {
        StopTip();
        _playerIsDead = true;
    }

    public void ShowTip()
    {
        if (_playerIsDead || _tipBreatheObj is null) return;
        _tipBreatheObj.SetActive(true);
        _tipBreathe?.Onshow();
    }

    public void StopTip()
    {
        if (!_showTiping) return;
        StopRoutine(_cancellationTip);
        _cancellationTip = null;
        _showTiping = false;
        _tipBreatheObj?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsShowing || _cycleDia is null) return;
        if ((PageStack.KeyDown(this, Key.Space) || PageStack.KeyDown(this, Key.Enter)) && _cycleDia.IsUncovered)
        {
            // At the end of a life the same keys take the offer of another.
            if (_autoNextButton is { IsAtEnd: true } end) end._again?.GetComponent<Button>()?.Press();
            else _cycleDia.Advance();
        }
        else if ((PageStack.KeyDown(this, Key.A) || PageStack.KeyDown(this, Key.PadX)) && _autoNextButton is { } bar && !_playerIsDead)
        {
            // Before this life's video, A opens the offer that unlocks it, as 自动播放 does.
            if (bar.IsUnlocked) bar.ToggleAutoRead();
            else bar._autoDiaButton?.Press();
        }
        else
        {
            ScrollKeys();
        }
    }

    /// <summary>Up and Down a line (the pad's D-pad too), Page Up and Page Down a view (its shoulders), Home the first week and End the newest.</summary>
    private void ScrollKeys()
    {
        if (_cycleDia is not { } journal) return;
        var line = _lineStep;
        var page = MathF.Max(line, journal.ViewHeight - line);
        if (PageStack.KeyDown(this, Key.Down) || PageStack.KeyDown(this, Key.PadDown)) journal.ScrollBy(line);
        else if (PageStack.KeyDown(this, Key.Up) || PageStack.KeyDown(this, Key.PadUp)) journal.ScrollBy(-line);
        else if (PageStack.KeyDown(this, Key.PageDown) || PageStack.KeyDown(this, Key.PadRightShoulder)) journal.ScrollBy(page);
        else if (PageStack.KeyDown(this, Key.PageUp) || PageStack.KeyDown(this, Key.PadLeftShoulder)) journal.ScrollBy(-page);
        else if (PageStack.KeyDown(this, Key.Home)) journal.ScrollToFirst();
        else if (PageStack.KeyDown(this, Key.End)) journal.ScrollToNewest();
    }

    /// <summary>Esc at the end of a life goes back to the menu; during a life it opens the settings, as 设置 does.</summary>
    public bool CloseOnEscape()
    {
        if (_autoNextButton is { IsAtEnd: true } end) return end._backMenu?.GetComponent<Button>() is { } back && back.Press();
        return !_playerIsDead && _settingsButton is { } settings && settings.Press();
    }

    private IEnumerator IdleHint()
    {
        yield return _wait;
        ShowTip();
    }
}
