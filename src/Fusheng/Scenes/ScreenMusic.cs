namespace Fusheng.Scenes;

/// <summary>
/// Music by screen: each page that has a theme names it here, and the theme of the highest such
/// page that is showing plays (the menu's over the menu, the fate wheel and the achievements, a
/// life's over the dialogue view and the account). Pages without a theme (the talents, the
/// settings, the dialogs) leave the music as it is.
/// </summary>
public sealed class ScreenMusic : Component
{
    private readonly List<(UIBase Page, MusicTheme Theme)> _pages = [];

    /// <summary>The theme asked for last.</summary>
    public MusicTheme? Current { get; private set; }

    /// <summary>Gives a page its theme; call it in the order the pages are built.</summary>
    public void Add(UIBase page, MusicTheme theme)
    {
        ArgumentNullException.ThrowIfNull(page);
        _pages.Add((page, theme));
    }

    protected override void Update()
    {
        // Pages are added in the order they are built, which is the order they are drawn in.
        MusicTheme? wanted = null;
        for (var i = _pages.Count - 1; i >= 0 && wanted is null; i--)
        {
            if (_pages[i].Page.IsShowing) wanted = _pages[i].Theme;
        }

        if (wanted is { } next && next != Current)
        {
            Current = next;
            AudioManager.SwitchMusic(next);
        }
    }
}
