using Fusheng.Engine;
using StbImageSharp;

namespace Fusheng.Desktop.Tests.Hosting;

public class IconResourceTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void The_game_carries_its_seal_as_the_window_s_icon()
    {
        // The window (SDL, through MonoGame) takes "Icon.bmp" from the game's assembly when it opens.
        using var stream = typeof(Program).Assembly.GetManifestResourceStream("Icon.bmp");
        Assert.NotNull(stream);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((128, 128), (image.Width, image.Height));
        (byte, byte, byte, byte) At(int x, int y)
        {
            var i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
        }

        Assert.Equal(0, At(0, 0).Item4); // a clear corner: the alpha came through
        Assert.Equal((0xB8, 0x32, 0x2A, 0xFF), At(10, 64)); // seal red, the right way up
        Assert.Equal((0xFA, 0xF5, 0xEC, 0xFF), At(90, 20)); // 己's top stroke in paper
    }
}
