namespace Fusheng.Screens;

/// <summary>The account's "新结局" / "初见 n 件事", counted against the lives archived before this one.</summary>
public static class Discoveries
{
    /// <summary>What the life that just ended found first; nothing when the archive is not open or kept no record of it.</summary>
    public static AccountFacts OfLastLife()
    {
        if (ArchiveManager.InstanceOrNull is not { Archive: { } archive, Recorder.LastLifeId: { } id }) return default;
        try
        {
            return archive.Facts(id);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException)
        {
            Log.Error($"the archive cannot say what life {id} found first: {e.Message}");
            return default;
        }
    }

    /// <summary>The life that just ended as the archive kept it, or null when it kept none.</summary>
    public static LifeStory? LastLife(GameTables? tables)
    {
        if (ArchiveManager.InstanceOrNull is not { Archive: { } archive, Recorder.LastLifeId: { } id }) return null;
        return PastLives.Read(archive, id, tables);
    }
}
