namespace Fusheng.Engine;

/// <summary>
/// Writes a whole file so that a crash or a failed write never leaves it half-written: the bytes
/// go to a temporary file beside the target, are flushed to the disk, and the temporary file is
/// then renamed over the target. Readers see either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, ownerOnly: false);

    /// <param name="ownerOnly">The new file may be read and written by its owner alone (a profile).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        var full = Path.GetFullPath(path);
        var content = new Bytes(bytes);
        Write(full, Path.GetDirectoryName(full), full + TempSuffix, Options(ownerOnly, buffered: false), ref content);
    }

    /// <summary>
    /// Lets <paramref name="write"/> fill the new content through a stream. If it throws, the
    /// target keeps its old content and the temporary file is removed.
    /// </summary>
    /// <remarks>
    /// Only a regular file is ever replaced. A character device (/dev/null, a terminal) is written
    /// in place, as a program writing to it expects; a symbolic link, a folder, a fifo, a socket or
    /// a block device is refused with an <see cref="IOException"/>, so that a rename never puts a
    /// plain file where a link or a system node stood.
    /// </remarks>
    public static void Write(string path, Action<Stream> write) => Write(path, write, ownerOnly: false);

    /// <inheritdoc cref="Write(string, Action{Stream})"/>
    /// <param name="ownerOnly">The new file may be read and written by its owner alone (a profile).</param>
    public static void Write(string path, Action<Stream> write, bool ownerOnly)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var content = new Writer(write);
        Write(full, Path.GetDirectoryName(full), full + TempSuffix, Options(ownerOnly, buffered: true), ref content);
    }

    /// <summary>
    /// One file written whole again and again (the life's run, after every step): its paths and
    /// the temporary file's options made once, so that a write allocates next to nothing.
    /// Writes as <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, bool)"/> does.
    /// </summary>
    public sealed class Target(string path, bool ownerOnly)
    {
        private readonly FileStreamOptions _options = Options(ownerOnly, buffered: false);

        public string FilePath { get; } = Path.GetFullPath(path);

        private string? Folder => field ??= Path.GetDirectoryName(FilePath);

        private string Temp => field ??= FilePath + TempSuffix;

        public void WriteAllBytes(ReadOnlySpan<byte> bytes)
        {
            var content = new Bytes(bytes);
            Write(FilePath, Folder, Temp, _options, ref content);
        }
    }

    private const string TempSuffix = ".tmp";

    // What goes into the new file: a stream writer's callback, or bytes at hand (no copy, no closure).
    private interface IContent
    {
        void WriteTo(Stream stream);
    }

    private readonly struct Writer(Action<Stream> write) : IContent
    {
        public void WriteTo(Stream stream) => write(stream);
    }

    private readonly ref struct Bytes(ReadOnlySpan<byte> bytes) : IContent
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;

        public void WriteTo(Stream stream) => stream.Write(_bytes);
    }

    // Never changed once made, so shared by every write. Bytes at hand go out in one call without
    // the stream's buffer; a writer's callback writes in small pieces and keeps it.
    private static readonly FileStreamOptions[] CreateOptions =
        [MakeOptions(false, false), MakeOptions(false, true), MakeOptions(true, false), MakeOptions(true, true)];

    private static FileStreamOptions Options(bool ownerOnly, bool buffered) => CreateOptions[(ownerOnly ? 2 : 0) + (buffered ? 1 : 0)];

    private static FileStreamOptions MakeOptions(bool ownerOnly, bool buffered)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!buffered) options.BufferSize = 0;
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private static void Write<T>(string full, string? folder, string temp, FileStreamOptions options, ref T content)
        where T : IContent, allows ref struct
    {
        var kind = FileKinds.Of(full);
        switch (kind)
        {
            case FileKind.Missing or FileKind.Regular:
                break;
            case FileKind.CharacterDevice:
                using (var device = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                    content.WriteTo(device);
                }

                return;
            default:
                throw new IOException($"{full} is {FileKinds.Describe(kind)}, not a regular file; it is left as it is");
        }

        // The folder is made when missing (asked first: making one that is there costs an object).
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);

        // One fixed temporary name per target: a temporary left behind by a crash is removed by the
        // next save instead of piling up. Whatever stands at that name is removed, never written
        // through (it may be a link planted there), and the new one is created exclusively.
        if (FileKinds.Of(temp) is not FileKind.Missing and var tempKind)
        {
            if (tempKind == FileKind.Directory)
                throw new IOException($"{temp} is a folder; cannot write {full} beside it");
            File.Delete(temp);
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                content.WriteTo(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a file that could not be read out of the way (to "name.damaged-yyyyMMdd-HHmmss", or
    /// another label, stamped with the local time or the time given), so that a fresh file can
    /// take its place without the old one being lost. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, string label = "damaged", DateTimeOffset? time = null)
    {
        var full = Path.GetFullPath(path);
        var stamp = (time ?? DateTimeOffset.Now).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{full}.{label}-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{full}.{label}-{stamp}-{n}";
        File.Move(full, target);
        return target;
    }

    internal static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
