namespace Fusheng.Screens;

/// <summary>
/// The settings, over the menu or over a life: the two volumes, the version, the privacy policy
/// and the user agreement, and a banner. The life does not advance while it is open
/// (<see cref="GameState.GameSetting"/>). The back control, which leaves the life for the menu,
/// is there only during a life; the close control and Esc always close the page. By keys, the
/// arrows move the focus ring over every control (a framed volume is marked and Left and Right
/// move it a tenth) and Enter presses the framed button.
/// </summary>
public sealed class GameSet : UIBase, ICloseOnEscape
{
    public const string VersionPrefix = "游戏版本 : ";

    public Slider? _musicSlider;
    public Slider? _uiSfxSlider;

    /// <summary>Layout value: the marks behind the music and the effects rows, in that order.</summary>
    public Node[] _sliderFocus = [];

    private int _focus = -1;

    /// <summary>Back to the menu, out of the life; its toggles are wired in the layout.</summary>
    public Button? _backButton;

    public Button? _privacyButton;
    public Button? _userPrivacyButton;
    public Label? _versionText;

    /// <summary>Layout values: the reading preferences' rows (text size, auto-advance interval in tenths of seconds, 朗读 and why it is greyed).</summary>
    public Slider? _textSizeSlider;
    public Label? _textSizeValue;
    public Slider? _intervalSlider;
    public Label? _intervalValue;
    public Button? _readAloudButton;
    public Label? _readAloudCaption;
    public Node? _readAloudReason;

    /// <summary>The interval's line: {0} the seconds.</summary>
    public const string IntervalFormat = "{0} 秒";

    /// <summary>The close control (Esc runs it too).</summary>
    public CloseGameSet? _close;

    private BannerAdPage? _bannerAd;
    private bool _bannerWanted;

    /// <summary>The page's banner, once the content update has ended.</summary>
    public BannerAdPage? BannerAd => _bannerAd;

    protected override void Awake()
    {
        base.Awake();
        ReadSetOrDefault();
        if (_versionText is not null) _versionText.Text = VersionPrefix + ApplicationConst.AppVersion;
        FrameWorkEvent.CheckUpdateEnd += CreateBanner;
        _privacyButton?.OnClick.AddListener(OpenPrivacyWeb);
        _userPrivacyButton?.OnClick.AddListener(OpenUserPrivacy);
    }

    protected override void OnDestroy() => FrameWorkEvent.CheckUpdateEnd -= CreateBanner;

    protected override void Start()
    {
        base.Start();
        // Bound only now, so that setting the sliders from the saved volumes changed nothing.
        _musicSlider?.OnValueChanged.AddListener(SetMusic);
        _uiSfxSlider?.OnValueChanged.AddListener(SetUISfx);
        _textSizeSlider?.OnValueChanged.AddListener(v =>
        {
            ReadingPrefs.TextSize = (int)MathF.Round(v);
            ShowReading();
        });
        _intervalSlider?.OnValueChanged.AddListener(v =>
        {
            ReadingPrefs.Interval = v / 10f;
            ShowReading();
        });
        _readAloudButton?.OnClick.AddListener(() =>
        {
            ReadingPrefs.ReadAloud = !ReadingPrefs.ReadAloud;
            if (!ReadingPrefs.ReadAloud) Speaker.Stop();
            ShowReading();
        });
    }

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Show()
    {
        base.Show();
        GameState.GameSetting = true;
        Focus(-1);
        _backButton?.Node.SetActive(GameState.IsGaming);
        ShowReading();
        if (_bannerAd is not null)
        {
            _bannerAd.IsPageShowing = true;
            _bannerWanted = true;
            ShowBannerWhenLoaded();
        }
    }

    protected override void Close()
    {
        _bannerWanted = false;
        if (_bannerAd is not null)
        {
            _bannerAd.IsPageShowing = false;
            // The next opening gets a fresh banner: a disposed one cannot be shown again.
            _bannerAd.OnDisposeAd(loadNext: true);
        }

        base.Close();
        GameState.GameSetting = false;
    }

