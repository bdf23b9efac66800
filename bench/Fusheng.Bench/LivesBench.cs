using BenchmarkDotNet.Attributes;
using Fusheng.Core;
using Fusheng.Tools;

namespace Fusheng.Bench;

/// <summary>
/// Whole lives on the shipped content as <c>fusheng-tools simulate</c> plays them: a new profile,
/// a dealt hand, the random button, steps until death, and the report's bookkeeping, on one thread
/// and on every core. The time per operation is the time per life; lives per second is its inverse.
/// A run is as long as the simulator's usual one: with fewer lives, every core's run is mostly the
/// workers' start and the merge of their reports.
/// </summary>
[MemoryDiagnoser]
public class LivesBench
{
    private const int LivesPerInvoke = 20_000;

    private GameTables _tables = null!;
    private int _seed;

    /// <summary>Threads: one, or every core (0).</summary>
    [Params(1, 0)]
    public int Jobs { get; set; }

    [GlobalSetup]
    public void Setup() => _tables = ShippedContent.Load();

    [Benchmark(OperationsPerInvoke = LivesPerInvoke)]
    public int Lives()
    {
        var options = new SimulationOptions { Lives = LivesPerInvoke, Seed = ++_seed, Jobs = Jobs == 0 ? Environment.ProcessorCount : Jobs };
        return new LifeSimulator(_tables, options).Run("bench").FinishedLives;
    }
}
