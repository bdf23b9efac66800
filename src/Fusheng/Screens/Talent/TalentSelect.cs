namespace Fusheng.Screens;

/// <summary>
/// The first page of every life: a hand of talent cards lying cover up. The player turns cards,
/// selects three talents and goes on to the points; a rewarded video re-deals the hand, and each
/// re-deal of a visit brings one more card of the rarest tier. Closing the page hands the chosen
/// talents to the life run.
/// </summary>
public sealed class TalentSelect : UIBase, ICloseOnEscape
{
    /// <summary>The count line, with the number chosen.</summary>
    public const string CountFormat = "已经选择天赋 {0}/3";

    public const string FullTip = "已经选择了3个天赋";

    /// <summary>The line over the page's buttons that names its keys (a card's key held reads its story, as the hint above says).</summary>
    public const string KeysLine = "1–9 翻牌、择牌　·　V：换一手　·　Enter：择定　·　Esc：返回";

    /// <summary>The key line while a pad is what was used last: the ring (D-pad and A) turns and chooses the cards.</summary>
    public const string PadKeysLine = "十字键与〔A〕 翻牌、择牌　·　〔X〕：换一手　·　〔B〕：返回";

    /// <summary>Re-deals a visit may earn: the offer opens while fewer than this many were earned.</summary>
    public const int MaxLookAdCount = TalentDeal.MaxRedeals;

    /// <summary>Layout values: the re-deal page, the cards in dealing order, the icons and frames.</summary>
    public RefreshTalentAd? _refreshTalentAd;
    public List<TalentItem> _talentUIs = [];
    public List<TalentIcon> _talentIcons = [];
    public List<RarityIcon> _rarityIcons = [];

    /// <summary>Layout values: the count line and the line under the re-deal offer.</summary>
    public Label? _countText;
    public Label? _redealText;
    public Button? _redealButton;

    /// <summary>Layout value: the way on to the points (Enter presses it).</summary>
    public Button? _goButton;

    /// <summary>Layout value: the way back to the menu (Esc presses it).</summary>
    public Button? _backButton;

    private readonly List<Talent> _currSelect = [];
    private int _lookAdCount;
    private readonly Dictionary<int, IconSprite> _talentSprites = new();
    private readonly Dictionary<int, CardFrameStyle> _raritySprites = new();

    public int ChooseCount => _currSelect.Count;

    public int LookAdCount => _lookAdCount;

    /// <summary>The chosen talents in the order they were chosen.</summary>
    public IReadOnlyList<Talent> CurrSelect => _currSelect;

    public IReadOnlyList<TalentItem> Cards => _talentUIs;

    protected override void Awake()
    {
        base.Awake();
        _currSelect.Clear();
        foreach (var icon in _talentIcons)
        {
            if (!_talentSprites.TryAdd(icon.TalentId, icon.IconSprite))
                throw new InvalidOperationException($"talent page: two effect icons for id {icon.TalentId}");
        }

        foreach (var rarity in _rarityIcons)
        {
            if (!_raritySprites.TryAdd(rarity.Width, rarity.IconSprite))
                throw new InvalidOperationException($"talent page: two card frames for tier {rarity.Width}");
        }

        foreach (var card in _talentUIs)
        {
            card.TalentChangeEvent = SelectTalent;
            card.SetIcons(_talentSprites, _raritySprites);
        }
    }

    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Show()
    {
        EventSystemManager.Instance.Send(new NewGameStart());
        PlayerManager.InstanceOrNull?.InitPlayer();
        _currSelect.Clear();
        _lookAdCount = 0;
        _heldCard = -1;
        foreach (var card in _talentUIs) card.OnReset(false);
        RefreshTalent();
        _refreshTalentAd?.LoadAllAd();
        ShowCounts();
        base.Show();
    }

    protected override void Close()
    {
        base.Close();
        foreach (var card in _talentUIs) card.OnReset(false);
        if (_currSelect.Count > 0)
        {
            EventSystemManager.Instance.Send(new SelectTalentEvent { Talents = _currSelect.ToArray() });
        }

        _refreshTalentAd?.DisposeAllAdd();
    }

    protected override void Update()
    {
        // Keys 1–9 tap the cards, as a finger would, while the page is the one on top; Enter goes on.
        // As with a finger, holding the key of a turned card reads its story instead of choosing it:
        // such a card answers when its key comes up, or when it has been held long enough.
        if (!IsShowing) return;
        FollowHeldCard();
        if (PageKeys.Down(this, Key.Enter)) _goButton?.Press();
        if (PageKeys.Down(this, Key.V)) _redealButton?.Press(); // the re-deal offer, as on every page with a video offer
        for (var i = 0; i < _talentUIs.Count && i < 9; i++)
        {
            if (!PageKeys.Down(this, Key.D1 + i)) continue;
            var card = _talentUIs[i];
            if (card is { CardState: CardState.Back, IsActive: false })
            {
                _heldCard = i;
                _heldTime = 0f;
            }
            else
            {
                card.OnChange();
            }
        }
    }

