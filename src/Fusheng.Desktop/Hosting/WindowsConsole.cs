using System.Runtime.InteropServices;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// The Windows build is a windowed program, which gets no console of its own: started from a
/// command prompt, it joins that prompt's console, so --help, --version and the one-line errors
/// are seen there. Started from the desktop there is none to join and nothing happens.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void JoinTheParents()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            _ = AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
