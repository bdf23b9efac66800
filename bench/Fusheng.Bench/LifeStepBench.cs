using BenchmarkDotNet.Attributes;
using Fusheng.Core;
using Fusheng.Tools;

namespace Fusheng.Bench;

/// <summary>
/// One step of a life on the shipped content: the draw from the week's pools or the follow-ups,
/// the effects, and the achievement checks of types 3, 4 and 6 that run after every event. A
/// finished life is replaced by the next one at once (talents from a hand dealt in advance, the
/// points spread by the random button), so its cost and its few log strings are spread over the
/// ~115 steps of a life.
/// </summary>
[MemoryDiagnoser]
public class LifeStepBench
{
    private const int Hands = 256;

    private GameTables _tables = null!;
    private HeadlessLife _life = null!;
    private Random _random = null!;
    private readonly List<List<Talent>> _hands = new();
    private int _hand;

    [GlobalSetup]
    public void Setup()
    {
        _tables = ShippedContent.Load();
        _random = new Random(1);
        RandomTool.Instance.Source = _random;
        var deal = new TalentDeal(_tables.LevelTalents, _random);
        for (var i = 0; i < Hands; i++) _hands.Add(deal.DealAndChoose());
        _life = new HeadlessLife(_tables);
        NewLife();
        // Warm every week's buffers and the profile's achievement index before measuring.
        for (var i = 0; i < 20_000; i++) Step();
    }

    [Benchmark]
    public StepResult Step()
    {
        var result = _life.Step();
        if (result != StepResult.Applied) NewLife();
        return result;
    }

    private void NewLife()
    {
        _life.Prepare(_hands[_hand++ % Hands]);
        RandomDistribution.Apply(_life.Player, _tables.GameInitValueAndLimit, _random);
    }
}
