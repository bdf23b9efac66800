/*
 * Builds the settings dialog, a title above a back button, and binds that button to CloseGameSet.
 */
namespace Fusheng.Screens;

/// <summary>The settings page, over every other page.</summary>
public static class SettingsScreens
{
    public static GameSet Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        Button back = null!;
        var page = ui.Dialog<GameSet>("GameSet", c =>
        {
            c.Text("Title", "设置", t.Type.Title, TextAlign.MiddleCenter);
            back = c.Button("Back", "返回", style: t.QuietButton);
        });
        // Bound after ui.Dialog returns, since its callback assigns the button.
        GameUi.On<CloseGameSet>(back);
        return page;
    }
}
