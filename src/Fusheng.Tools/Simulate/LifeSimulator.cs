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
/// Lives on new profiles are independent, so they are shared out over
/// <see cref="SimulationOptions.Jobs"/> threads in consecutive runs of lives. Every draw of a life
/// — the deal, the distribution, the game's own event draws — comes from a generator seeded from
/// <see cref="SimulationOptions.Seed"/> and the life's number, and each worker plays in an engine
/// context of its own into a partial report; the parts are merged in the order of their lives
/// (<see cref="SimulationReport.Absorb"/>). The same seed so gives the same report, whatever the
/// number of jobs. A carried-over profile makes each life depend on the one before: those lives
/// run one after another, from one generator seeded with the seed.
/// </remarks>
public sealed partial class LifeSimulator
{
    private readonly GameTables _tables;
    private readonly SimulationOptions _options;
    private readonly Action<int, int>? _progress;
    private readonly ArcRegistry _arcs;
    private readonly ThreadRegistry _threads;
    private readonly WordScan _words;
    private readonly object _progressGate = new();
    private int _livesDone;

    /// <param name="progress">Called now and then with (lives done, lives in all), from whichever worker finished them.</param>
    /// <param name="arcs">The recurring people's arcs to measure; none when omitted.</param>
    /// <param name="threads">The deaths and callbacks to measure with; none when omitted.</param>
    /// <param name="words">The word lists to scan the texts with; none when omitted.</param>
    public LifeSimulator(GameTables tables, SimulationOptions options, Action<int, int>? progress = null, ArcRegistry? arcs = null,
        ThreadRegistry? threads = null, WordScan? words = null)
    {
        _threads = threads ?? ThreadRegistry.Empty;
        _words = words ?? WordScan.Empty;
        _tables = tables;
        _options = options;
        _progress = progress;
        _arcs = arcs ?? ArcRegistry.Empty;
    }

    /// <summary>The workers a run uses: one for a carried-over profile, at most one per life.</summary>
    public int WorkerCount => _options.CarryOver ? 1 : Math.Clamp(_options.Jobs, 1, _options.Lives);

    /// <exception cref="InvalidOperationException">The talents cannot fill a hand (the deal would never finish).</exception>
    public SimulationReport Run(string source)
    {
        var report = NewReport(source);
        report.WordLists = _words.Lists.Count;
        report.WordSlips.AddRange(_words.Scan(_tables));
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
        // Refuses a table that cannot fill a hand before any worker starts.
        _ = new SimulatedDeal(_tables.LevelTalents, new Random(0), _options.HandSize);
        _livesDone = 0;

        if (_options.CarryOver)
        {
            InContext(() => RunCarriedOver(report));
            return report;
        }

        var workers = WorkerCount;
        var parts = new SimulationReport[workers];
        var failures = new Exception?[workers];
        var threads = new Thread[workers];
        for (var w = 0; w < workers; w++)
        {
            var worker = w;
            var from = (int)((long)_options.Lives * worker / workers);
            var to = (int)((long)_options.Lives * (worker + 1) / workers);
            threads[w] = new Thread(() =>
            {
                try
                {
                    InContext(() => parts[worker] = RunNewProfiles(source, from, to));
                }
                catch (Exception e)
                {
                    failures[worker] = e;
                }
            })
            {
                IsBackground = true,
                Name = $"simulate {worker + 1}/{workers}",
            };
            threads[w].Start();
        }
        foreach (var thread in threads) thread.Join();
        foreach (var failure in failures)
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        foreach (var part in parts) report.Absorb(part);
        return report;
    }

    private SimulationReport NewReport(string source) =>
        new() { Options = _options, Source = source, InitTime = _tables.GameInitValueAndLimit.InitTime, Arcs = _arcs, Threads = _threads };

