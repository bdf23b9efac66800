using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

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

/// <summary>Which file a path or an open handle is: two with the same device and inode are one file.</summary>
/// <param name="Links">How many names the file has (a hard link is a second name).</param>
public readonly record struct FileIdentity(ulong Device, ulong Inode, uint Links, FileKind Kind)
{
    /// <summary>The same file, whatever its link count says.</summary>
    public bool IsSameFile(FileIdentity other) => Device == other.Device && Inode == other.Inode;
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
                _ => KindOfType(type),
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

    /// <summary>
    /// Which file <paramref name="path"/> itself is (a link is the link, not what it points at);
    /// null when it cannot be looked at, or the platform has no such call (Windows).
    /// </summary>
    public static FileIdentity? IdentityOf(string path) => Identify(Path.GetFullPath(path), -1);

    /// <summary>Which file an open handle is; null when the platform cannot say.</summary>
    public static FileIdentity? IdentityOf(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Identify("", (int)handle.DangerousGetHandle());
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>statx (Linux) or lstat/fstat (macOS) of a path, or of <paramref name="fd"/> when it is not negative.</summary>
    private static FileIdentity? Identify(string path, int fd)
    {
        // On the stack: the folder lock is checked before every save, a life's step included.
        Span<byte> buffer = stackalloc byte[StatBufferSize];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx: nlink u32 at 16, mode u16 at 28, ino u64 at 32, dev major/minor u32 at 136/140.
                var result = fd < 0
                    ? LinuxStatx(AtFdCwd, path, AtSymlinkNoFollow, StatxBasicStats, ref MemoryMarshal.GetReference(buffer))
                    : LinuxStatx(fd, "", AtEmptyPath, StatxBasicStats, ref MemoryMarshal.GetReference(buffer));
                if (result != 0) return null;
                var device = ((ulong)BitConverter.ToUInt32(buffer[136..]) << 32) | BitConverter.ToUInt32(buffer[140..]);
                return new FileIdentity(device, BitConverter.ToUInt64(buffer[32..]), BitConverter.ToUInt32(buffer[16..]),
                    KindOfType(BitConverter.ToUInt16(buffer[StatxModeOffset..]) & TypeMask));
            }

            if (OperatingSystem.IsMacOS())
            {
                // struct stat (64-bit inodes): dev i32 at 0, mode u16 at 4, nlink u16 at 6, ino u64 at 8.
                var x64 = RuntimeInformation.ProcessArchitecture == Architecture.X64;
                var result = fd < 0
                    ? (x64 ? MacLstatX64(path, ref MemoryMarshal.GetReference(buffer)) : MacLstat(path, ref MemoryMarshal.GetReference(buffer)))
                    : (x64 ? MacFstatX64(fd, ref MemoryMarshal.GetReference(buffer)) : MacFstat(fd, ref MemoryMarshal.GetReference(buffer)));
                if (result != 0) return null;
                return new FileIdentity(BitConverter.ToUInt32(buffer[0..]), BitConverter.ToUInt64(buffer[8..]), BitConverter.ToUInt16(buffer[6..]),
                    KindOfType(BitConverter.ToUInt16(buffer[4..]) & TypeMask));
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }

        return null;
    }

    private static FileKind KindOfType(int type) => type switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.SymbolicLink,
        0x2000 => FileKind.CharacterDevice,
        _ => FileKind.Special,
    };

    private const int MissingType = -1, UnknownType = -2;
    private const int StatBufferSize = 256;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7FF;

    /// <summary>The S_IFMT bits of the path, <see cref="MissingType"/>, <see cref="UnknownType"/>, or null when the call is not there.</summary>
    private static int? TryStatType(string path)
    {
        Span<byte> buffer = stackalloc byte[StatBufferSize];
        int result;
        int modeOffset;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx's layout is the same on every architecture; st_mode is a u16 at byte 28.
                result = LinuxStatx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(buffer));
                modeOffset = StatxModeOffset;
            }
            else if (OperatingSystem.IsMacOS())
            {
                // struct stat (64-bit inodes): st_dev i32, then st_mode u16 at byte 4.
                result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacLstatX64(path, ref MemoryMarshal.GetReference(buffer)) : MacLstat(path, ref MemoryMarshal.GetReference(buffer));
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

        return BitConverter.ToUInt16(buffer[modeOffset..]) & TypeMask;
    }

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int LinuxStatx(int dirfd, string path, int flags, uint mask, ref byte buffer);

    [DllImport("libSystem.dylib", EntryPoint = "lstat", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int MacLstat(string path, ref byte buffer);

    [DllImport("libSystem.dylib", EntryPoint = "lstat$INODE64", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int MacLstatX64(string path, ref byte buffer);

    [DllImport("libSystem.dylib", EntryPoint = "fstat", SetLastError = true)]
    private static extern int MacFstat(int fd, ref byte buffer);

    [DllImport("libSystem.dylib", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static extern int MacFstatX64(int fd, ref byte buffer);
}
