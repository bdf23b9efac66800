using System.Diagnostics;
using System.Runtime;
using System.Text.Json;

namespace Fusheng.Desktop.Hosting;

/// <summary>
/// What a measured run writes when it ends (<c>--measure FILE</c>): how long the process took to
/// its first drawn frame, the processor time per frame over the second half of the frames (the
/// game's start-up sequence is over by then and a page stands still), and the managed heap after
/// a full collection at the end. The empty-window baseline under bench/ links this file and writes the same
/// figures, so the two are compared like for like.
/// </summary>
public sealed class FrameMeter
{
    private readonly Process _process = Process.GetCurrentProcess();
    private readonly int _total;
    private double _firstFrameMs = -1;
    private double _firstFrameCpuMs = -1;
    private double _firstFrameJitMs = -1;
    private TimeSpan _cpuAtMark;
    private long _wallAtMark;
    private int _frames;
    private int _markedAt;
    private int _presented;
    private int _shownAtMark;
    // Bytes the window's thread allocated, read once a frame: each measured frame's share.
    private long _allocatedLast;
    private long _allocatedMeasured;
    private long _allocatedMax;
    private int _framesAllocating;
    private long _allocatedAllThreadsAtMark;
    private double _threadCpuAtMark = -1;
    private readonly Dictionary<string, double> _counts = [];

    /// <param name="frames">The frames the run will draw.</param>
    public FrameMeter(int frames) => _total = Math.Max(1, frames);

    /// <summary>
    /// The variable a bench script sets, just before it starts the program, to the time in
    /// nanoseconds since 1970 (UTC; <c>date +%s%N</c>). The system keeps a process's start in
    /// hundredths of a second, a fifteenth of the first frame's time; the variable measures it to
    /// the millisecond. Ignored unless it falls beside the system's own figure.
    /// </summary>
    public const string LaunchedVariable = "FUSHENG_LAUNCHED_NS";

    /// <summary>When the process started (UTC): the launcher's figure when it gives one, the system's otherwise.</summary>
    public static DateTime ProcessStartUtc(Process process)
    {
        var system = process.StartTime.ToUniversalTime();
        if (long.TryParse(Environment.GetEnvironmentVariable(LaunchedVariable), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var ns))
        {
            var launched = DateTime.UnixEpoch.AddTicks(ns / 100);
            // The system's figure is cut to its hundredth of a second: the launch comes at most
            // that after it, and before the runtime is up.
            if (launched >= system.AddMilliseconds(-5) && launched <= system.AddMilliseconds(1000)) return launched;
        }

        return system;
    }

    /// <summary>
    /// Call when a frame is shown or, being the same as the one on screen, is not (a host that
    /// leaves an unchanged window alone). Frames count as frames either way; the figures say how
    /// many of the measured ones were really drawn.
    /// </summary>
    public void FramePresented(bool presented)
    {
        if (presented) _presented++;
    }

    /// <summary>Figures the host adds to what is written (the font it drew with).</summary>
    public Dictionary<string, object> Extra { get; } = [];

    /// <summary>Frames drawn so far.</summary>
    public int Frames => _frames;

    /// <summary>Whether the frames now being drawn are the measured ones (the second half).</summary>
    public bool Measuring => _frames >= _markedAt && _markedAt == Math.Max(1, _total / 2);

