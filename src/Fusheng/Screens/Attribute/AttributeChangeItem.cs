using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// One attribute row: its glyph and name, minus, the value, plus. A press spends or takes back
/// one point through <see cref="PlayerEvent.ChangeAttribute"/>; a press that cannot change the
/// value is refused with a tip, and the button shows greyed while it would be refused. Each row
/// also places its corner of the radar.
/// </summary>
public sealed class AttributeChangeItem : Component
{
    public const string CannotAdd = "无法增加此属性";
    public const string CannotReduce = "无法减少此属性";

    /// <summary>Layout values: the name, the minus button and its grey cover, the plus button and its cover, the value.</summary>
    public Label? _name;
    public Button? _reduce;
    public Node? _reduceMask;
    public Button? _add;
    public Node? _addMask;
    public Label? _value;

    /// <summary>Layout values: the glyph's disc and character, coloured by the attribute shown.</summary>
    public Image? _glyphDisc;
    public Label? _glyphText;

    /// <summary>Layout value: the mark of the row the keys work on.</summary>
    public Node? _focusMark;

    /// <summary>Layout value: the looks of the six attributes (the theme's).</summary>
    public IReadOnlyList<AttributeStyle>? _looks;

    private bool _canAdd;
    private bool _canReduce;

    /// <summary>How far inside the radar background's edge a full attribute's corner lies.</summary>
    public float _gap = 24f;

    private Vector2 _maxLocalPos;
    private float _maxAttInit;
    private int _typeId;
    private int _currValue;

    /// <summary>(attribute, corner position from the radar's centre, y up); the page points it at its radar.</summary>
    public Action<AttributeType, Vector2> UpdateRadar = static (_, _) => { };

    public bool CanAdd => _canAdd;

    public bool CanReduce => _canReduce;

    public int TypeId => _typeId;

    public int CurrValue => _currValue;

    public Vector2 MaxLocalPos => _maxLocalPos;

    /// <summary>The plus and minus buttons show greyed.</summary>
    public bool AddGreyed => _addMask?.ActiveSelf ?? !_canAdd;

    public bool ReduceGreyed => _reduceMask?.ActiveSelf ?? !_canReduce;

    protected override void Awake()
    {
        _reduce?.OnClick.AddListener(Reduce);
        _add?.OnClick.AddListener(Add);
    }

    protected override void Start() => AttributeChange.MoreAttribute += NoRemainAttribute;

    protected override void OnDestroy() => AttributeChange.MoreAttribute = (AttributeChange.MoreAttribute - NoRemainAttribute) ?? (static _ => { });

    /// <summary>This row's corner at full value: the (startIndex + index)-th sixth of a turn, counterclockwise from the right.</summary>
    public void RadarMapWidth(int startIndex, int index, float radarMapHeight)
    {
        var angle = (startIndex + index) * 2f * MathF.PI / 6f;
        var r = radarMapHeight * 0.5f - _gap;
        _maxLocalPos = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    public void OnShow(PlayerAttribute playerAttribute)
    {
        ArgumentNullException.ThrowIfNull(playerAttribute);
        var tables = LoadAllData.Instance.Tables;
        _currValue = playerAttribute.Value;
        _typeId = playerAttribute.Id;
        if (_name is not null)
        {
            _name.Text = tables.AttributeList.Attributes.TryGetValue(_typeId, out var attribute) ? attribute.Name : "?";
        }

        if (_looks?.FirstOrDefault(l => (int)l.Type == _typeId) is { } look)
        {
            if (_glyphDisc is not null) _glyphDisc.Color = look.Hue;
            if (_glyphText is not null) _glyphText.Text = look.Glyph;
        }

        ShowValueText();
        _maxAttInit = tables.GameInitValueAndLimit.InitAttributesMax[_typeId].Value;
        Radar();
        CheckCanChange();
    }

    public void OnShowValue(int value)
    {
        _currValue = value;
        ShowValueText();
        Radar();
        CheckCanChange();
    }

    public void Add()
    {
        if (!_canAdd)
        {
            TipQueue.ShowTipAction(CannotAdd);
            return;
        }

        Change(+1);
    }

    public void Reduce()
    {
        if (!_canReduce)
        {
            TipQueue.ShowTipAction(CannotReduce);
            return;
        }

        Change(-1);
    }

    /// <summary>Works out whether plus and minus may be pressed, and greys them when not.</summary>
    public void CheckCanChange()
    {
        var fateWheel = GameState.FateWheel;
        var player = PlayerManager.InstanceOrNull?.Player;
        var remaining = fateWheel
            ? UserPrefsManager.Instance.PlayerData?.AvailableAgnPtValue ?? 0
            : player?.AvailableAttributeCount ?? 0;

        _canAdd = remaining != 0 && _maxAttInit > _currValue;
        _addMask?.SetActive(!_canAdd);
        if (_add is not null)
        {
            _add.Transition = _canAdd ? ButtonTransition.ColorTint : ButtonTransition.None;
            if (_canAdd) _add.Interactable = true;
            GreyedControl.Set(_add, !_canAdd); // pressed, it answers with a tip; the focus keys pass over it
        }

        var floor = player?.DefaultAttributesDict.GetValueOrDefault(_typeId) ?? 0;
        _canReduce = !fateWheel && _currValue > 0 && floor < _currValue;
        _reduceMask?.SetActive(!_canReduce);
        if (_reduce is not null)
        {
            _reduce.Transition = _canReduce ? ButtonTransition.ColorTint : ButtonTransition.None;
            if (_canReduce) _reduce.Interactable = true;
            GreyedControl.Set(_reduce, !_canReduce);
        }
    }

    /// <summary>Marks the row as the one the arrow keys work on.</summary>
    public void SetFocused(bool focused) => _focusMark?.SetActive(focused);

    /// <summary>Raised through <see cref="AttributeChange.MoreAttribute"/>: points came or went, so look again.</summary>
    public void NoRemainAttribute(bool haveRemain)
    {
        try
        {
            CheckCanChange();
        }
        catch (Exception e) when (e is KeyNotFoundException or NullReferenceException or InvalidOperationException)
        {
            Log.Debug("des not care");
        }
    }

    private void Change(int delta)
    {
        var change = PlayerEvent.Instance.ChangeAttribute;
        if (change is null)
        {
            Log.Error("no life to change attributes of");
            return;
        }

        _currValue = change(_typeId, delta);
        ShowValueText();
        Radar();
        CheckCanChange();
    }

    private void ShowValueText()
    {
        if (_value is not null) _value.Text = _currValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Radar()
    {
        var t = _maxAttInit > 0f ? Math.Clamp(_currValue / _maxAttInit, 0f, 1f) : 0f;
        UpdateRadar((AttributeType)_typeId, Vector2.Lerp(Vector2.Zero, _maxLocalPos, t));
    }
}
