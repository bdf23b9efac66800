namespace Fusheng.Screens;

/// <summary>
/// The keys of a watch offer: Enter or Space takes the video, as a press on its watch button
/// does (Esc declines through the page's own <see cref="ICloseOnEscape"/>). Lives under the
/// offer's "Bg", so it rests with the page; a key counts only while the offer is on top and
/// nothing lies over it.
/// </summary>
public sealed class WatchOfferKeys : Component
{
    /// <summary>The line under the offer's buttons that names its keys: {0} the watch caption, {1} the refusal's.</summary>
    public const string HintFormat = "Enter 或空格：{0}　·　Esc：{1}";

    /// <summary>The same line while the player plays with a pad.</summary>
    public const string PadHintFormat = "〔A〕：{0}　·　〔B〕：{1}";

    /// <summary>Layout value: the offer.</summary>
    public UIBase? _page;

    /// <summary>Layout value: its watch button.</summary>
    public Button? _watch;

    protected override void Update()
    {
        if (_page is not { IsShowing: true, IsHiding: false } page || _watch is not { } watch) return;
        if (PageKeys.Down(page, Key.Enter) || PageKeys.Down(page, Key.Space)) watch.Press();
    }
}
