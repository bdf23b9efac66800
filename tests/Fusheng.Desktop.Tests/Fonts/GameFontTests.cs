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

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (GameFont Font, WeakReference Face) Made(string path)
    {
        var loaded = FontLocator.Load(path, "test");
        return (new GameFont(loaded), new WeakReference(loaded.Data));
    }
}