    protected override void Update()
    {
        if (_bannerWanted)
        {
            ShowBannerWhenLoaded();
        }

        if (!IsShowing) return;
        // The keys move the focus ring over every control; a volume it frames is marked too.
        var focused = PageStack.InstanceOrNull?.Ring.Focused;
        var row = focused is null ? -1 : ReferenceEquals(focused, _musicSlider) ? 0 : ReferenceEquals(focused, _uiSfxSlider) ? 1 : -1;
        if (row != _focus) Focus(row);
    }

    /// <summary>The volume row the focus ring frames (0 music, 1 effects), or −1.</summary>
    public int FocusedSlider => _focus;

    private void Focus(int row)
    {
        _focus = row < 0 ? -1 : row % 2;
        for (var i = 0; i < _sliderFocus.Length; i++) _sliderFocus[i].SetActive(i == _focus);
    }

    /// <summary>
    /// The pad's Start: closes the settings when they are on top; otherwise opens them over the
    /// full page on top, as its 设置 would (never over a dialog or a video).
    /// </summary>
    public void ToggleByStart()
    {
        var top = PageStack.InstanceOrNull?.Top;
        if (ReferenceEquals(top, this))
        {
            CloseOnEscape();
            return;
        }

        if (top is null || top.IsScale || top.IsHiding || IsShowing || GameState.IsShowAd) return;
        ToggleSupport.Click();
        OnShow().Forget("the settings by Start");
    }

    /// <summary>Loads the banner (nothing else does before the first opening).</summary>
    public void LoadBannerAd() => _bannerAd?.LoadAd();

    public void ReadSetOrDefault()
    {
        if (_musicSlider is not null) _musicSlider.Value = AudioManager.GetSoundSet(AudioType.Music);
        if (_uiSfxSlider is not null) _uiSfxSlider.Value = AudioManager.GetSoundSet(AudioType.UISFX);
        if (_textSizeSlider is not null) _textSizeSlider.Value = ReadingPrefs.TextSize;
        if (_intervalSlider is not null) _intervalSlider.Value = ReadingPrefs.Interval * 10f;
        ShowReading();
    }

    /// <summary>
    /// The reading rows say what is chosen; 朗读 is greyed, off and says why where the system has
    /// no speech service.
    /// </summary>
    private void ShowReading()
    {
        if (_textSizeValue is not null) _textSizeValue.Text = ReadingPrefs.TextSizeNames[ReadingPrefs.TextSize];
        if (_intervalValue is not null)
        {
            _intervalValue.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, IntervalFormat, ReadingPrefs.IntervalText(ReadingPrefs.Interval));
        }

        var available = Speaker.IsAvailable;
        if (_readAloudButton is not null) _readAloudButton.Interactable = available;
        if (_readAloudCaption is not null) _readAloudCaption.Text = available && ReadingPrefs.ReadAloud ? FullScreenSwitch.On : FullScreenSwitch.Off;
        // The reason keeps its room when empty, so the switch stays at the row's end.
        if (_readAloudReason?.GetComponent<Label>() is { } reason) reason.Text = available ? string.Empty : Speaker.NoneFound;
    }

    public static void SetMusic(float value) => AudioManager.SetAudioEvent?.Invoke(AudioType.Music, value);

    public static void SetUISfx(float value) => AudioManager.SetAudioEvent?.Invoke(AudioType.UISFX, value);

    public static void OpenPrivacyWeb() => SystemBrowser.OpenPrivacyPolicy();

    public static void OpenUserPrivacy() => SystemBrowser.OpenUserAgreement();

    public bool CloseOnEscape()
    {
        if (_close is null) return false;
        _close.Trigger().Forget("closing the settings");
        return true;
    }

    private void CreateBanner()
    {
        if (!IsAlive || _bannerAd is not null) return;
        _bannerAd = new BannerAdPage(SDKManager.InstanceOrNull?.SettingBanner, this);
        LoadBannerAd();
    }

    private void ShowBannerWhenLoaded()
    {
        if (_bannerAd?.BannerAd is null || !IsShowing) return;
        _bannerWanted = false;
        _bannerAd.ShowAd(ShowAdType.Banner);
    }
}