    /// <summary>
    /// Runs <paramref name="work"/> in an engine context of its own (its own game flags, random
    /// source, clock and log sinks), muted as the caller's log is, so that workers never share
    /// the game's process-wide state and the caller's is left as it was.
    /// </summary>
    private static void InContext(Action work)
    {
        var consoleEnabled = Log.ConsoleEnabled;
        var caller = ExecutionContext.Capture() ?? throw new InvalidOperationException("the execution context flow is suppressed");
        // A context started inside ExecutionContext.Run ends with it: the caller keeps its own.
        ExecutionContext.Run(caller, _ =>
        {
            EngineContext.StartFresh();
            Log.ConsoleEnabled = consoleEnabled;
            GameState.GameSetting = false;
            GameState.FateWheel = false;
            work();
        }, null);
    }

    /// <summary>Lives <paramref name="from"/> to <paramref name="to"/> − 1, each on a new profile, into a partial report.</summary>
    private SimulationReport RunNewProfiles(string source, int from, int to)
    {
        var part = NewReport(source);
        var random = new LifeRandom();
        Playing(part, random, (deal, trace, measurer, life) =>
        {
            life.Player.Random = random;
            for (var i = from; i < to; i++)
            {
                random.Reseed(LifeRandom.LifeSeed(_options.Seed, i));
                if (i > from)
                {
                    // A new profile, made new in place rather than allocated again.
                    life.Profile.ResetToNew(_tables);
                    life.ClearUnlocked();
                    life.Player.PrepareNewLife();
                    life.Player.CheckAllAchievement();
                }
                var capped = AttributesFull(life.Profile);
                var ending = PlayOne(life, deal, random, part, trace, _options.Traced(i));
                part.Lives.Add(Measure(i, life, capped, ending, trace, measurer));
                CountUnlocks(life, 0, part);
                LifeDone();
            }
        });
        return part;
    }

    private void RunCarriedOver(SimulationReport report)
    {
        var random = new Random(_options.Seed);
        Playing(report, random, (deal, trace, measurer, life) =>
        {
            var attributeSumFirst = AttributeSum(life.Profile);
            var unlocked = 0;
            var levelsGained = 0;
            var pointsFromLevels = 0;
            int? maxLevelAt = null, attributesFullAt = null;
            // The profile's summary compares the first and the last finished lives, so these keep their order.
            var stepsInOrder = new List<int>();
            for (var i = 0; i < _options.Lives; i++)
            {
                var capped = AttributesFull(life.Profile);
                var ending = PlayOne(life, deal, random, report, trace, _options.Traced(i));
                report.Lives.Add(Measure(i, life, capped, ending, trace, measurer));
                CountUnlocks(life, unlocked, report);
                unlocked = life.Unlocked.Count;
                var (levels, points) = FateWheel.AfterLife(life.Profile, _tables, life.Player.Events.Count, random);
                levelsGained += levels;
                pointsFromLevels = Saturating.Add(pointsFromLevels, points);
                if (maxLevelAt == null && life.Profile.Level >= _tables.MaxLevel) maxLevelAt = i + 1;
                if (attributesFullAt == null && AttributesFull(life.Profile)) attributesFullAt = i + 1;
                if (ending != null) stepsInOrder.Add(life.Steps);
                LifeDone();
            }
            report.Profile = Summarise(life, stepsInOrder, levelsGained, pointsFromLevels, attributeSumFirst) with
            {
                MaxLevelAfterLife = maxLevelAt,
                AttributesFullAfterLife = attributesFullAt,
            };
        });
    }

    /// <summary>
    /// Plays a run of lives with what every run needs: <paramref name="random"/> as the game's
    /// random source, a dealer, a trace, a measurer (which counts the draws of the lives it
    /// measures) and a life on a new profile. Errors logged while <paramref name="lives"/> plays
    /// go into <paramref name="report"/>, and so do the draws once it has played.
    /// </summary>
    private void Playing(SimulationReport report, Random random, Action<SimulatedDeal, TraceRecorder, LifeMeasurer, HeadlessLife> lives)
    {
        RandomTool.Instance.Source = random;
        var errors = new ErrorSink(report);
        Log.AddSink(errors);
        try
        {
            var deal = new SimulatedDeal(_tables.LevelTalents, random, _options.HandSize);
            var trace = new TraceRecorder();
            var measurer = new LifeMeasurer(_tables, _arcs, _threads);
            var life = NewProfileLife(trace);
            lives(deal, trace, measurer, life);
            measurer.AddDrawsTo(report.Draws);
        }
        finally
        {
            Log.RemoveSink(errors);
        }
    }

