namespace Fusheng.Scenes;

/// <summary>
/// What a group of screens builds on in the game scene: the scene, the node its pages go under,
/// and the theme. <see cref="GamingScene"/> hands one to each group's <c>Build</c> in turn; pages
/// added later are drawn over those added earlier, so the order of the calls is the order of the
/// layers (the menu at the bottom, the settings over everything but the tips).
/// </summary>
public sealed class GameUi
{
    public GameUi(Scene scene, Node pages, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentNullException.ThrowIfNull(theme);
        Music = pages.GetComponent<ScreenMusic>() ?? pages.AddComponent<ScreenMusic>();
        Scene = scene;
        Pages = pages;
        Theme = theme;
    }

    public Scene Scene { get; }

    /// <summary>The node every page of the scene is a child of, in drawing order.</summary>
    public Node Pages { get; }

    public Theme Theme { get; }

    /// <summary>Music by screen: <c>ui.PlaysMusic(page, MusicTheme.Life)</c>.</summary>
    public ScreenMusic Music { get; }

    /// <summary>While <paramref name="page"/> is the highest page with a theme that is showing, its theme plays.</summary>
    public T PlaysMusic<T>(T page, MusicTheme theme) where T : UIBase
    {
        Music.Add(page, theme);
        return page;
    }

    /// <summary>A full page under <see cref="Pages"/> (see <see cref="Ui.Page{T}"/>): fading, paper "Bg" taking the presses, the body inside it.</summary>
    public T Page<T>(string name, Action<Ui> body, Action<T>? configure = null, Rgba? paper = null)
        where T : UIBase, new() => Ui.Page(Pages, name, Theme, body, configure, paper);

    /// <summary>A dialog under <see cref="Pages"/> (see <see cref="Ui.Dialog{T}"/>): the screen dimmed, a sheet "Bg/Dialog" that grows in.</summary>
    public T Dialog<T>(string name, Action<Ui> body, Action<T>? configure = null, float width = 900f)
        where T : UIBase, new() => Ui.Dialog(Pages, name, Theme, width, body, configure);

    /// <summary>
    /// A watch offer (a dialog of <see cref="Dialog{T}"/>): its title, one line, then the quiet
    /// refusal on the left ("Actions/Cancel", returned for its close toggle) and the seal-red watch
    /// on the right ("Actions/Watch"), and a line naming their keys ("Keys": Enter or Space
    /// watches, Esc declines). Without a video loaded yet the offer stays, says so and asks for
    /// one, rather than closing empty-handed. In the edition without videos the watch button is a
    /// plain claim (<see cref="AdEdition.ClaimCaption"/>) that grants at once.
    /// </summary>
    public T WatchOffer<T>(string name, string title, string line, out Button cancel, Action<T>? configure = null,
        string cancelCaption = "不必了", string watchCaption = "看视频")
        where T : BannerAndRewardUI, new()
    {
        var t = Theme;
        if (!AdEdition.HasVideos) watchCaption = AdEdition.ClaimCaption;
        Button watch = null!, refuse = null!;
        var offer = Dialog<T>(name, d =>
        {
            d.Text("Title", title, t.Type.Heading, TextAlign.MiddleCenter);
            d.Text("Line", line, t.Type.Body);
            d.Row("Actions", r =>
            {
                refuse = r.Button("Cancel", cancelCaption, style: t.QuietButton);
                r.Flex();
                watch = r.Button("Watch", watchCaption, style: t.PrimaryButton);
            }, spacing: t.Space.M);
            var keys = d.Text("Keys", string.Format(WatchOfferKeys.HintFormat, watchCaption, cancelCaption),
                t.Type.Caption with { Color = t.Palette.InkFaint }, TextAlign.MiddleCenter);
            KeyHint.On(keys, keys.Text, string.Format(WatchOfferKeys.PadHintFormat, watchCaption, cancelCaption));
        }, configure);
        watch.OnClick.AddListener(() => offer.WatchWhenReady());
        offer.Bg.AddComponent<WatchOfferKeys>(k =>
        {
            k._page = offer;
            k._watch = watch;
        });
        cancel = refuse;
        return offer;
    }

    /// <summary>Puts <typeparamref name="T"/> (a toggle) on a button's node; the toggle wires itself to the button.</summary>
    public static T On<T>(Button button, Action<T>? configure = null) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(button);
        return configure is null ? button.Node.AddComponent<T>() : button.Node.AddComponent(configure);
    }
}
