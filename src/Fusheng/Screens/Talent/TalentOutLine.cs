namespace Fusheng.Screens;

/// <summary>An outline decoration of a card with a selected and an unselected look, for the layout to bind to interface events.</summary>
public sealed class TalentOutLine : Component
{
    /// <summary>Layout values: the outline and its two colours.</summary>
    public Image? _image;
    public Rgba _select = Rgba.White;
    public Rgba _disSelect = Rgba.Clear;

    public void OnSelect()
    {
        if (_image is not null) _image.Color = _select;
    }

    public void OnDisSelect()
    {
        if (_image is not null) _image.Color = _disSelect;
    }
}
