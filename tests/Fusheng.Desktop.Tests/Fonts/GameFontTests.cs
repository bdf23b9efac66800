/*
 * Checks two memory rules of GameFont against an installed Chinese font: it lets go of the bytes
 * it was built from, and remembering the widths of short runs does not change them. Made returns a
 * font with a weak reference to its bytes, so the first test can watch them being collected. The
 * second measures the same runs before and after that memory overflows.
 */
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
    /// Inlined, the loaded face could live on in a local of the test itself and keep IsAlive true.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (GameFont Font, WeakReference Face) Made(string path)
    {
        var loaded = FontLocator.Load(path, "test");
        return (new GameFont(loaded), new WeakReference(loaded.Data));
    }
}
