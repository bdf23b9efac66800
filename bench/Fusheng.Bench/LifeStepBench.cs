using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Fusheng.Core;
using Fusheng.Tools;

namespace Fusheng.Bench;

/// <summary>
/// One step of a life: the draw from the week's pools or the follow-ups, the effects, and the
/// achievement checks of types 3, 4 and 6 that run after every event. A finished life (or one
/// that has outlived the table's weeks) is replaced by the next one at once (talents from a hand
/// dealt in advance, the points spread by the random button), so its cost is spread over the
/// steps of a life; a new life allocates nothing.
/// On the shipped content and on generated events tables of 200, 2,000 and 20,000 events (the
/// shipped talents, limits and achievements around them): a step should cost about the same at
/// every size.
/// <para>
/// What a call counts, for comparing with any other bench of the step: one step, the one that
/// ends a life included, with the achievement checks after the event (about 25–35 ns at 200 events:
/// on the same table without achievements a step measures that much less) and the next life's
/// start spread over the life's steps (a life is about 34 steps at 200 events: some 8 ns a step
/// on a kept profile, 80 ns on a new one, and a new profile's checks have more to walk, hence the
/// two figures). A loop of its own that plays lives on the 200-event table and times only their
/// steps measures what Profile=kept does (213 against 215 ns, in one process, in turn). The step
/// is Profile=kept: about 225 ns at 200 events with <c>--job short</c> on the 15-core machine.
/// </para>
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

    [Params("shipped", "200", "2000", "20000")]
    public string Events { get; set; } = "shipped";

    /// <summary>
    /// "kept": one profile for all lives, as a returning player's (most achievements soon won);
    /// "new": a new profile for every life, as the simulator plays them (every achievement open,
    /// so every check has work to do).
    /// </summary>
    [Params("kept", "new")]
    public string Profile { get; set; } = "kept";

    [GlobalSetup]
    public void Setup()
    {
        _tables = Events == "shipped" ? ShippedContent.Load() : WithGeneratedEvents(int.Parse(Events));
        _random = new Random(1);
        RandomTool.Instance.Source = _random;
        var deal = new SimulatedDeal(_tables.LevelTalents, _random);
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
        // A generated table may leave a life without an ending it can reach; past the table's
        // last week it would only draw the all-time events, and its history would grow without end.
        if (result != StepResult.Applied || _life.Player.SurvivalTime > EventContainer.DefaultWeeks) NewLife();
        return result;
    }

    private void NewLife()
    {
        if (Profile == "new")
        {
            _life.Profile.ResetToNew(_tables);
            _life.ClearUnlocked();
            _life.Player.PrepareNewLife();
            _life.Player.CheckAllAchievement();
        }
        _life.Prepare(_hands[_hand++ % Hands]);
        RandomDistribution.Apply(_life.Player, _tables.GameInitValueAndLimit, _random);
    }

    /// <summary>The shipped tables with a generated events table of <paramref name="count"/> events.</summary>
    internal static GameTables WithGeneratedEvents(int count)
    {
        Fusheng.Engine.Log.ConsoleEnabled = false;
        var events = GeneratedEvents.Create(count, seed: 1).ToDictionary(e => e.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var eventsJson = JsonSerializer.Serialize(new { GameEvents = events });
        var folder = ShippedContent.GameDataFolder;
        return GameTables.FromTexts(name => name == GameConst.EventFileName
            ? eventsJson
            : File.ReadAllText(Path.Combine(folder, name + ".json")));
    }
}
