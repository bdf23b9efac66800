using System.Text;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>
/// The files `serve` hands out: plain files of the served folder, looked at afresh on every
/// request. A path with a dot-name anywhere in it (".git/config", ".hidden") is not served, nor
/// anything whose real place, once every link on the way is followed, lies outside the folder,
/// nor anything that is not a regular file there, nor a file holding a private key, wherever the
/// key sits in it. A file is described and read at its real place, so its length is the file's,
/// never a link's.
/// </summary>
public sealed class ServedFiles : IFileProvider
{
    private const int MaxLinks = 40;
    private static readonly byte[] KeyMarker = Encoding.ASCII.GetBytes("PRIVATE KEY-----");

    private readonly string _root;

    /// <param name="root">The served folder; its own real place is taken once, here.</param>
    public ServedFiles(string root)
    {
        _root = RealPath(Path.GetFullPath(root)) ?? throw new DirectoryNotFoundException($"'{root}' does not lead to a folder");
    }

    /// <summary>The served folder's real place.</summary>
    public string Root => _root;

    public IFileInfo GetFileInfo(string subpath)
    {
        var target = Resolve(subpath);
        return target is null ? new NotFoundFileInfo(subpath) : new Served(target);
    }

    /// <summary>No folder is listed.</summary>
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>The real path of the file a request names, or null when it may not be served.</summary>
    public string? Resolve(string? subpath)
    {
        if (string.IsNullOrEmpty(subpath)) return null;
        var parts = subpath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var part in parts)
        {
            // A dot-name (".", "..", ".git", ".hidden"), a backslash or a control character: never a bundle's.
            if (part.StartsWith('.') || part.Contains('\\') || part.Any(char.IsControl) || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        }

        var real = RealPath(Path.Combine(_root, Path.Combine(parts)));
        if (real is null || !IsInside(real)) return null;
        if (FileKinds.Of(real) != FileKind.Regular) return null;
        return HoldsPrivateKey(real) ? null : real;
    }

    private bool IsInside(string path) =>
        path.StartsWith(_root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The first file below <paramref name="root"/> that holds a private key, or null.</summary>
    public static string? FindPrivateKey(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true }))
        {
            if (FileKinds.Of(file) == FileKind.Regular && HoldsPrivateKey(file)) return file;
        }
        return null;
    }

    /// <summary>Whether the file holds a PEM private key ("-----BEGIN … PRIVATE KEY-----") anywhere; an unreadable file counts as one.</summary>
    public static bool HoldsPrivateKey(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
            var buffer = new byte[64 * 1024 + KeyMarker.Length];
            var kept = 0;
            while (true)
            {
                var read = stream.Read(buffer, kept, buffer.Length - kept);
                if (read == 0) return false;
                var filled = kept + read;
                if (buffer.AsSpan(0, filled).IndexOf(KeyMarker) >= 0) return true;
                // Keep the tail, so a marker across two reads is still found.
                kept = Math.Min(KeyMarker.Length - 1, filled);
                buffer.AsSpan(filled - kept, kept).CopyTo(buffer);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// The path with every link on the way followed (as realpath does), or null when some part
    /// is missing or the links loop.
    /// </summary>
    public static string? RealPath(string path)
    {
        var links = 0;
        return Walk(Path.GetFullPath(path), ref links);
    }

    private static string? Walk(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var kind = FileKinds.Of(next);
            if (kind == FileKind.Missing) return null;
            if (kind == FileKind.SymbolicLink)
            {
                if (++links > MaxLinks) return null;
                string? target;
                try
                {
                    target = new FileInfo(next).LinkTarget;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
                if (target is null) return null;
                var resolved = Walk(Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target)), ref links);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    private sealed class Served(string path) : IFileInfo
    {
        private readonly FileInfo _info = new(path);

        public bool Exists => true;
        public long Length => _info.Length;
        public string PhysicalPath => path;
        public string Name => _info.Name;
        public DateTimeOffset LastModified => _info.LastWriteTimeUtc;
        public bool IsDirectory => false;

        public Stream CreateReadStream() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
    }
}
