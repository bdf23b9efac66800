using System.Diagnostics;

namespace Fusheng.Testing;

/// <summary>
/// File-system nodes that are not plain files of their own (a fifo, a second name of a file),
/// made under a test's own temporary folder where the game will read or write: what a hostile
/// player or a broken disk leaves at a name. Symbolic links and folders need no help
/// (<see cref="File.CreateSymbolicLink"/>, <see cref="Directory.CreateDirectory(string)"/>).
/// </summary>
public static class FileNodes
{
    public static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>A second name <paramref name="path"/> for the file <paramref name="existing"/>.</summary>
    public static void MakeHardLink(string existing, string path) => Run("ln", existing, path);

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed");
    }
}
