using System.Diagnostics;

namespace Fusheng.Tests.Core;

/// <summary>File-system nodes that are not plain files, made under a test's own temporary folder.</summary>
internal static class TestNodes
{
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed");
    }
}
