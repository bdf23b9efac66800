using BenchmarkDotNet.Attributes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Screens;

namespace Fusheng.Bench;

/// <summary>
/// What a journal of a long life keeps, and what adding to it costs. The setup fills a journal
/// that has never held an entry with <see cref="Entries"/> entries of the shipped events' lines
/// (one frame after each, as a life adds them) and prints the managed heap it grew by, per entry,
/// after full collections (the line starting "// journal heap" in the log; the target is 512 B
/// an entry). The benchmark then adds one entry and draws a frame to a journal of that length
/// (filled back before every iteration): its time and the bytes it allocates per entry added,
/// once the setup has played it for <see cref="Settle.Seconds"/> (the 1,000 entries' setup alone
/// ends before the JIT has finished, and was measured at 3 to 18 µs from one process to another).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
[WarmupCount(20)]
public class JournalMemoryBench
{
    private const float Dt = 1f / 60f;
    private const int FramesPerIteration = 256;

    [Params(1000, 9000)]
    public int Entries;

    private readonly FrameReader _reader = new();
    private GameLoop _loop = null!;
    private JournalFeed _journal = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        var lines = JournalPage.Lines();
        _loop = new GameLoop();
        _journal = new JournalFeed(JournalPage.Build(_loop, Dt)._cycleDia!, lines);
        for (var i = 0; i < 3; i++) Frame();

        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < Entries; i++)
        {
            _journal.Add();
            Frame();
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// journal heap: {Entries} entries, {(after - before) / 1024.0:0.0} KB, {(after - before) / (double)Entries:0} B an entry");
        Settle.Play(AddAnEntryAndDrawAFrame, FramesPerIteration, Refill);
    }

    [IterationSetup]
    public void Refill()
    {
        _journal.Clear();
        for (var i = 0; i < Entries + FramesPerIteration; i++) _journal.Add();
        Frame();
        _journal.Clear();
        for (var i = 0; i < Entries; i++) _journal.Add();
        Frame();
    }

    [Benchmark]
    public float AddAnEntryAndDrawAFrame()
    {
        _journal.Add();
        return Frame();
    }

    private float Frame()
    {
        _loop.Step(Dt);
        return _reader.Read(_loop);
    }
}
