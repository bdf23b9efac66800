using BenchmarkDotNet.Attributes;
using Fusheng.Core;

namespace Fusheng.Bench;

/// <summary>
/// Building the week index: every usable event placed into its pools, then each pool grouped.
/// The events are parsed once; each operation builds a fresh index over them, as the loader does
/// once per start-up.
/// </summary>
[MemoryDiagnoser]
public class IndexBench
{
    private EffectEvent[] _shipped = null!;
    private EffectEvent[] _generated = null!;

    [GlobalSetup]
    public void Setup()
    {
        _shipped = ShippedContent.Load().EventList.GameEvents.Values.ToArray();
        _generated = GeneratedEvents.Create(20_000, seed: 1);
    }

    [Benchmark(Baseline = true)]
    public EventContainer ShippedContent_Index() => Build(_shipped);

    [Benchmark]
    public EventContainer Generated20000_Index() => Build(_generated);

    private static EventContainer Build(EffectEvent[] events)
    {
        var index = new EventContainer();
        foreach (var e in events)
            if (e.CanUse) index.AddEffectEvent(e);
        index.GroupAllDay();
        return index;
    }
}
