using System.Runtime.InteropServices;

namespace Fusheng.Engine;

/// <summary>What stands at a path, looked at without following a symbolic link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    CharacterDevice,

    /// <summary>A fifo, a socket or a block device.</summary>
    Special,

    /// <summary>Something stands there, but the system would not say what (no permission to look).</summary>
    Unknown,
}

public static class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;

    /// <summary>The kind of <paramref name="path"/> itself (a link is a link, whatever it points at).</summary>
    /// <remarks>
    /// On Linux and macOS the type comes from the system (statx, lstat), so fifos and devices are
    /// told from files; on Windows, which has no such nodes in its folders, links, folders and
    /// files are told apart.
    /// </remarks>
    public static FileKind Of(string path)
    {
        var full = Path.GetFullPath(path);
        if (!OperatingSystem.IsWindows() && TryStatType(full) is { } type)
        {
            return type switch
            {
                MissingType => FileKind.Missing,
                UnknownType => FileKind.Unknown,
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.SymbolicLink,
                0x2000 => FileKind.CharacterDevice,
                _ => FileKind.Special,
            };
        }

        var info = new FileInfo(full);
        if (info.LinkTarget is not null) return FileKind.SymbolicLink;
        if (Directory.Exists(full)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The kind of what <paramref name="path"/> finally leads to, through any links: what a read
    /// of it would meet. A link that leads nowhere is <see cref="FileKind.Missing"/>.
    /// </summary>
    public static FileKind OfTarget(string path)
    {
        var kind = Of(path);
        if (kind != FileKind.SymbolicLink) return kind;
        try
        {
            var target = File.ResolveLinkTarget(Path.GetFullPath(path), returnFinalTarget: true);
            return target is null ? FileKind.Missing : Of(target.FullName) is var k && k == FileKind.SymbolicLink ? FileKind.Unknown : k;
        }
        catch (IOException)
        {
            // A loop of links, or one too many.
            return FileKind.Unknown;
        }
    }

    /// <summary>Whether a read of <paramref name="path"/> meets a regular file (directly or through links).</summary>
    public static bool IsReadableFile(string path) => OfTarget(path) == FileKind.Regular;

    /// <summary>A few words for messages: "a fifo, socket or block device".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.CharacterDevice => "a device",
        FileKind.Special => "a fifo, socket or block device",
        _ => "something that cannot be looked at",
    };

    private const int MissingType = -1, UnknownType = -2;

    /// <summary>The S_IFMT bits of the path, <see cref="MissingType"/>, <see cref="UnknownType"/>, or null when the call is not there.</summary>
    private static int? TryStatType(string path)
    {
        var buffer = new byte[256];
        int result;
        int modeOffset;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx's layout is the same on every architecture; st_mode is a u16 at byte 28.
                result = LinuxStatx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer);
                modeOffset = StatxModeOffset;
            }
            else if (OperatingSystem.IsMacOS())
            {
                // struct stat (64-bit inodes): st_dev i32, then st_mode u16 at byte 4.
                result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacLstatX64(path, buffer) : MacLstat(path, buffer);
                modeOffset = 4;
            }
            else
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        if (result != 0)
        {
            // ENOENT, ENOTDIR: nothing there. Anything else (no permission on a folder): not known.
            return Marshal.GetLastPInvokeError() is 2 or 20 ? MissingType : UnknownType;
        }

        return BitConverter.ToUInt16(buffer, modeOffset) & TypeMask;
    }

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int LinuxStatx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libSystem.dylib", EntryPoint = "lstat", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int MacLstat(string path, byte[] buffer);

    [DllImport("libSystem.dylib", EntryPoint = "lstat$INODE64", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int MacLstatX64(string path, byte[] buffer);
}