    private void LifeDone()
    {
        if (_progress == null) return;
        lock (_progressGate)
        {
            var done = ++_livesDone;
            if (done % 1000 == 0 || done == _options.Lives) _progress(done, _options.Lives);
        }
    }

    /// <remarks>The events drawn are counted from each life's history as it is measured (<see cref="LifeMeasurer.AddDrawsTo"/>), not by a hook on every step.</remarks>
    private HeadlessLife NewProfileLife(TraceRecorder trace)
    {
        var hooks = new PlayerEvent();
        trace.Listen(hooks);
        var life = new HeadlessLife(_tables, PlayerData.CreateNew(_tables), hooks);
        // The game checks every achievement once when a profile is loaded or made.
        life.Player.PrepareNewLife();
        life.Player.CheckAllAchievement();
        return life;
    }

    /// <summary>Plays one life to its end; returns the ending event, or null when the life did not end.</summary>
    private int? PlayOne(HeadlessLife life, SimulatedDeal deal, Random random, SimulationReport report, TraceRecorder trace, bool traced)
    {
        trace.Stop();
        try
        {
            life.Prepare(deal.DealAndChoose());
            RandomDistribution.Apply(life.Player, _tables.GameInitValueAndLimit, random);
            if (traced) trace.Start(life.Player);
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

    private LifeMeasure Measure(int index, HeadlessLife life, bool capped, int? ending, TraceRecorder trace, LifeMeasurer measurer)
    {
        var player = life.Player;
        var keep = index < WriterSummary.FirstLives || _options.Traced(index);
        var measure = measurer.Measure(index, player.Events, capped, ending, keep);
        if (!trace.Recording) return measure;
        trace.Stop();
        return measure with
        {
            Trace = trace.Lines.ToArray(),
            Talents = player.TalentIds.ToArray(),
            StartAttributes = trace.StartAttributes,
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

    /// <param name="steps">Steps of each finished life, in life order.</param>
    private SimulationReport.ProfileSummary Summarise(HeadlessLife life, List<int> steps, int levelsGained, int pointsFromLevels, int attributeSumFirst)
    {
        var profile = life.Profile;
        var tenth = Math.Max(1, steps.Count / 10);
        var attributes = profile.Attributes!.ToDictionary(a => a.Key, a => a.Value.Value);
        var fromAchievements = Saturating.Sum(life.Unlocked, a => a.EffectValue);
        return new SimulationReport.ProfileSummary(
            profile.Level, _tables.MaxLevel, profile.ExperienceValue, profile.AvailableAgnPtValue, levelsGained, pointsFromLevels,
            fromAchievements, attributes,
            steps.Count == 0 ? 0 : steps.Take(tenth).Average(),
            steps.Count == 0 ? 0 : steps.Skip(steps.Count - tenth).Average(),
            attributeSumFirst, AttributeSum(profile));
    }

    private bool AttributesFull(PlayerData profile) =>
        profile.Attributes != null
        && GameConst.AttributeIds.All(id => profile.Attributes.TryGetValue(id, out var a) && a.Value >= _tables.GameInitValueAndLimit.InitAttributesMax[id].Value);

    private static int AttributeSum(PlayerData profile) => profile.Attributes is { } a ? Saturating.Sum(a.Values, v => v.Value) : 0;

    [GeneratedRegex(@"\d+")]
    private static partial Regex Numbers();

    /// <summary>Counts the error lines the game logs while the lives run.</summary>
    private sealed class ErrorSink(SimulationReport report) : ILogSink
    {
        public LogLevel MinimumLevel => LogLevel.Error;

        public void Write(DateTime time, LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            var key = Numbers().Replace(message, "#");
            report.LoggedErrors[key] = report.LoggedErrors.TryGetValue(key, out var seen) ? (seen.Count + 1, seen.Example) : (1, message);
        }
    }
}
