/*
 * Starts the built desktop host as a child process on the life-account scene, lets a script press
 * the save button twice, and judges the run by its exit code, its output and the PNG files it
 * leaves. XDG_PICTURES_DIR points the child at a folder inside the test's own temporary folder, so
 * the pictures land where Dispose deletes them.
 */
using Fusheng.Engine;
using Xunit.Abstractions;

namespace Fusheng.Desktop.Tests.Window;

/// <summary>存为图片 in the real window: the life drawn off screen by the window's renderer, written as a new PNG.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PictureWindowTests(DisplayFixture display, ITestOutputHelper output) : IDisposable
{
    private const string Keep = "GameCanvas/Pages/CloseAccount/Bg/Dialog/Keep/SavePicture";
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly string _folder = Directory.CreateTempSubdirectory("fusheng-picture-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void The_account_saves_its_life_as_a_new_1080_by_1920_picture_in_the_pictures_folder()
    {
        display.Require();
        var pictures = Path.Combine(_folder, "pictures");
        var script = Path.Combine(_folder, "keep.script");
        File.WriteAllText(script, $"""
            0    await {Keep}
            +60  press {Keep}
            +30  press {Keep}
            +30  shot  {Path.Combine(_folder, "after.png")}
            """);
        // The arguments already hold --data-dir, so HostRun.Run does not add a folder of its own.
        var result = HostRun.Run(HostRun.HostAssembly, display.Display,
            ["--data-dir", Path.Combine(_folder, "data"), "--scene", "life-account", "--script", script],
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures });
        output.WriteLine(result.ToString());
        Assert.Equal(0, result.ExitCode);

        // Two presses, two files: the second never replaces the first.
        var files = Directory.GetFiles(Path.Combine(pictures, "Fusheng"), "*.png").Order().ToList();
        Assert.Equal(2, files.Count);
        foreach (var file in files)
        {
            var png = Png.Load(file);
            Assert.Equal((1080, 1920), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 200, "the picture is blank");
            static bool IsPaper((byte R, byte G, byte B) c) => Png.Near(c, (243, 235, 221), 6);
            static bool IsInk((byte R, byte G, byte B) c) => Png.Luma(c) < 90;
            static bool IsSeal((byte R, byte G, byte B) c) => Png.Near(c, (184, 50, 42), 24);
            // A third of the picture is 691,200 of its 2,073,600 pixels; the ink below needs only
            // about one in a hundred.
            Assert.True(png.CountAll(IsPaper) > 1080 * 1920 / 3, "the picture is not on the game's paper");
            Assert.True(png.CountAll(IsInk) > 20_000, "the picture has no text");
            // The head box holds 120,000 pixels and the foot strip 237,600, so 4000 asks for a
            // solid patch of red, not stray matches.
            Assert.True(png.Count(0, 0, 400, 300, IsSeal) > 4000, "the seal is not at the head");
            Assert.True(png.Count(0, 1700, 1080, 1920, IsSeal) > 4000, "the seal is not at the foot");
        }

        // The two streams are joined because the test does not mind which one carries the message.
        Assert.Contains("life saved as a picture", result.StdOut + result.StdErr);
    }
}
