namespace Fusheng.Scenes;

/// <summary>
/// The screen bench's past lives: the data folder's archive filled with seeded lives played
/// headless (as the simulator plays them), then the real game booted to its menu, so a script
/// can open 往世录, a life read again and 图鉴. Run it on a data folder of its own
/// (<c>--data-dir</c>): the lives are added to the archive there at every start.
/// </summary>
public static class ArchiveBench
{
    public const int Lives = 40;

    public static void Boot(GameLoop loop, int? seed)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ApplicationConst.LoadDefaultSettings();
        var tables = GameTables.FromBundle(Path.Combine(AppPaths.PackageContentPath, GameConst.GameDataBundleName));
        using (var archive = LifeArchive.Open(LifeArchive.PathIn(AppPaths.PersistentDataPath)))
        {
            ArchiveFill.Play(archive, tables, Lives, seed ?? 7);
        }

        GameApp.Boot(loop, seed ?? 7);
        TimeTool.Source = new LoopClock(loop);
    }
}
