using System.Runtime.InteropServices;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// The desktop groups a window under its launcher entry by the window's class (X11's WM_CLASS,
/// Wayland's app id), which SDL takes from the process's environment when it opens the window,
/// else from the program's file name ("dotnet" for a run through dotnet). .NET keeps its own copy
/// of the environment, so the variables are set in the C library's, where SDL reads them; one
/// the player set already is kept.
/// </summary>
internal static class WindowClassName
{
    private static readonly string[] Variables = ["SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS"];

    public static void Set(string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            foreach (var variable in Variables)
            {
                _ = SetEnv(variable, name, overwrite: 0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Only the grouping of the window is lost.
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
