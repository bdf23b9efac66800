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

    /// <summary>
    /// Layout value: the room between a two-digit value and the tip of a one-digit change after it
    /// (every change the events make is of one digit; a wider one has less room, never none).
    /// </summary>
    public float _tipGap = 16f;

    /// <summary>
    /// Layout value: the tip rises before the value instead of after it. In the side panel of a
    /// landscape window the value ends its row at the panel's edge, and a tip after it stood
    /// outside the panel.
    /// </summary>
    public bool _tipBefore;

    /// <summary>The widest value a tip keeps clear of, the usual value and tip, and the widest tip.</summary>
    private const string WidestValue = "000";
    private const string UsualValue = "00";
    private const string UsualTip = "+0";
    private const string WidestTip = "+00";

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
            ValueTipManager.ShowTipRectTransform(TipPoint(), change);
        }
    }

    /// <summary>
    /// Where this attribute's tips start (the middle of the tip): after the value centred in its
    /// cell, the tip gap clear of a two-digit value, or before the value that ends its row, clear
    /// of a value of three digits. The same point whatever the value and the change, so a change
    /// made while a tip still rises is added to it.
    /// </summary>
    public System.Numerics.Vector2 TipPoint()
    {
        if (_text is null) return System.Numerics.Vector2.Zero;
        var rect = _text.Node.GetWorldRect();
        var measurer = TextMeasurer.Current;
        if (!_tipBefore)
        {
            var usual = measurer.MeasureWidth(UsualValue, _text.FontSize);
            var usualTip = measurer.MeasureWidth(UsualTip, _text.FontSize);
            return new System.Numerics.Vector2(rect.Center.X + usual / 2f + _tipGap + usualTip / 2f, rect.Center.Y);
        }

        var value = measurer.MeasureWidth(WidestValue, _text.FontSize);
        var tip = measurer.MeasureWidth(WidestTip, _text.FontSize);
        return new System.Numerics.Vector2(rect.Right - value - tip / 2f - 8f, rect.Center.Y);
    }

    public void UpdateData(int newValue)
    {
        _currValue = newValue;
        if (_text is not null) _text.Text = newValue.ToString(CultureInfo.InvariantCulture);
    }
}
