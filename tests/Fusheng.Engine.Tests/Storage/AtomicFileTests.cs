namespace Fusheng.Engine.Tests.Storage;

public class AtomicFileTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Write_replaces_the_file_and_leaves_no_temporary()
    {
        using var dir = new TempFolder();
        var path = dir.File("sub/a.txt");

        AtomicFile.WriteAllText(path, "旧");
        AtomicFile.WriteAllText(path, "新的内容");

        Assert.Equal("新的内容", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.File("sub")));
    }

    [Fact]
    public void A_write_that_fails_midway_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("save.dat");
        AtomicFile.WriteAllText(path, "old content");

        var error = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half of the new"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", error.Message);
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void MoveAside_keeps_the_damaged_bytes()
    {
        using var dir = new TempFolder();
        var path = dir.File("x.json");
        File.WriteAllText(path, "garbage");

        var aside = AtomicFile.MoveAside(path);

        Assert.False(File.Exists(path));
        Assert.Equal("garbage", File.ReadAllText(aside));
        Assert.StartsWith(path + ".damaged-", aside);
    }
}
