namespace Fusheng.Framework;

/// <summary>
/// A page that the Esc key may close while it is the page on top (the settings, an advertising
/// card, the account once its claim is made). Pages without it ignore Esc.
/// </summary>
public interface ICloseOnEscape
{
    /// <summary>Closes the page as its own close control would; false when it may not close now (nothing happens then).</summary>
    bool CloseOnEscape();
}
