namespace Fusheng.Screens;

/// <summary>
/// The start of a life: the player spends this life's points on the six attributes, one at a
/// time or all at once at random, and may watch a video for five more.
/// </summary>
public sealed class GameAttributeChange : AttributeChange, ICloseOnEscape, IOwnArrowKeys
{
    /// <summary>Layout values: the random button, the more-points page, its button and the animation on it.</summary>
    public Button? _randomDistribute;
    public GetMoreAttPoints? _getMoreAtt;
    public Button? _getMoreAttPoint;
    public SkeletonAnimation? _getMoreAttPointVfx;

    /// <summary>Layout value: the button that begins the life (the dialogue view's toggle goes on it).</summary>
    public Button? _beginLife;

    /// <summary>Layout value: the way back to the menu (Esc presses it).</summary>
    public Button? _backButton;

    /// <summary>The lines over the page's buttons that name its keys, two for the six keys (Up and Down choose a row, Left and Right take back or spend a point).</summary>
    public const string KeysLine = "方向键 选择、加减点数　·　R：随机分配\nV：多得五点　·　Enter：启程　·　Esc：返回";

    /// <summary>The key line while a pad is what was used last: the ring (D-pad and A) reaches the rows' − and +.</summary>
    public const string PadKeysLine = "十字键与〔A〕 加减点数　·　〔X〕：多得五点　·　〔B〕：返回";

    /// <summary>The last random distribution had the points to raise every attribute to its maximum.</summary>
    public bool IsMaxValue { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _randomDistribute?.OnClick.AddListener(RandomDistributeAttribute);
        // A spread of an earlier life says nothing of this one: left set, it would let this life
        // begin with its points unspent.
        EventSystemManager.Instance.Register<NewGameStart>(_ => IsMaxValue = false);
    }

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Show()
    {
        if (PlayerManager.InstanceOrNull?.Player is { } player) ShowAttributes(player.GamingAttributesDict, player.AvailableAttributeCount);
        else Log.Error("the attribute page has no life to show; the talent page makes one");
        SetMoreAdButton(true);
        _getMoreAtt?.LoadAllAd();
        base.Show();
    }

    protected override void Close()
    {
        base.Close();
        _getMoreAtt?.DisposeAllAdd();
    }

    protected override void Update()
    {
        // Keys: Up and Down choose a row, Left and Right take back or spend a point, R spreads at random, V opens the more-points offer, Enter begins the life.
        if (!IsShowing || _items.Count == 0) return;
        if (PageKeys.Down(this, Key.Enter))
        {
            _beginLife?.Press();
            return;
        }

        if (PageKeys.Down(this, Key.R))
        {
            if (_randomDistribute is { } random) random.Press();
            return;
        }

        if (PageKeys.Down(this, Key.V))
        {
            _getMoreAttPoint?.Press();
            return;
        }

        RowKeys(PageKeys.Down);
    }

    /// <summary>Esc goes back to the menu, as the page's 返回 does.</summary>
    public bool CloseOnEscape() => IsShowing && !IsHiding && _backButton is { } back && back.Press();

    /// <summary>Spreads this life's points at random: charm first, stamina takes what is left.</summary>
    public void RandomDistributeAttribute()
    {
        var player = PlayerManager.Instance.Player;
        if (player is null) return;
        var spread = AttributeSpread.AtRandom(player, LoadAllData.Instance.GameInitValueAndLimit, RandomTool.Instance.Source);
        var attributes = player.GamingAttributesDict;
        for (var id = 6; id >= 1; id--) RowOf(id)?.OnShowValue(attributes[id]);
        PlayerRemainingAttributeCountChange(spread.AtMaxima ? spread.Left : 0);
        IsMaxValue = spread.AtMaxima;
        player.NoAttributeValue();
    }

    /// <summary>The more-points button: usable and breathing, or still.</summary>
    public void SetMoreAdButton(bool canUse)
    {
        if (_getMoreAttPointVfx is { } vfx)
        {
            if (canUse) vfx.AnimationState.SetAnimation(0, "animation", true);
            else if (vfx.AnimationState.GetCurrent(0) is { } current) current.Loop = false;
        }

        if (_getMoreAttPoint is not null) _getMoreAttPoint.Interactable = canUse;
    }
}
