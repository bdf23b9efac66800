using System.Text.RegularExpressions;
using Fusheng.Core;
using Fusheng.Engine;

namespace Fusheng.Tools;

/// <summary>
/// Plays lives headless the way a player would: a hand dealt by rarity and three cards chosen,
/// the points spread with the attribute page's random button, then one step after another on a
/// clock that always lies past the step guard, until the life ends.
/// </summary>
/// <remarks>
/// Every draw — the deal, the distribution, the game's own event draws — comes from one generator
/// seeded with <see cref="SimulationOptions.Seed"/>, so the same seed replays the same lives.
/// </remarks>
public sealed partial class LifeSimulator
{
    private readonly GameTables _tables;
    private readonly SimulationOptions _options;
    private readonly Action<int, int>? _progress;
    private readonly ArcRegistry _arcs;
    private readonly TraceRecorder _trace = new();

    /// <param name="progress">Called now and then with (lives done, lives in all).</param>
    /// <param name="arcs">The recurring people's arcs to measure; none when omitted.</param>
    public LifeSimulator(GameTables tables, SimulationOptions options, Action<int, int>? progress = null, ArcRegistry? arcs = null)
    {
        _tables = tables;
        _options = options;
        _progress = progress;
        _arcs = arcs ?? ArcRegistry.Empty;
    }

    /// <exception cref="InvalidOperationException">The talents cannot fill a hand (the deal would never finish).</exception>
    public SimulationReport Run(string source)
    {
        var report = new SimulationReport { Options = _options, Source = source, InitTime = _tables.GameInitValueAndLimit.InitTime, Arcs = _arcs };
        foreach (var (id, e) in _tables.EventList.GameEvents)
        {
            report.Draws[id] = 0;
            report.EventTexts[id] = e.Dialogue;
            if (e.EndCheck) report.EndingIds.Add(id);
        }
        foreach (var (id, a) in _tables.AttributeList.Attributes) report.AttributeNames[id] = a.Name;
        foreach (var t in _tables.TalentList.Talents) report.TalentNames.TryAdd(t.Id, t.Name);
        foreach (var group in _tables.Achievements.Achievements.Values)
            foreach (var a in group.Values) report.AchievementNames.TryAdd(a.Id, a.Name);

        var random = new Random(_options.Seed);
        var savedSource = RandomTool.Instance.Source;
        var savedClock = TimeTool.Source;
        var (savedSetting, savedFateWheel) = (GameState.GameSetting, GameState.FateWheel);
        RandomTool.Instance.Source = random;
        GameState.GameSetting = false;
        GameState.FateWheel = false;
        var errors = new ErrorSink(report);
        Log.AddSink(errors);
        try
        {
            var deal = new TalentDeal(_tables.LevelTalents, random, _options.HandSize);
            HeadlessLife? shared = null;
            var sharedUnlocked = 0;
            var levelsGained = 0;
            var pointsFromLevels = 0;
            var attributeSumFirst = 0;
            int? maxLevelAt = null, attributesFullAt = null;
            for (var i = 0; i < _options.Lives; i++)
            {
                HeadlessLife life;
                if (!_options.CarryOver || shared == null)
                {
                    life = NewProfileLife(report);
                    if (_options.CarryOver)
                    {
                        shared = life;
                        attributeSumFirst = AttributeSum(life.Profile);
                    }
                }
                else life = shared;

                var unlockedBefore = _options.CarryOver ? sharedUnlocked : 0;
                var capped = AttributesFull(life.Profile);
                var ending = PlayOne(life, deal, random, report, i < _options.TraceLives);
                report.Lives.Add(Measure(i, life, capped, ending));
                CountUnlocks(life, unlockedBefore, report);
                if (_options.CarryOver)
                {
                    sharedUnlocked = life.Unlocked.Count;
                    var (levels, points) = FateWheel.AfterLife(life.Profile, _tables, life.Player.Events.Count, random);
                    levelsGained += levels;
                    pointsFromLevels += points;
                    if (maxLevelAt == null && life.Profile.Level >= _tables.MaxLevel) maxLevelAt = i + 1;
                    if (attributesFullAt == null && AttributesFull(life.Profile)) attributesFullAt = i + 1;
                }
                if (_progress != null && ((i + 1) % 1000 == 0 || i + 1 == _options.Lives)) _progress(i + 1, _options.Lives);
            }

            if (_options.CarryOver && shared != null) report.Profile = Summarise(shared, report, levelsGained, pointsFromLevels, attributeSumFirst) with
                {
                    MaxLevelAfterLife = maxLevelAt,
                    AttributesFullAfterLife = attributesFullAt,
                };
        }
        finally
        {
            Log.RemoveSink(errors);
            RandomTool.Instance.Source = savedSource;
            TimeTool.Source = savedClock;
            (GameState.GameSetting, GameState.FateWheel) = (savedSetting, savedFateWheel);
        }
        return report;
    }

