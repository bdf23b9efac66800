using System.Numerics;
using System.Text;
using Fusheng.Desktop.Fonts;
using Fusheng.Desktop.Rendering;
using Fusheng.Desktop.Tests.Fonts;
using Fusheng.Desktop.Tests.Window;
using Fusheng.Engine;
using Fusheng.Scenes;
using Fusheng.Testing;

namespace Fusheng.Desktop.Tests.Rendering;

/// <summary>
/// The journal laid out with the real font at the window's scale, each line's width taken as
/// the rasteriser draws it: in every window shape every line stays inside its entry, which the
/// journal's clipped view would otherwise cut (at 1920×1080, measured by one large size and
/// scaled, lines ran past the edge and lost their last character).
/// </summary>
public sealed class DrawnTextTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    private static readonly (int Width, int Height)[] Windows =
        [(480, 480), (540, 960), (800, 1000), (1280, 800), (1366, 768), (1920, 1080), (2160, 3840), (3840, 2160)];

    public DrawnTextTests()
    {
        Log.ConsoleEnabled = false;
        AppPaths.OverrideContentPath(Path.Combine(Path.GetDirectoryName(HostRun.HostAssembly)!, "content"));
    }

    public void Dispose() => AppPaths.OverrideContentPath(null);

    [SkippableFact]
    public void In_every_window_shape_the_journal_s_lines_are_drawn_inside_their_entries()
    {
        SystemFonts.Require(SystemFonts.WenQuanYi);
        using var font = new GameFont(FontLocator.Load(SystemFonts.WenQuanYi, "test"));
        var faults = new List<string>();
        foreach (var (w, h) in Windows)
        {
            var box = Letterbox.Fill(w, h);
            Journal(font, font.AtScale(box.Scale), box, $"{w}x{h}", faults);
        }

        Assert.True(faults.Count == 0, $"{faults.Count} lines drawn past their box:\n" + string.Join("\n", faults.Take(20)));
    }

    [SkippableFact]
    public void Measured_from_one_large_size_and_scaled_the_lines_run_past_their_entries_at_1920x1080()
    {
        // The fault the measurer at the window's scale mends: the check sees it.
        SystemFonts.Require(SystemFonts.WenQuanYi);
        using var font = new GameFont(FontLocator.Load(SystemFonts.WenQuanYi, "test"));
        var faults = new List<string>();
        Journal(font, font, Letterbox.Fill(1920, 1080), "1920x1080", faults);
        Assert.NotEmpty(faults);
    }

    /// <summary>The bench's journal of a thousand entries and more laid out in the window's canvas, its labels checked as drawn.</summary>
    private static void Journal(GameFont font, ITextMeasurer measurer, Letterbox box, string where, List<string> faults)
    {
        TextMeasurer.Current = measurer;
        var loop = new GameLoop();
        loop.Scenes.CanvasSize = box.CanvasSize;
        FrameBench.BootJournal(loop);
        for (var i = 0; i < 3; i++) loop.Step(1f / 60f);
        var pages = loop.Scenes.GetScene(FrameBench.JournalScene)!.Find("GameCanvas/Pages")!;
        var text = new StringBuilder();
        LayoutFaults.Find(pages, box.CanvasSize, where, faults, label =>
        {
            // As the renderer places it: each line's advances at the label's size in window pixels
            // (bold's second copy, a pixel or few to the right, is not counted: it is no advance).
            var em = label.FontSize * box.Scale;
            var widest = 0f;
            foreach (var line in label.GetLayout().Lines)
            {
                text.Clear().Append(line.Chars);
                widest = MathF.Max(widest, font.AtEm(em).MeasureString(text).X);
            }

            return widest / box.Scale;
        });
    }
}
