using System.Globalization;
using System.Numerics;

namespace Fusheng.Screens;

/// <summary>
/// "存为图片": a life on one sheet of paper, 1080×1920, as a player would show it to a friend:
/// the ending's line, the talents, the chart, three moments of the life and the game's seal.
/// Drawn off screen by the host's own renderer (<see cref="Pictures.Renderer"/>) and written
/// into the pictures folder as a new file; a tip names it. Without a window there is nothing to
/// draw with, and the tip says so.
/// </summary>
public static class LifePicture
{
    public const string Caption = "存为图片";
    public const int Width = 1080;
    public const int Height = 1920;
    public const string SavedFormat = "已存为 {0}";
    public const string NoWindowTip = "没有窗口，无法存为图片";
    /// <summary>What a player reads when the picture could not be written; why is in the log (a system message, often English, runs past a tip).</summary>
    public const string FailedTip = "图片没能存下，请查看磁盘和权限";
    public const string LengthFormat = "历 {0} 周 · 经 {1} 事";
    public const string TalentsFormat = "天赋　{0}";

    private const float ChartHeight = 440f;

    /// <summary>A moment is cut to about two lines of the picture.</summary>
    private const int MomentCharacters = 44;

    /// <summary>The sheet of the picture, laid out at 1080×1920 on a root of its own (on no screen).</summary>
    public static Node Build(LifeStory story, Theme theme)
    {
        ArgumentNullException.ThrowIfNull(story);
        ArgumentNullException.ThrowIfNull(theme);
        var t = theme;
        var p = t.Palette;
        var root = new Node("LifePicture");
        root.SizeDelta = new Vector2(Width, Height);
        root.AddComponent<Image>(i =>
        {
            i.Color = p.Paper;
            i.RaycastTarget = false;
        });
        Node chart = null!;
        Ui.Build(root, t, ui => ui.Column("Body", c =>
        {
            c.Row("Head", r =>
            {
                r.Seal("Seal", "浮生", 120f);
                r.Column("Title", h =>
                {
                    h.Text("Name", GamingScene.Title, t.Type.Title, wrap: false);
                    h.Text("Date", story.PlayedAt.ToLocalTime().ToString("yyyy年M月d日", CultureInfo.InvariantCulture), t.Type.Caption, wrap: false);
                }, spacing: t.Space.XS).Grow();
            }, spacing: t.Space.M, align: LayoutAlign.Center);
            c.Rule();
            c.Text("Ending", story.EndingLine, t.Type.Heading with { Bold = false, LineSpacing = 1.45f }, TextAlign.MiddleCenter);
            c.Text("Length", string.Format(CultureInfo.InvariantCulture, LengthFormat, story.Weeks, story.Moments.Count), t.Type.Caption, TextAlign.MiddleCenter);
            c.Text("Talents", string.Format(CultureInfo.InvariantCulture, TalentsFormat, story.Talents.Count > 0 ? string.Join(" · ", story.Talents) : "无"),
                t.Type.Body with { Color = p.InkSoft }, TextAlign.MiddleCenter);
            chart = c.Layer("Chart").Height(ChartHeight);
            c.Column("Moments", m =>
            {
                var i = 0;
                foreach (var moment in story.KeyMoments())
                {
                    m.Column("Moment" + ++i, e =>
                    {
                        e.Text("Week", string.Format(CultureInfo.InvariantCulture, LifeChart.WeekFormat, moment.Week), t.Type.Caption with { Color = p.Seal, Bold = true, LineSpacing = 1.2f }, wrap: false);
                        e.Text("Text", Shorten(moment.Text, MomentCharacters), t.Type.Body);
                    }, spacing: t.Space.XS);
                }
            }, spacing: t.Space.M);
            c.Flex();
            c.Row("Foot", r =>
            {
                r.Flex();
                r.Text("Maker", GamingScene.Subtitle, t.Type.Caption with { Color = p.InkFaint }, TextAlign.MiddleRight, wrap: false);
                r.Seal("Stamp", "浮生\n周记", 96f);
            }, spacing: t.Space.M, align: LayoutAlign.Center);
        }, spacing: t.Space.S, padding: new Insets(t.Space.XL, t.Space.XL, t.Space.XL, t.Space.L)).Stretch());

        var lifeChart = LifeChart.Build(chart, t, 44f);
        lifeChart.Show(story.Series);
        LayoutSystem.Apply(root);
        lifeChart.Refresh();
        return root;
    }

    /// <summary>A moment's text cut to about three lines of the picture, at a sentence's end when there is one.</summary>
    internal static string Shorten(string text, int max)
    {
        if (text.Length <= max) return text;
        var cut = text.LastIndexOfAny(['。', '！', '？', '；'], max - 1);
        return cut >= max / 2 ? text[..(cut + 1)] : text[..(max - 1)] + "…";
    }

    /// <summary>Draws the picture and writes it; the tip says where, or why not. Returns the path written, or null.</summary>
    public static string? Save(LifeStory story, Theme? theme = null, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(story);
        if (Pictures.Renderer is not { } renderer)
        {
            TipQueue.ShowTipAction(NoWindowTip);
            Log.Info("save as picture: no window to draw it with");
            return null;
        }

        var root = Build(story, theme ?? Theme.Default);
        try
        {
            using var png = new MemoryStream();
            renderer.RenderPng(root, Width, Height, png);
            folder ??= PicturesFolder.Resolve();
            var path = PicturesFolder.WriteNew(folder, png.GetBuffer().AsSpan(0, (int)png.Length), DateTimeOffset.Now);
            Log.Info($"life saved as a picture: {path}");
            TipQueue.ShowTipAction(string.Format(CultureInfo.InvariantCulture, SavedFormat, Path.GetFileName(path)));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"cannot save the life as a picture: {e.Message}");
            TipQueue.ShowTipAction(FailedTip);
            return null;
        }
        finally
        {
            Node.Destroy(root);
        }
    }
}
