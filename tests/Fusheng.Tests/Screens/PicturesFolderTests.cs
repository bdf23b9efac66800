/*
 * Checks where pictures are saved and how a new one gets its name. One test adds sources to a
 * temporary home step by step, so its assertions depend on their order: each new source must
 * outrank those set before it. The other writes several pictures with one timestamp, forcing their
 * names to collide.
 */
using Fusheng.Engine;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

public sealed class PicturesFolderTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempFolder _home = new();

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// A key missing from the dictionary reads as null, like an unset variable; `tool` stands for
    /// the text the tool prints.
    /// </summary>
    private string? Xdg(Dictionary<string, string> env, string? tool = null) =>
        PicturesFolder.FromXdg(k => env.TryGetValue(k, out var v) ? v : null, () => tool);

    [Fact]
    public void The_xdg_pictures_folder_comes_from_the_variable_then_user_dirs_then_the_tool_then_home_pictures()
    {
        var home = _home.Path;
        var env = new Dictionary<string, string> { ["HOME"] = home };
        Assert.Null(Xdg(env)); // nothing names one, and there is no ~/Pictures

        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        Assert.Equal(Path.Combine(home, "Pictures"), Xdg(env));

        // The tool's answer outranks the existing ~/Pictures, and its trailing newline is trimmed.
        Assert.Equal("/srv/shots", Xdg(env, tool: "/srv/shots\n"));
        Assert.Equal(Path.Combine(home, "Pictures"), Xdg(env, tool: home)); // the home itself names none

        Directory.CreateDirectory(Path.Combine(home, ".config"));
        // $HOME must be expanded, and the comment and desktop lines passed over.
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"),
            "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/图片\"\n");
        Assert.Equal(Path.Combine(home, "图片"), Xdg(env, tool: "/srv/shots"));

        // The variable now outranks the file, and its trailing slash is dropped.
        env["XDG_PICTURES_DIR"] = "/data/pics/";
        Assert.Equal("/data/pics", Xdg(env));
        env["XDG_PICTURES_DIR"] = "relative/pics"; // not a full path: passed over
        Assert.Equal(Path.Combine(home, "图片"), Xdg(env));

        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(Path.Combine("/data/pics", PicturesFolder.GameFolder),
                PicturesFolder.Resolve(k => k == "XDG_PICTURES_DIR" ? "/data/pics" : k == "HOME" ? home : null, () => null));
            // This home has no Pictures folder, so the result is the data path itself, without
            // GameFolder appended.
            Assert.Equal(AppPaths.PersistentDataPath, PicturesFolder.Resolve(k => k == "HOME" ? _home.File("nowhere") : null, () => null));
        }
    }

    [Fact]
    public void A_picture_never_replaces_a_file_nor_writes_through_a_link()
    {
        var folder = _home.File("Pictures/Fusheng");
        var taken = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
        var first = PicturesFolder.WriteNew(folder, [1, 2, 3], taken);
        var second = PicturesFolder.WriteNew(folder, [4, 5], taken);
        Assert.NotEqual(first, second);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal([4, 5], File.ReadAllBytes(second));
        Assert.EndsWith("-2.png", second);

        if (!OperatingSystem.IsWindows())
        {
            var victim = _home.File("victim");
            File.WriteAllText(victim, "keep");
            // Dropping ".png" and then "-2" leaves the shared stem, so the link occupies "-3", the
            // next name due; the third picture must land on "-4".
            File.CreateSymbolicLink(Path.ChangeExtension(second, null)[..^2] + "-3.png", victim);
            var third = PicturesFolder.WriteNew(folder, [6], taken);
            Assert.EndsWith("-4.png", third);
            Assert.Equal("keep", File.ReadAllText(victim));
        }
    }
}
