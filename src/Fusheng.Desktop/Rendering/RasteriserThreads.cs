using System.Globalization;
using System.Runtime.InteropServices;

namespace Fusheng.Desktop.Rendering;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe) fills a frame with. Left to itself it
/// starts one per processor and wakes every one of them for every frame: at the game's window
/// that waking is a third of the window thread's time per drawn frame, and the threads' switching
/// most of the process's, for a frame that two threads fill as fast. The count is set from the
/// window the game opens with (about a quarter of a million pixels a thread, at least two, at
/// most eight or the processors), through the C library's environment, where Mesa reads it when
/// the window's GL screen is made; a count the player set (<c>LP_NUM_THREADS</c>) is kept, and a
/// card's driver does not read it at all.
/// </summary>
internal static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    private const int PixelsPerThread = 256 * 1024;
    private const int Fewest = 2;
    private const int Most = 8;

    /// <summary>
    /// Threads for a window of this size on a machine with this many processors; null where the
    /// rasteriser's own count (one a processor) is as few.
    /// </summary>
    public static int? For(int width, int height, int processors)
    {
        var pixels = (long)Math.Max(1, width) * Math.Max(1, height);
        var wanted = (int)Math.Clamp((pixels + PixelsPerThread - 1) / PixelsPerThread, Fewest, Most);
        return wanted < processors ? wanted : null;
    }

    /// <summary>
    /// Sets the count for a window of this size unless the player set one. Call before the
    /// window is made and before other threads start (the C library's environment is not safe
    /// to change while another thread reads it).
    /// </summary>
    public static void Set(int width, int height)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Environment.GetEnvironmentVariable(Variable) is not null) return;
        try
        {
            if (For(width, height, Environment.ProcessorCount) is not { } threads) return;
            _ = SetEnv(Variable, threads.ToString(CultureInfo.InvariantCulture), overwrite: 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The rasteriser keeps its own count.
        }
    }

    /// <summary>The count in the C library's environment (set here or by the player); null when there is none.</summary>
    public static int? Current
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            try
            {
                var value = Marshal.PtrToStringUTF8(GetEnv(Variable));
                return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
