namespace Fusheng.Engine;

/// <summary>
/// Moves what an earlier start kept in the data folder (settings, logs, the font's copy, the lock)
/// to the folders the desktop gives them (<see cref="FolderLayout"/>), once: what is moved is no
/// longer there the next time. Nothing is lost: a file whose new place is taken stays where it
/// is, and the report says so.
/// </summary>
/// <remarks>
/// Runs before the game's own lock is taken, so it first takes the old lock in the data folder:
/// when a copy that still uses it is running, nothing is moved and the caller stops as for any
/// second copy. Files are renamed, never copied through (a link is moved as the link it is);
/// across disks a rename becomes a copy and a delete of that one file.
/// </remarks>
public static class FolderMove
{
    /// <summary>One thing to move: a file or a folder's files, by name in the data folder, to a folder.</summary>
    public sealed record Item(string Name, string ToFolder, bool IsFolder);

    public sealed record Report(bool HeldByAnotherCopy, IReadOnlyList<string> Moved, IReadOnlyList<string> Kept)
    {
        public static readonly Report Nothing = new(false, [], []);
    }

    /// <summary>Moves <paramref name="items"/> out of the layout's data folder; nothing to do with an explicit folder.</summary>
    public static Report MoveOver(FolderLayout layout, IReadOnlyList<Item> items)
    {
        if (layout.Explicit || !Directory.Exists(layout.Data)) return Report.Nothing;

        var moved = new List<string>();
        var kept = new List<string>();
        var oldLock = Path.Combine(layout.Data, DataFolderLock.FileName);
        var oldSocket = Path.Combine(layout.Data, RaiseRequests.FileName);
        var lockMoves = layout.Runtime != layout.Data && FileKinds.Of(oldLock) == FileKind.Regular;
        DataFolderLock? held = null;
        try
        {
            if (lockMoves)
            {
                held = DataFolderLock.TryAcquire(layout.Data);
                if (held is null) return new Report(true, [], []);
            }

            foreach (var item in items)
            {
                if (item.ToFolder == layout.Data) continue;
                var from = Path.Combine(layout.Data, item.Name);
                var to = Path.Combine(item.ToFolder, item.Name);
                if (item.IsFolder) MoveFolder(from, to, moved, kept);
                else MoveFile(from, to, moved, kept);
            }
        }
        finally
        {
            held?.Dispose();
        }

        if (lockMoves)
        {
            TryDelete(oldLock);
            if (FileKinds.Of(oldSocket) == FileKind.Special) TryDelete(oldSocket);
        }

        return new Report(false, moved, kept);
    }

    private static void MoveFolder(string from, string to, List<string> moved, List<string> kept)
    {
        if (FileKinds.Of(from) != FileKind.Directory) return;
        var any = false;
        foreach (var file in Directory.EnumerateFileSystemEntries(from).ToList())
        {
            if (FileKinds.Of(file) == FileKind.Directory)
            {
                kept.Add(file);
                continue;
            }
            if (!any) CreateFolder(to);
            any = true;
            MoveFile(file, Path.Combine(to, Path.GetFileName(file)), moved, kept);
        }

        try
        {
            if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept.Add($"{from} ({e.Message})");
        }
    }

    private static void MoveFile(string from, string to, List<string> moved, List<string> kept)
    {
        if (FileKinds.Of(from) == FileKind.Missing) return;
        if (FileKinds.Of(to) != FileKind.Missing)
        {
            kept.Add($"{from} ({to} already exists)");
            return;
        }

        try
        {
            CreateFolder(Path.GetDirectoryName(to)!);
            File.Move(from, to, overwrite: false);
            moved.Add($"{from} -> {to}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept.Add($"{from} ({e.Message})");
        }
    }

    private static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale lock or socket blocks nobody.
        }
    }
}
