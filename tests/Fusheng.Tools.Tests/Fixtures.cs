using Fusheng.Testing;

namespace Fusheng.Tools.Tests;

/// <summary>The small content folders under tests/fixtures/tools, copied beside the test binary.</summary>
internal static class Fixtures
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "fixtures");

    /// <summary>A content folder ("gamedata" and "addata") that holds every rule of the tables.</summary>
    public static string Valid => Path.Combine(Root, "valid");

    /// <summary>The repository's own content folder, or null when the tests run outside the repository.</summary>
    public static string? ShippedContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                if (Directory.Exists(System.IO.Path.Combine(candidate, "gamedata")) && File.Exists(System.IO.Path.Combine(dir.FullName, "Fusheng.slnx"))) return candidate;
            }
            return null;
        }
    }

    /// <summary>Copies the valid fixture into <paramref name="into"/> so a test may change it.</summary>
    public static string CopyValid(TempFolder into, string name = "content")
    {
        var target = into.File(name);
        foreach (var file in Directory.EnumerateFiles(Valid, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Valid, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