    private HeadlessLife NewProfileLife(SimulationReport report)
    {
        var hooks = new PlayerEvent();
        hooks.MeetNewEvent += (_, e) => report.Draws[e.Id] = report.Draws.GetValueOrDefault(e.Id) + 1;
        _trace.Listen(hooks);
        var life = new HeadlessLife(_tables, PlayerData.CreateNew(_tables), hooks);
        // The game checks every achievement once when a profile is loaded or made.
        life.Player.PrepareNewLife();
        life.Player.CheckAllAchievement();
        return life;
    }

    /// <summary>Plays one life to its end; returns the ending event, or null when the life did not end.</summary>
    private int? PlayOne(HeadlessLife life, TalentDeal deal, Random random, SimulationReport report, bool traced)
    {
        _trace.Stop();
        try
        {
            life.Prepare(deal.DealAndChoose());
            RandomDistribution.Apply(life.Player, _tables.GameInitValueAndLimit, random);
            if (traced) _trace.Start(life.Player);
            for (var step = 0; ; step++)
            {
                if (step >= _options.MaxSteps)
                {
                    report.EndlessLives++;
                    return null;
                }
                var result = life.Step();
                switch (result)
                {
                    case StepResult.Died:
                        report.Steps.Add(life.Steps);
                        report.Weeks.Add(life.Player.SurvivalTime - report.InitTime);
                        var ending = life.Player.Events[^1];
                        report.Endings[ending] = report.Endings.GetValueOrDefault(ending) + 1;
                        return ending;
                    case StepResult.NoEvent:
                        report.StuckLives++;
                        report.StuckWeeks[life.Player.SurvivalTime] = report.StuckWeeks.GetValueOrDefault(life.Player.SurvivalTime) + 1;
                        return null;
                    case StepResult.Ignored:
                        throw new InvalidOperationException($"a step was ignored in week {life.Player.SurvivalTime} although the clock had moved past the step guard");
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var key = $"{e.GetType().Name}: {e.Message}";
            report.Exceptions[key] = report.Exceptions.GetValueOrDefault(key) + 1;
            return null;
        }
    }

    private LifeMeasure Measure(int index, HeadlessLife life, bool capped, int? ending)
    {
        var player = life.Player;
        var keep = index < Math.Max(WriterSummary.FirstLives, _options.TraceLives);
        var measure = LifeMeasure.Of(index, player.Events, _tables, _arcs, capped, ending, keep);
        if (!_trace.Recording) return measure;
        _trace.Stop();
        return measure with
        {
            Trace = _trace.Lines.ToArray(),
            Talents = player.TalentIds.ToArray(),
            StartAttributes = _trace.StartAttributes,
        };
    }

    private static void CountUnlocks(HeadlessLife life, int from, SimulationReport report)
    {
        for (var i = from; i < life.Unlocked.Count; i++)
        {
            var id = life.Unlocked[i].Id;
            report.Unlocks[id] = report.Unlocks.GetValueOrDefault(id) + 1;
        }
    }

    private SimulationReport.ProfileSummary Summarise(HeadlessLife life, SimulationReport report, int levelsGained, int pointsFromLevels, int attributeSumFirst)
    {
        var profile = life.Profile;
        var tenth = Math.Max(1, report.Steps.Count / 10);
        var attributes = profile.Attributes!.ToDictionary(a => a.Key, a => a.Value.Value);
        var fromAchievements = life.Unlocked.Sum(a => a.EffectValue);
        return new SimulationReport.ProfileSummary(
            profile.Level, _tables.MaxLevel, profile.ExperienceValue, profile.AvailableAgnPtValue, levelsGained, pointsFromLevels,
            fromAchievements, attributes,
            report.Steps.Count == 0 ? 0 : report.Steps.Take(tenth).Average(),
            report.Steps.Count == 0 ? 0 : report.Steps.Skip(report.Steps.Count - tenth).Average(),
            attributeSumFirst, AttributeSum(profile));
    }

    private bool AttributesFull(PlayerData profile) =>
        profile.Attributes != null
        && GameConst.AttributeIds.All(id => profile.Attributes.TryGetValue(id, out var a) && a.Value >= _tables.GameInitValueAndLimit.InitAttributesMax[id].Value);

    private static int AttributeSum(PlayerData profile) => profile.Attributes?.Values.Sum(a => a.Value) ?? 0;

    [GeneratedRegex(@"\d+")]
    private static partial Regex Numbers();

    /// <summary>Counts the error lines the game logs while the lives run.</summary>
    private sealed class ErrorSink(SimulationReport report) : ILogSink
    {
        public void Write(DateTime time, LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            var key = Numbers().Replace(message, "#");
            report.LoggedErrors[key] = report.LoggedErrors.TryGetValue(key, out var seen) ? (seen.Count + 1, seen.Example) : (1, message);
        }
    }
}
