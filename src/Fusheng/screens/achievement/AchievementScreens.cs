namespace Fusheng.Screens;

/// <summary>The achievement page and the banner that announces an unlock.</summary>
public static class AchievementScreens
{
    public static AchievementShow Build(GameUi ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        Button back = null!;
        var page = ui.Page<AchievementShow>("AchievementShow", c => c.Column("Body", body =>
        {
            body.Text("Title", "成就", t.Type.Title, TextAlign.MiddleCenter);
            body.Flex();
            back = body.Button("Back", "返回", style: t.QuietButton).Align(LayoutAlign.Center);
        }, spacing: t.Space.M, padding: new Insets(t.Space.PageMargin, t.Space.XL)));
        GameUi.On<CloseAchievement>(back);
        return page;
    }
}
