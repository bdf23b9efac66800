using System.Runtime.InteropServices;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// Brings the game's window to the front through SDL2, the library MonoGame's desktop build
/// draws its window with (MonoGame itself has no call for it): restored if minimised, then
/// raised. The desktop decides in the end; a window manager that prevents focus stealing may
/// only mark the window as asking for attention.
/// </summary>
internal static class WindowRaise
{
    private const uint MinimizedFlag = 0x40; // SDL_WINDOW_MINIMIZED

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WindowCall(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowFlags(IntPtr window);

    private static readonly Lazy<(WindowCall Raise, WindowCall Restore, WindowFlags Flags)?> Sdl = new(Load);

    /// <summary>Raises <paramref name="window"/> (MonoGame's <c>Window.Handle</c>, an SDL window); false when SDL could not be reached.</summary>
    public static bool Raise(IntPtr window)
    {
        if (window == IntPtr.Zero || Sdl.Value is not { } sdl)
        {
            return false;
        }

        if ((sdl.Flags(window) & MinimizedFlag) != 0)
        {
            sdl.Restore(window);
        }

        sdl.Raise(window);
        return true;
    }

    private static (WindowCall, WindowCall, WindowFlags)? Load()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // The same file MonoGame has loaded already (from runtimes/<rid>/native beside the game).
        if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library)
            && !NativeLibrary.TryLoad(name, out library))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(library, "SDL_RaiseWindow", out var raise)
            || !NativeLibrary.TryGetExport(library, "SDL_RestoreWindow", out var restore)
            || !NativeLibrary.TryGetExport(library, "SDL_GetWindowFlags", out var flags))
        {
            return null;
        }

        return (Marshal.GetDelegateForFunctionPointer<WindowCall>(raise), Marshal.GetDelegateForFunctionPointer<WindowCall>(restore),
            Marshal.GetDelegateForFunctionPointer<WindowFlags>(flags));
    }
}
