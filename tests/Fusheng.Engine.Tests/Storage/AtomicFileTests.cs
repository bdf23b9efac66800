/*
 * Checks that AtomicFile replaces a file whole or not at all, and that FileKinds tells what stands
 * at a path. A write goes to a neighbour with ".tmp" added and takes the target's name only once
 * complete. Tests therefore look at the target's content and also for leftovers, and the link
 * cases add a victim file that must stay as it was.
 */
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Storage;

public class AtomicFileTests
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void Write_replaces_the_file_and_leaves_no_temporary()
    {
        using var dir = new TempFolder();
        // The test does not make the "sub" folder; the first write has to.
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

        // The callback fails after part of the new content is written. Its own exception must
        // reach the caller, with the old content intact and no temporary left.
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

        // The file is renamed, not copied: the old name is free afterwards, and the returned path
        // is where the bytes now are.
        var aside = AtomicFile.MoveAside(path);

        Assert.False(File.Exists(path));
        Assert.Equal("garbage", File.ReadAllText(aside));
        Assert.StartsWith(path + ".damaged-", aside);
    }

    /// <summary>
    /// These names must match the cases of the switch below, which has no default.
    /// </summary>
    public static TheoryData<string> NotFiles => ["link", "dangling-link", "folder", "fifo"];

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_target_that_is_not_a_regular_file_is_refused_and_kept(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var target = dir.File("target");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "keep me");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(target, victim); break;
            // Nothing exists at the link's end, so a check that follows links would call the
            // target missing and go on.
            case "dangling-link": File.CreateSymbolicLink(target, dir.File("nothing")); break;
            case "folder": Directory.CreateDirectory(target); break;
            case "fifo": FileNodes.MakeFifo(target); break;
        }
        // Taken before the attempt, to show afterwards that the refused node is still of the same
        // kind.
        var before = FileKinds.Of(target);

        var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(target, "new"));

        Assert.Contains("not a regular file", e.Message);
        Assert.Equal(before, FileKinds.Of(target));
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The refusal leaves no temporary behind either.
        Assert.Equal(FileKind.Missing, FileKinds.Of(target + ".tmp"));
    }

    [Fact]
    public void Whatever_stands_at_the_temporary_name_is_replaced_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var target = dir.File("save");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "keep me");
        // If the writer simply opened the temporary name, the new content would go through this
        // link into the victim. The link itself has to be removed first.
        File.CreateSymbolicLink(target + ".tmp", victim);

        AtomicFile.WriteAllText(target, "new");

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(FileKind.Missing, FileKinds.Of(target + ".tmp"));
    }

    [Fact]
    public void Kinds_are_told_apart_without_following_links()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file"), "x");
        Assert.Equal(FileKind.Regular, FileKinds.Of(dir.File("file")));
        Assert.Equal(FileKind.Directory, FileKinds.Of(dir.Path));
        Assert.Equal(FileKind.Missing, FileKinds.Of(dir.File("none")));
        // A missing parent folder also counts as Missing and does not throw.
        Assert.Equal(FileKind.Missing, FileKinds.Of(dir.File("none/deeper")));
        if (OperatingSystem.IsWindows()) return;
        File.CreateSymbolicLink(dir.File("link"), dir.File("file"));
        Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(dir.File("link")));
        // Of looks at the link itself, OfTarget at what it leads to: the same path gives
        // SymbolicLink and Regular.
        Assert.Equal(FileKind.Regular, FileKinds.OfTarget(dir.File("link")));
        // A device is neither a regular file nor missing, and this one is present on Unix systems.
        Assert.Equal(FileKind.CharacterDevice, FileKinds.Of("/dev/null"));
    }
}
