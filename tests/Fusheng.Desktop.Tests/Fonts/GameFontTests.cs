using System.Runtime.CompilerServices;
using Fusheng.Desktop.Fonts;
using Fusheng.Engine;

namespace Fusheng.Desktop.Tests.Fonts;

public sealed class GameFontTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [SkippableFact]
    public void The_font_keeps_no_copy_of_the_face_it_was_made_from_and_still_lays_out_text()
    {
        SystemFonts.Require(SystemFonts.WenQuanYi);

        var (font, face) = Made(SystemFonts.WenQuanYi);
        // The first pass queues finalizers, the wait lets them run, and the second pass frees what
        // only they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        using (font)
        {
            // Several megabytes that would otherwise stay on the heap for as long as the window.
            Assert.False(face.IsAlive);
            Assert.Equal(2 * 32f, font.MeasureWidth("浮生", 32f), 1f);
            Assert.True(font.LineHeight(32f) > 32f);
        }
    }

    [SkippableFact]
    public void Short_runs_measure_the_same_when_remembered_and_after_the_memory_starts_afresh()
    {
        SystemFonts.Require(SystemFonts.WenQuanYi);
        using var font = new GameFont(FontLocator.Load(SystemFonts.WenQuanYi, "test"));
        string[] runs = ["浮", "生，", "a", "ab", "。」", "abc"];
        var first = runs.Select(r => font.MeasureWidth(r, 40f)).ToArray();
        Assert.Equal(first, runs.Select(r => font.MeasureWidth(r, 40f)));
        Assert.Equal(2f * first[0], font.MeasureWidth("浮", 80f), 3);

        // More distinct runs than are remembered: the memory starts again and nothing changes.
        for (var c = 0; c <= GameFont.ShortRunsKept; c++)
        {
            // Both characters come from c, so no run repeats: c = 0 gives U+4E00 with 'a', c =
            // 20000 the same character with 'b'.
            font.MeasureWidth([(char)(0x4E00 + c % 20000), (char)('a' + c / 20000)], 40f);
        }

        Assert.Equal(first, runs.Select(r => font.MeasureWidth(r, 40f)));
    }

    /// <summary>
    /// At every window scale a line is measured as wide as it is drawn: glyph advances are whole
    /// pixels where they are drawn, so a width scaled from one large size ran 1 % long at
    /// 1920×1080 and the journal's last character fell past its clipped edge.
    /// </summary>
    [SkippableTheory]
    [InlineData(SystemFonts.WenQuanYi)]
    [InlineData(SystemFonts.NotoCjk)]
    [InlineData(SystemFonts.DroidFallback)]
    public void At_every_window_scale_text_is_measured_as_wide_as_it_is_drawn(string path)
    {
        SystemFonts.Require(path);
        using var font = new GameFont(FontLocator.Load(path, "test"));
        string[] lines = ["你吃坏了肚子，在茅房里蹲了两天，出来时腿都蹲", "「苍梧山的？韦老三的徒弟？」", "LV.12 已历 3 世", "可分配属性点+8"];
        // Window heights 480 to 2160 and widths 540 to 1080 of the portrait canvas: the scales a window draws at.
        float[] scales = [0.25f, 480f / 1920f, 0.5f, 800f / 1920f, 1080f / 1920f, 1200f / 1920f, 1280f / 1920f, 1f, 1.125f, 2f];
        foreach (var scale in scales)
        {
            var measurer = font.AtScale(scale);
            foreach (var size in new[] { 36f, 44f, 48f, 72f })
            {
                foreach (var line in lines)
                {
                    var drawn = font.AtEm(size * scale).MeasureString(line).X;
                    Assert.Equal(drawn, measurer.MeasureWidth(line, size) * scale, 0.01f);
                    // Measured a character at a time, as wrapping measures, it is never narrower
                    // than drawn (kerning only draws Latin pairs closer).
                    var parts = line.Sum(c => measurer.MeasureWidth(c.ToString(), size));
                    Assert.True(parts * scale >= drawn - 0.01f, $"{line} at {size} and scale {scale}: {parts * scale} measured by parts, {drawn} drawn");
                }
            }
        }
    }

    /// <summary>
    /// Inlined, the loaded face could live on in a local of the test itself and keep IsAlive true.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (GameFont Font, WeakReference Face) Made(string path)
    {
        var loaded = FontLocator.Load(path, "test");
        return (new GameFont(loaded), new WeakReference(loaded.Data));
    }
}
