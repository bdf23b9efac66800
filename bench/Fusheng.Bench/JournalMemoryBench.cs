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
/// (filled back before every iteration): its time and the bytes it allocates per entry added.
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
    private CycleDialogueView _journal = null!;
    private EffectEvent[] _events = [];
    private int _next;
    private int _week;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        _events = JournalPage.Lines();
        _loop = new GameLoop();
        _journal = JournalPage.Build(_loop, Dt)._cycleDia!;
        for (var i = 0; i < 3; i++) Frame();

        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < Entries; i++)
        {
            Add();
            Frame();
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// journal heap: {Entries} entries, {(after - before) / 1024.0:0.0} KB, {(after - before) / (double)Entries:0} B an entry");
        Refill();
    }

    [IterationSetup]
    public void Refill()
    {
        _journal.ResetContent();
        _week = 0;
        for (var i = 0; i < Entries + FramesPerIteration; i++) Add();
        Frame();
        _journal.ResetContent();
        _week = 0;
        for (var i = 0; i < Entries; i++) Add();
        Frame();
    }

    [Benchmark]
    public float AddAnEntryAndDrawAFrame()
    {
        Add();
        return Frame();
    }

    private void Add()
    {
        _journal.AddNewOne(++_week, _events[_next]);
        _next = (_next + 1) % _events.Length;
    }

    private float Frame()
    {
        _loop.Step(Dt);
        return _reader.Read(_loop);
    }
}
