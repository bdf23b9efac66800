/*
 * These tests drive the small helpers under the content update: listing files and making parent
 * folders, hashing a file, and downloading one file into a folder. Each test works in the
 * temporary folders of its own UpdateWorld, which Dispose tears down afterwards. The download test
 * also needs the world's local server running before it builds an address, and a game loop stepped
 * by hand to move the download forward.
 */
using Fusheng.Engine;
using Fusheng.Shell;

namespace Fusheng.Tests.Update;

public class UpdateToolsTests : IDisposable
{
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GetFilesPath_lists_subfolders_first_skips_meta_files_and_writes_forward_slashes()
    {
        var root = Path.Combine(_world.Root, "tree");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        File.WriteAllText(Path.Combine(root, "top"), "");
        File.WriteAllText(Path.Combine(root, "top.meta"), "");
        File.WriteAllText(Path.Combine(root, "sub", "inner"), "");

        var files = PathUtils.GetFilesPath(root);

        // Sequence equality checks order too, so "sub/inner" must come before "top" although the
        // root file was written first; "top.meta" must be absent.
        Assert.Equal([Path.Combine(root, "sub", "inner").Replace('\\', '/'), Path.Combine(root, "top").Replace('\\', '/')], files);
        // Only the parent is made: for "new/file" the folder "new" appears.
        PathUtils.CreateFolderByFilePath(Path.Combine(root, "new", "file"));
        Assert.True(Directory.Exists(Path.Combine(root, "new")));
    }

    [Fact]
    public void GetMD5HashFromFile_gives_32_lower_case_digits_or_names_the_failure()
    {
        var file = Path.Combine(_world.Root, "abc");
        File.WriteAllText(file, "abc");

        // WriteAllText adds no byte order mark, so exactly the three bytes of "abc" are hashed,
        // and this is their well-known MD5.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AssetBundleManager.GetMD5HashFromFile(file));
        var e = Assert.Throws<InvalidOperationException>(() => AssetBundleManager.GetMD5HashFromFile(file + ".missing"));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", e.Message);
    }

    [Fact]
    public async Task DownLoadTool_saves_a_good_answer_and_refuses_an_error_status_or_a_hostile_name()
    {
        File.WriteAllBytes(Path.Combine(_world.Served, "notes"), [1, 2, 3]);
        // ServeAsync also points the settings at the port it got, so it must finish before Fetch
        // reads ResServerUrl.
        await using var server = await _world.ServeAsync();
        var folder = Path.Combine(_world.Root, "saved");
        var outcome = new List<string>();
        var loop = new GameLoop();
        var scene = loop.Scenes.CreateScene("Gaming");
        var host = scene.CreateRoot("Host").AddComponent<AssetBundleManager>();

        void Fetch(string path, string name)
        {
            var done = false;
            // Both callbacks set done, so a refused download ends the wait just as a good one
            // does.
            host.StartRoutine(DownLoadTool.LoadAssetsForServer(ApplicationConst.ResServerUrl + "/" + path, name, folder,
                () => { outcome.Add("ok " + name); done = true; }, () => { outcome.Add("fail " + name); done = true; }));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The routine advances only when the loop steps, while the sockets run in real time;
            // the short sleep leaves them room and RunLimit stops a hang.
            while (!done && clock.Elapsed < UpdateWorld.RunLimit)
            {
                loop.Step(1f / 60f);
                Thread.Sleep(1);
            }
            Assert.True(done, $"fetching {path} did not end");
        }

        Fetch("notes", "notes");
        Fetch("absent", "absent");
        // The address is one that just succeeded, so only the name can cause this failure. Joined
        // to "saved", it would land at "escaped" directly under the root, which is checked below.
        Fetch("notes", "../escaped");

        Assert.Equal(["ok notes", "fail absent", "fail ../escaped"], outcome);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(folder, "notes")));
        Assert.False(File.Exists(Path.Combine(folder, "absent")));
        Assert.False(File.Exists(Path.Combine(_world.Root, "escaped")));
    }
}