    private int _heldCard = -1;
    private float _heldTime;

    private void FollowHeldCard()
    {
        if (_heldCard < 0) return;
        var card = _talentUIs[_heldCard];
        if (Node.Scene?.Loop.Input.GetKey(Key.D1 + _heldCard) == true)
        {
            _heldTime += Time.DeltaTime;
            if (_heldTime < TalentScreens.LongPress) return;
            card.ShowTalentInfo();
        }
        else if (PageStack.InstanceOrNull?.IsOnTop(this) == true)
        {
            card.OnChange();
        }

        _heldCard = -1;
    }

    /// <summary>Esc goes back to the menu, as the page's 返回 does.</summary>
    public bool CloseOnEscape() => IsShowing && !IsHiding && _backButton is { } back && back.Press();

    /// <summary>Deals one talent to every card.</summary>
    public void RefreshTalent()
    {
        var talents = GetRandomTalentList();
        for (var i = 0; i < _talentUIs.Count; i++)
        {
            var card = _talentUIs[i];
            // A table with fewer talents than cards leaves the last cards out of the hand.
            card.Node.SetActive(i < talents.Count);
            if (i < talents.Count) card.OnShow(talents[i]);
        }
    }

    /// <summary>
    /// Distinct talents, one per card: first one of the rarest tier for every re-deal earned on
    /// this visit, then the tiered draw (the game's deal, <see cref="TalentDeal"/>).
    /// </summary>
    public List<Talent> GetRandomTalentList()
    {
        var cards = _talentUIs.Count;
        var deal = NewDeal();
        var dealable = deal.Dealable;
        if (dealable < cards)
        {
            Log.Error($"the talent table holds {dealable} talents for {cards} cards; the hand is short");
        }

        if (_lookAdCount > 0) _lookAdCount = Math.Min(_lookAdCount, cards);
        return deal.Deal(cards, _lookAdCount);
    }

    /// <summary><paramref name="count"/> distinct talents, each from a tier drawn by its chance.</summary>
    public List<Talent> GetRandTalents(int count) => NewDeal().DrawTiered(count);

    /// <summary>The tier of a roll in 0 … 9998.</summary>
    public static int TierOf(int roll) => TalentDeal.TierOf(roll);

    private static TalentDeal NewDeal() => new(LoadAllData.Instance.LevelTalents, RandomTool.Instance);

    /// <summary>Adds or removes a chosen talent; a fourth is refused.</summary>
    public bool SelectTalent(Talent talent, bool isSelect)
    {
        if (isSelect)
        {
            if (_currSelect.Count > GameConst.MaxTalentCount - 1)
            {
                Log.Debug("已经选择了3个");
                TipQueue.ShowTipAction(FullTip);
                return false;
            }

            _currSelect.Add(talent);
            TipQueue.ShowTipAction(string.Format(CountFormat, _currSelect.Count));
        }
        else
        {
            _currSelect.Remove(talent);
        }

        ShowCounts();
        return true;
    }

    /// <summary>Re-deals after a rewarded video: one more card of the rarest tier than last time.</summary>
    public void ResetAll()
    {
        if (_talentUIs.Any(c => c.IsActive))
        {
            // The video was watched: the re-deal it earned waits for the card to finish its turn.
            Log.Debug("a card is turning; the re-deal follows when it has turned");
            StartRoutine(RedealAfterTurns());
            return;
        }

        _lookAdCount = Math.Min(_lookAdCount + 1, _talentUIs.Count);
        foreach (var card in _talentUIs) card.OnReset(true);
        RefreshTalent();
        _currSelect.Clear();
        ShowCounts();
    }

    private System.Collections.IEnumerator RedealAfterTurns()
    {
        while (_talentUIs.Any(c => c.IsActive)) yield return null;
        ResetAll();
    }

    /// <summary>The count line, and the re-deal offer with what the next re-deal brings.</summary>
    private void ShowCounts()
    {
        if (_countText is not null) _countText.Text = string.Format(CountFormat, _currSelect.Count);
        var canRedeal = _lookAdCount < MaxLookAdCount;
        if (_redealButton is not null) _redealButton.Interactable = canRedeal;
        if (_redealText is not null)
        {
            _redealText.Text = canRedeal
                ? AdEdition.Text("看段视频", string.Empty) + $"重新发牌，{Math.Min(_lookAdCount + 1, _talentUIs.Count)}张绝品必在其中"
                : "这一回已不能再换";
        }
    }
}
