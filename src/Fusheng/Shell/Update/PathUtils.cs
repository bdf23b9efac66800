namespace Fusheng.Shell;

/// <summary>File-system tools of the content update.</summary>
public static class PathUtils
{
    /// <summary>
    /// Every file below <paramref name="path"/>: each subfolder's files first (recursively, in the
    /// order the file system lists them), then the folder's own; ".meta" files are left out. Paths
    /// are full, with "/" as the separator.
    /// </summary>
    public static string[] GetFilesPath(string path)
    {
        var files = new List<string>();
        Collect(Path.GetFullPath(path), files);
        return files.ToArray();
    }

    /// <summary>Creates the folder that holds the file <paramref name="path"/>, if missing.</summary>
    public static void CreateFolderByFilePath(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    private static void Collect(string folder, List<string> files)
    {
        foreach (var sub in Directory.EnumerateDirectories(folder))
        {
            // A link to a folder could lead anywhere (or back up the tree); only real folders are walked.
            if (new DirectoryInfo(sub).LinkTarget is not null) continue;
            Collect(sub, files);
        }
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (string.Equals(Path.GetExtension(file), ".meta", StringComparison.OrdinalIgnoreCase)) continue;
            files.Add(file.Replace('\\', '/'));
        }
    }
}
