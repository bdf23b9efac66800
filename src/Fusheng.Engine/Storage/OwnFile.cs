namespace Fusheng.Engine;

/// <summary>
/// Opens a file to add to it only when the name leads to a plain file of its own: no symbolic
/// link at the name is followed, no second name (hard link) of another file is written through,
/// and nothing that is not a file (a fifo would block the open for ever) is opened.
/// </summary>
/// <remarks>
/// .NET has no open that refuses a link at the last component (O_NOFOLLOW). A missing file is
/// created exclusively, which never follows a link (O_CREAT | O_EXCL). An existing one is looked at
/// without following links, opened without creating anything, and the opened file's identity
/// (device, inode) is then compared with the name's own: a link swapped in between is caught
/// before a byte is written. Only a fifo swapped in within that moment can still block the open.
/// </remarks>
public static class OwnFile
{
    /// <summary>
    /// The file at <paramref name="path"/>, open for writing at its end (created if missing), or
    /// null with the reason in <paramref name="refusal"/> when the name is not a plain file of its
    /// own. Failures of the disk itself (no permission, no room) are thrown as usual.
    /// </summary>
    public static FileStream? OpenToAppend(string path, out string? refusal)
    {
        var full = Path.GetFullPath(path);
        refusal = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var kind = FileKinds.Of(full);
            if (kind == FileKind.Missing)
            {
                try
                {
                    return new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                }
                catch (IOException) when (FileKinds.Of(full) != FileKind.Missing)
                {
                    continue; // something took the name between the look and the creation: look again
                }
            }

            if (kind != FileKind.Regular)
            {
                refusal = $"it is {FileKinds.Describe(kind)}";
                return null;
            }

            FileStream stream;
            try
            {
                stream = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (FileNotFoundException)
            {
                continue; // removed meanwhile
            }

            if (Refusal(full, stream) is { } why)
            {
                stream.Dispose();
                refusal = why;
                return null;
            }

            stream.Seek(0, SeekOrigin.End);
            return stream;
        }

        refusal = "it kept changing while it was opened";
        return null;
    }

    /// <summary>Creates <paramref name="path"/> as a new file, never following a link; null when something stands there.</summary>
    public static FileStream? CreateNew(string path)
    {
        try
        {
            return new FileStream(Path.GetFullPath(path), FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (IOException) when (FileKinds.Of(path) != FileKind.Missing)
        {
            return null;
        }
    }

    private static string? Refusal(string path, FileStream opened)
    {
        var held = FileKinds.IdentityOf(opened.SafeFileHandle);
        var named = FileKinds.IdentityOf(path);
        if (held is { } h && named is { } n)
        {
            if (h.Kind != FileKind.Regular || !h.IsSameFile(n)) return "it was replaced while it was opened";
            if (h.Links > 1) return $"it is one of {h.Links} names of one file (a hard link)";
            return null;
        }

        // No identities on this platform: at least the name must still be a plain file.
        var kind = FileKinds.Of(path);
        return kind == FileKind.Regular ? null : $"it is {FileKinds.Describe(kind)}";
    }
}
