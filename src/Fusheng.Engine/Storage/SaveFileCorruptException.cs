namespace Fusheng.Engine;

/// <summary>A save file exists but cannot be read, decrypted or decoded.</summary>
public sealed class SaveFileCorruptException : Exception
{
    public SaveFileCorruptException(string path, string reason, Exception? inner = null, SaveFileProblem problem = SaveFileProblem.Damaged)
        : base($"Save file {path} cannot be read: {reason}", inner)
    {
        FilePath = path;
        Problem = problem;
    }

    public string FilePath { get; }

    /// <summary>Whether the bytes were read and found wanting, or never read or opened at all.</summary>
    public SaveFileProblem Problem { get; }
}

public enum SaveFileProblem
{
    /// <summary>The bytes were read and are not a save: the file is damaged.</summary>
    Damaged,

    /// <summary>The bytes could not be read (no permission, locked, an error of the disk); the file may be whole.</summary>
    Unreadable,

    /// <summary>
    /// The file is sealed and does not open with the password given (none, or another): the
    /// password setting has changed. (In files of the first sealed format a damaged file looks
    /// the same; the current format tells damage apart, as <see cref="Damaged"/>.)
    /// </summary>
    Sealed,
}
