using System.Collections;

namespace Fusheng.Screens;

/// <summary>
/// The dialogue view's control bar: auto-advance (once this life's advertisement has been
/// watched, one event every 1.5 s until stopped or the end), and when the life is over, its
/// play-again and back-to-menu controls in their place.
/// </summary>
public sealed class AutoNext : Component
{
    /// <summary>Seconds between two auto-advance steps unless the player chose otherwise (<see cref="ReadingPrefs.Interval"/>).</summary>
    public const float Interval = GameConst.AutoReadNextInvert;

    /// <summary>One auto-advance tick; the player's life step is appended when the player is first made.</summary>
    public static Action NextAction { get => EngineContext.State<NextActionHook>().Value; set => EngineContext.State<NextActionHook>().Value = value; }

    /// <summary>Layout value: starts auto-advance.</summary>
    public Button? _autoDiaButton;

    /// <summary>Layout value: greys the start button (optional: the button greys itself when off).</summary>
    public Node? _autoMask;

    /// <summary>Layout value: stops auto-advance.</summary>
    public Button? _stopAutoDiaButton;

    public Node? _stopAutoMask;

    /// <summary>Layout value: play again, shown at the end of a life.</summary>
    public Node? _again;

    /// <summary>Layout value: back to the menu, shown at the end of a life.</summary>
    public Node? _backMenu;

    /// <summary>Layout value: the dialogue view.</summary>
    public ShowDia? _anchorDia;

    /// <summary>Layout value: the auto-advance advertisement page.</summary>
    public AutoRead? _autoReadAd;

    private bool _isAuto;
    private Routine? _autoRead;
    private bool _playerIsDead;
    private WaitForSeconds _wait = new(Interval);
    private float _waitSeconds = Interval;

    /// <summary>The life is over and its account closed: the bar offers another life or the menu.</summary>
    public bool IsAtEnd => _again is { ActiveSelf: true };

    /// <summary>Auto-advance is running.</summary>
    public bool IsAuto => _isAuto;

    /// <summary>This life's advertisement has been watched: auto-advance may start.</summary>
    public bool IsUnlocked => _autoReadAd is { IsGetReward: true };

    protected override void Awake()
    {
        _autoDiaButton?.OnClick.AddListener(StartAutoRead);
        _stopAutoDiaButton?.OnClick.AddListener(StopRead);
    }

    protected override void Start()
    {
        ReadingPrefs.Changed += () =>
        {
            if (IsAlive) SetInterval(ReadingPrefs.Interval);
        };
        var bus = EventSystemManager.Instance;
        bus.Register<NewGameStart>(EnableNext);
        bus.Register<PlayerDeadEvent>(DisableNext);
        SetButton(false);
    }

    public void SetButton(bool autoRead)
    {
        if (_autoDiaButton is not null) _autoDiaButton.Interactable = !autoRead && !_playerIsDead;
        _autoMask?.SetActive(autoRead);
        if (_stopAutoDiaButton is not null) _stopAutoDiaButton.Interactable = autoRead;
        _stopAutoMask?.SetActive(!autoRead);
    }

    /// <summary>Starts auto-advance, only once this life's advertisement has granted its reward.</summary>
    public void StartAutoRead()
    {
        if (!IsUnlocked || _isAuto || _playerIsDead) return;
        GameState.AutoRead = true;
        _isAuto = true;
        SetInterval(ReadingPrefs.Interval);
        _autoRead = StartRoutine(AutoReading());
        SetButton(true);
    }

    public void StopRead()
    {
        EndAutoRead();
        SetButton(false);
    }

    /// <summary>Auto-advance off: its own flag, the game's and its routine (the caller sets the controls).</summary>
    private void EndAutoRead()
    {
        _isAuto = false;
        GameState.AutoRead = false;
        StopRoutine(_autoRead);
        _autoRead = null;
    }

    /// <summary>The A key: auto-advance on or off, once it is unlocked for this life.</summary>
    public void ToggleAutoRead()
    {
        if (_isAuto) StopRead();
        else StartAutoRead();
    }

    public void EnableNext(NewGameStart newGameStart)
    {
        _playerIsDead = false;
        if (_autoDiaButton is not null) _autoDiaButton.Interactable = true;
    }

    public void DisableNext(PlayerDeadEvent playerDead)
    {
        StopRoutine(_autoRead);
        _autoRead = null;
        _playerIsDead = true;
        if (_autoDiaButton is not null) _autoDiaButton.Interactable = false;
    }

    /// <summary>A new life on screen: the auto-advance controls, off, the start button usable.</summary>
    public void SwitchToGameStart()
    {
        // Auto-advance is bought per life: whatever ran at the end of the last one stops here.
        EndAutoRead();
        _playerIsDead = false;
        SetButtonState(false);
    }

    public void SwitchToGameEnd() => SetButtonState(true);

    public void SetButtonState(bool isEnd)
    {
        _again?.SetActive(isEnd);
        _backMenu?.SetActive(isEnd);
        _autoDiaButton?.Node.SetActive(!isEnd);
        _stopAutoDiaButton?.Node.SetActive(!isEnd);
    }

    /// <summary>The seconds between two weeks from the next one on (a running auto-advance takes a new choice at once).</summary>
    public void SetInterval(float seconds)
    {
        if (seconds == _waitSeconds) return;
        _waitSeconds = seconds;
        _wait = new WaitForSeconds(seconds);
    }

    /// <summary>The seconds between two weeks now.</summary>
    public float IntervalSeconds => _waitSeconds;

    private IEnumerator AutoReading()
    {
        _anchorDia?.StopTip();
        while (_isAuto)
        {
            NextAction();
            yield return _wait;
        }
    }

    private sealed class NextActionHook
    {
        public Action Value = static () => { };
    }
}
