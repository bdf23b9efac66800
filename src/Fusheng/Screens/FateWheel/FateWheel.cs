using System.Globalization;

namespace Fusheng.Screens;

/// <summary>
/// The fate wheel, between lives: the profile's level and its experience bar, and the profile's
/// points spent on the starting attributes every later life begins with. When the bar is full it
/// breathes and the level-up opens; a watched video refunds the starting attributes. Leaving it
/// saves the profile and gives the attribute rows back to the next life.
/// </summary>
public sealed class FateWheel : AttributeChange, ICloseOnEscape, IOwnArrowKeys
{
    public const string LevelFormat = "LV.{0}";
    public const string ExperienceFormat = "经验 {0} / {1}";
    public const string MaxLevelLine = "已至满级";

    /// <summary>The line over the page's buttons that names its keys (a point spent here stays: Left takes none back).</summary>
    public const string KeysLine = "方向键 选择、加点　·　Enter：升级　·　V：洗去命格　·　Esc：返回";

    /// <summary>The key line while a pad is what was used last: the ring (D-pad and A) reaches the rows' + and 升级.</summary>
    public const string PadKeysLine = "十字键与〔A〕 加点、升级　·　〔X〕：洗去命格　·　〔B〕：返回";

    /// <summary>Layout values: the bar's fill (0 … 1), the level, the experience line, the level-up button.</summary>
    public Image? _expSlider;
    public Label? _levelText;
    public Label? _expText;
    public Button? _upLevelButton;

    public ResetAttribute? _resetAttribute;
    public UpLevel? _upLevel;

    /// <summary>Layout value: the breathing shown instead of the bar while a level-up waits.</summary>
    public SkeletonAnimation? _upBreath;

    /// <summary>Layout value: the glow of the breathing bar, put out while the level-up sheet lies over the page.</summary>
    public Node? _upGlow;

    /// <summary>Layout values: the bar's track and fill, hidden while a level-up waits.</summary>
    public Node? _levelBg;
    public Node? _levelBar;

    /// <summary>Layout value: the toggle that leaves the page.</summary>
    public CloseFateWheel? _close;

    /// <summary>A level-up waits: the bar is full and the level below the maximum.</summary>
    public bool CanLevelUp => _upLevelButton is { Interactable: true };

    /// <summary>The bar's fill as last shown.</summary>
    public float Fill => _expSlider?.FillAmount ?? 0f;

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Show()
    {
        GameState.FateWheel = true;
        if (UserPrefsManager.InstanceOrNull?.PlayerData is { } profile)
        {
            ShowAttributes(StartingValues(profile), profile.AvailableAgnPtValue);
            RefreshAfterUpdateLevel(profile);
        }
        else
        {
            Log.Error("the fate wheel has no profile to show");
        }

        _resetAttribute?.LoadAllAd();
        _upLevel?.LoadAllAd();
        base.Show();
    }

    protected override void Close()
    {
        UserPrefsManager.InstanceOrNull?.SavePlayerData(true);
        GameState.FateWheel = false;
        base.Close();
        _resetAttribute?.DisposeAllAdd();
        _upLevel?.DisposeAllAdd();
    }

    /// <summary>The bar, the level and the points to spend, as the profile now stands.</summary>
    public void RefreshAfterUpdateLevel(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        ShowExpBar(playerData);
        PlayerRemainingAttributeCountChange(playerData.AvailableAgnPtValue);
        foreach (var item in _items) item.CheckCanChange();
    }

    public void ShowExpBar(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        var tables = LoadAllData.Instance.Tables;
        var level = playerData.GetLevel();
        var atMax = playerData.Level >= tables.MaxLevel;
        var need = LevelRules.NextLevelCost(playerData, tables);
        // A level without a cost (or missing from the table) counts as full: nothing to wait for.
        var x = need > 0 ? playerData.ExperienceValue / (float)need : 1f;
        if (_expSlider is not null) _expSlider.FillAmount = Math.Clamp(x, 0f, 1f);
        if (_levelText is not null) _levelText.Text = string.Format(CultureInfo.InvariantCulture, LevelFormat, level);
        if (_expText is not null)
        {
            _expText.Text = atMax ? MaxLevelLine : string.Format(CultureInfo.InvariantCulture, ExperienceFormat, playerData.ExperienceValue, need);
        }

        // At the top level the bar stays a bar: a breathing invitation to a step that cannot be taken would mislead.
        var waiting = x >= 1f && !atMax;
        if (_upBreath is not null)
        {
            var wasOn = _upBreath.Node.ActiveSelf;
            _upBreath.Node.SetActive(waiting);
            if (waiting && !wasOn && _upBreath.HasAnimation("animation")) _upBreath.AnimationState.SetAnimation(0, "animation", true);
        }

        _levelBar?.SetActive(!waiting);
        _levelBg?.SetActive(!waiting);
        if (_upLevelButton is not null) _upLevelButton.Interactable = waiting;
    }

    /// <summary>
    /// While the level-up sheet is open it does the breathing: the bar beneath the dim holds still,
    /// gold without its glow, and breathes again once the sheet has gone.
    /// </summary>
    public void HoldBreath(bool held)
    {
        _upGlow?.SetActive(!held);
        if (_upBreath is not null) _upBreath.TimeScale = held ? 0f : 1f;
    }

    /// <summary>The bar breathes now (a level-up waits and no sheet lies over it).</summary>
    public bool IsBreathing => _upBreath is { Node.ActiveInHierarchy: true, TimeScale: > 0f } && _upGlow is not { ActiveSelf: false };

    /// <summary>The refund offer's bonus: every starting attribute back to the points, each row at 0.</summary>
    public void ResetAttribute()
    {
        RefundStartingAttributes();
        if (UserPrefsManager.InstanceOrNull?.PlayerData is { } profile) RefreshAfterUpdateLevel(profile);
    }

    protected override void Update()
    {
        // Keys: Up and Down choose a row, Right spends a point on it, Enter or Space opens a waiting level-up, V the refund offer.
        if (!IsShowing || IsHiding) return;
        if ((PageStack.KeyDown(this, Key.Enter) || PageStack.KeyDown(this, Key.Space)) && _upLevelButton is { } up)
        {
            up.Press();
            return;
        }

        if (PageStack.KeyDown(this, Key.V) && _resetButton is { } reset)
        {
            reset.Press();
            return;
        }

        RowKeys(PageStack.KeyDown);
    }

    /// <summary>Layout value: the refund offer's button (V presses it, as on every page with a video offer).</summary>
    public Button? _resetButton;

    public bool CloseOnEscape()
    {
        if (_close is null || !IsShowing || IsHiding) return false;
        _close.Trigger().Forget("leaving the fate wheel");
        return true;
    }

    private static IEnumerable<KeyValuePair<int, int>> StartingValues(PlayerData profile)
    {
        if (profile.Attributes is null) yield break;
        foreach (var (id, attribute) in profile.Attributes) yield return KeyValuePair.Create(id, attribute?.Value ?? 0);
    }
}
