using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Storage;

/// <summary>The running copy's lock, and saves that stop once its file is no longer the one held.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        DataFolderLock.Held?.Dispose();
        _dir.Dispose();
    }

    public enum Loss { Removed, Replaced, RemovedAndRemade }

    [Theory]
    [InlineData(Loss.Removed)]
    [InlineData(Loss.Replaced)]
    [InlineData(Loss.RemovedAndRemade)]
    public void Saves_stop_for_good_once_the_lock_file_is_not_the_one_held(Loss loss)
    {
        if (OperatingSystem.IsWindows()) return; // an open lock file cannot be removed there
        var held = DataFolderLock.TryAcquire(_dir.Path)!;
        DataFolderLock.Held = held;
        var save = new SaveFile(_dir.File("save"), null);
        var prefs = new Preferences(_dir.File("prefs.json"));
        save.Save("k", "first");
        prefs.Save();
        Assert.True(held.IsIntact);

        switch (loss)
        {
            case Loss.Removed:
                File.Delete(held.FilePath);
                break;
            case Loss.Replaced:
                File.WriteAllText(_dir.File("other"), "");
                File.Move(_dir.File("other"), held.FilePath, overwrite: true);
                break;
            case Loss.RemovedAndRemade:
                File.Delete(held.FilePath);
                // What a second copy started now would do: it gets a lock of its own on the folder.
                using (var second = DataFolderLock.TryAcquire(_dir.Path)) Assert.NotNull(second);
                break;
        }

        var refused = Assert.Throws<IOException>(() => save.Save("k", "second"));
        Assert.Contains("lock file", refused.Message);
        Assert.Throws<IOException>(prefs.Save);
        Assert.Equal("first", new SaveFile(_dir.File("save"), null).TryLoad("k", out var text) ? text : null);

        // Even a lock file put back at the name is not this copy's: still nothing is saved.
        File.WriteAllText(held.FilePath, "");
        Assert.False(held.IsIntact);
        Assert.Throws<IOException>(() => save.Save("k", "third"));
    }

    [Fact]
    public void Without_a_held_lock_saves_go_on_as_before()
    {
        Assert.Null(DataFolderLock.Held);
        new SaveFile(_dir.File("save"), null).Save("k", "v");
        using var held = DataFolderLock.TryAcquire(_dir.Path)!;
        Assert.True(held.IsIntact);
        Assert.Null(DataFolderLock.TryAcquire(_dir.Path)); // the second taker is refused while the file stands
    }
}
