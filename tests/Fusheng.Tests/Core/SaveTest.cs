using Fusheng.Core;

namespace Fusheng.Tests.Core;

/// <summary>
/// A test of the profile's save: a folder of its own holding the save's file
/// (<see cref="SavePath"/>, named as the game names it), the fixture tables, and stores made on them.
/// </summary>
public abstract class SaveTest : CoreTest
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fusheng-save-");

    protected GameTables Tables { get; } = Fixtures.Tables();

    /// <summary>The test's folder, where the save is and nothing else unless the test puts it there.</summary>
    protected string Folder => _dir.FullName;

    protected string SavePath => Path.Combine(_dir.FullName, "rundata.velmora");

    protected ProfileStore NewStore(GameTables? tables = null, PlayerEvent? hooks = null, string? password = null) =>
        new(tables ?? Tables, SavePath, "playerdata", password, hooks);

    /// <summary>A store that has loaded the save (or made and saved a new profile), as the game does at start.</summary>
    protected ProfileStore Loaded(GameTables? tables = null, PlayerEvent? hooks = null, string? password = null)
    {
        var store = NewStore(tables, hooks, password);
        store.LoadLocalPlayerDataAndInit();
        return store;
    }

    public override void Dispose()
    {
        _dir.Delete(true);
        base.Dispose();
    }
}
