namespace Fusheng.Engine;

/// <summary>A save file exists but cannot be read, decrypted or decoded.</summary>
public sealed class SaveFileCorruptException : Exception
{
    public SaveFileCorruptException(string path, string reason, Exception? inner = null)
        : base($"Save file {path} cannot be read: {reason}", inner)
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
