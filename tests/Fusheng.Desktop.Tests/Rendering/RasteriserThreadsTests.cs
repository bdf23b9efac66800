using Fusheng.Desktop.Rendering;

namespace Fusheng.Desktop.Tests.Rendering;

public class RasteriserThreadsTests
{
    [Theory]
    [InlineData(540, 960, 15, 2)] // the game's window: two threads fill it as fast as fifteen
    [InlineData(100, 100, 15, 2)] // never fewer than two
    [InlineData(1280, 800, 15, 4)]
    [InlineData(1920, 1080, 15, 8)]
    [InlineData(3840, 2160, 32, 8)] // at most eight
    [InlineData(540, 960, 2, null)] // as many as the processors: the rasteriser's own count stands
    [InlineData(1920, 1080, 4, null)]
    [InlineData(0, 0, 15, 2)]
    public void A_window_gets_a_thread_for_each_quarter_million_pixels_within_two_and_eight(int width, int height, int processors, int? expected) =>
        Assert.Equal(expected, RasteriserThreads.For(width, height, processors));
}