    /// <summary>
    /// Adds to a figure summed over the measured frames and written per frame (<c>NAME</c> is
    /// written as <c>NAMEPerFrame</c>): the host's draw calls, state changes and pixels.
    /// </summary>
    public void Count(string name, double value)
    {
        if (!Measuring) return;
        ref var sum = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_counts, name, out _);
        sum += value;
    }

    /// <summary>Call after each frame is drawn, on the window's thread.</summary>
    public void FrameDrawn()
    {
        _frames++;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Measuring && _frames > _markedAt)
        {
            var frame = allocated - _allocatedLast;
            _allocatedMeasured += frame;
            if (frame > 0) _framesAllocating++;
            if (frame > _allocatedMax) _allocatedMax = frame;
        }

        if (_frames == 1)
        {
            _process.Refresh();
            _firstFrameMs = (DateTime.UtcNow - ProcessStartUtc(_process)).TotalMilliseconds;
            _firstFrameCpuMs = _process.TotalProcessorTime.TotalMilliseconds;
            _firstFrameJitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        }

        if (_frames == 1 || _frames == _total / 2)
        {
            _process.Refresh();
            _cpuAtMark = _process.TotalProcessorTime;
            _wallAtMark = Stopwatch.GetTimestamp();
            _markedAt = _frames;
            _shownAtMark = _presented;
            _allocatedAllThreadsAtMark = GC.GetTotalAllocatedBytes(precise: true);
            _threadCpuAtMark = ThreadCpuMs();
            allocated = GC.GetAllocatedBytesForCurrentThread();
        }

        _allocatedLast = allocated;
    }

    /// <summary>Collects the figures after the last frame (a full, compacting collection first) and writes them as JSON.</summary>
    public void Write(string path, string what)
    {
        _process.Refresh();
        var cpu = _process.TotalProcessorTime - _cpuAtMark;
        var wall = Stopwatch.GetElapsedTime(_wallAtMark);
        var allThreads = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAllThreadsAtMark;
        var threadCpu = ThreadCpuMs();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var loh = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        var later = Math.Max(1, _frames - _markedAt);
        var figures = new Dictionary<string, object>
        {
            ["what"] = what,
            ["frames"] = _frames,
            ["measuredFrames"] = later,
            // -1: the host does not say (it draws every frame).
            ["measuredFramesDrawn"] = _presented == 0 ? -1 : _presented - _shownAtMark,
            ["firstFrameMs"] = Math.Round(_firstFrameMs, 1),
            // Processor time of every thread of the process up to the first frame, and the part of
            // it spent compiling methods: the work a start costs, which a busy machine must find.
            ["firstFrameCpuMs"] = Math.Round(_firstFrameCpuMs, 1),
            ["firstFrameJitMs"] = Math.Round(_firstFrameJitMs, 1),
            ["processStart"] = _process.StartTime.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture),
            ["cpuMsPerFrame"] = Math.Round(cpu.TotalMilliseconds / later, 4),
            ["wallMsPerFrame"] = Math.Round(wall.TotalMilliseconds / later, 4),
            // The window's own thread (the step, the draw calls, the present), without the
            // driver's threads; -1 where the system does not say.
            ["mainThreadMsPerFrame"] = threadCpu < 0 || _threadCpuAtMark < 0 ? -1 : Math.Round((threadCpu - _threadCpuAtMark) / later, 4),
            ["heapBytes"] = heap,
            ["largeObjectHeapBytes"] = loh,
            ["generationBytes"] = info.GenerationInfo.ToArray().Select(g => g.SizeAfterBytes).ToArray(),
            ["fragmentedBytes"] = info.FragmentedBytes,
            ["pinnedObjects"] = info.PinnedObjectsCount,
            ["processors"] = Environment.ProcessorCount,
            // Bytes allocated per measured frame on the window's thread (whatever ran there: the
            // step, the draw, the present, the window's events), how many frames allocated at
            // all and the most one frame did; and per frame by every thread of the process.
            ["allocatedBytesPerFrame"] = Math.Round((double)_allocatedMeasured / later, 1),
            ["framesAllocating"] = _framesAllocating,
            ["mostBytesInAFrame"] = _allocatedMax,
            ["allocatedBytesPerFrameAllThreads"] = Math.Round((double)allThreads / later, 1),
        };
        foreach (var (name, sum) in _counts)
        {
            figures[name + "PerFrame"] = Math.Round(sum / later, 2);
        }

        foreach (var (name, value) in Extra)
        {
            figures[name] = value;
        }

        File.WriteAllText(path, JsonSerializer.Serialize(figures) + Environment.NewLine);
    }

    // Processor time of the calling thread, on Linux; -1 elsewhere.
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return -1;
        }

        try
        {
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
