using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Fusheng.Bench;

/// <summary>
/// The game's window against the empty MonoGame window (bench/Fusheng.Bench.EmptyWindow), each
/// run as a program that draws <see cref="Frames"/> frames as fast as it can and exits. One
/// frame is the start-up (to the first frame, and the exit); 1,201 frames add the game's
/// start-up sequence (its first 600 frames, ten seconds of game time) and 600 frames of the title
/// page. Both must be built (the solution's Release build) and a display must be there: run under
/// xvfb-run. For the processor time per frame of the title page alone and the heap, run after
/// run in turn, use bench/window/measure.sh.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 9)]
public class WindowBench
{
    private string _empty = null!;
    private string _game = null!;
    private string _data = null!;

    [Params(1, 1201)]
    public int Frames { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display: run the window benchmarks under xvfb-run");
        var root = Path.GetDirectoryName(Path.GetDirectoryName(ShippedContent.GameDataFolder))!;
        _empty = Existing(Path.Combine(root, "bench", "Fusheng.Bench.EmptyWindow", "bin", "Release", "net10.0", "Fusheng.Bench.EmptyWindow.dll"));
        _game = Existing(Path.Combine(root, "src", "Fusheng.Desktop", "bin", "Release", "net10.0", "Fusheng.Desktop.dll"));
        _data = Directory.CreateTempSubdirectory("fusheng-bench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true)]
    public void EmptyWindow() => Run(_empty, "--frames", Frames.ToString(), "--measure", Path.Combine(_data, "empty.json"));

    [Benchmark]
    public void Game() => Run(_game, "--data-dir", _data, "--frames", Frames.ToString(), "--measure", Path.Combine(_data, "game.json"));

    private static void Run(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {process.ExitCode}: {errors.Result}{output.Result}");
    }

    private static string Existing(string path) =>
        File.Exists(path) ? path : throw new FileNotFoundException("build the solution in Release first: " + path);
}
