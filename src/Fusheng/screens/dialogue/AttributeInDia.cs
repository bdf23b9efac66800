using System.Globalization;

namespace Fusheng.Screens;

/// <summary>
/// One attribute of the strip above the journal: its value as the life goes, and a value tip
/// rising from it at every change an event makes.
/// </summary>
public sealed class AttributeInDia : Component
{
    /// <summary>Layout value: the attribute shown.</summary>
    public int _Type;

    /// <summary>Layout value: the value's label.</summary>
    public Label? _text;

    /// <summary>Layout value: where a value tip starts, from the middle of the value.</summary>
    public System.Numerics.Vector2 _tipOffset = new(58f, 0f);

    private int _typeId;
    private int _currValue;

    public int TypeId => _typeId;

    public int CurrValue => _currValue;

    protected override void Awake()
    {
        _typeId = _Type;
        PlayerEvent.Instance.PlayerAttributeChange += UpDatePlayerAttribute;
    }

    protected override void OnDestroy() =>
        PlayerEvent.Instance.PlayerAttributeChange = (PlayerEvent.Instance.PlayerAttributeChange - UpDatePlayerAttribute) ?? (static (_, _, _, _) => { });

    public void UpDatePlayerAttribute(int typeId, int value, int change, bool isFirst)
    {
        if (typeId != _typeId) return;
        UpdateData(value);
        if (change != 0 && !isFirst && GameState.IsGaming && _text is not null)
        {
            // Beside the number rather than over it, so the new value reads while the tip rises.
            ValueTipManager.ShowTipRectTransform(_text.Node.GetWorldRect().Center + _tipOffset, change);
        }
    }

    public void UpdateData(int newValue)
    {
        _currValue = newValue;
        if (_text is not null) _text.Text = newValue.ToString(CultureInfo.InvariantCulture);
    }
}
