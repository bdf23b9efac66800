using System.Runtime.InteropServices;
using System.Text.Json;

namespace Fusheng.Core;

/// <summary>
/// Everything a life in progress needs to go on exactly where it stopped: what it is made of
/// (talents, attributes, points), where it stands (week, events met with the week of each, the
/// follow-ups pending) and where its draws stand (the generator's state). Written beside the
/// profile after every step (<see cref="RunStore"/>), read back by "接着过这一世".
/// </summary>
public sealed class LifeRun
{
    /// <summary>The format of this record; a newer one is not read.</summary>
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    /// <summary>The life's key in the archive (one row per key, however often it is resumed).</summary>
    public string LifeKey { get; set; } = "";

    /// <summary>When the life began, Unix milliseconds.</summary>
    public long StartedAt { get; set; }

    public int[] Talents { get; set; } = [];

    /// <summary>One fingerprint per talent (<see cref="LifeRun.TalentPrint"/>): a talent changed since is refused.</summary>
    public string[] TalentPrints { get; set; } = [];

    /// <summary>Attribute values before distribution (index 0 is attribute 1).</summary>
    public int[] Defaults { get; set; } = [];

    /// <summary>The attributes as they stand (index 0 is attribute 1).</summary>
    public int[] Attributes { get; set; } = [];

    /// <summary>The attributes the life began its first step with (index 0 is attribute 1).</summary>
    public int[] Start { get; set; } = [];

    public int SurvivalTime { get; set; }

    public int AvailablePoints { get; set; }

    public int TalentEffectInit { get; set; }

    public int AdEffectInit { get; set; }

    /// <summary>The events met, in order, repeats included.</summary>
    public int[] Events { get; set; } = [];

    /// <summary>The week each event of <see cref="Events"/> was met in, as the journal shows it.</summary>
    public int[] Weeks { get; set; } = [];

    public int[] PendingFollowUps { get; set; } = [];

    /// <summary>The life's generator (<see cref="LifeRandom.State"/>).</summary>
    public ulong[] Random { get; set; } = [];

    /// <summary>What a talent is, as far as a life depends on it: a talent whose print changed no longer fits a stored run.</summary>
    public static string TalentPrint(Talent talent)
    {
        var effects = talent.Effects is null ? "" : string.Join(";", talent.Effects.Select(static e => $"{e.EffectAttributeId}:{e.EffectAttributeValue}"));
        return $"{talent.TalentType}|{effects}";
    }

    /// <summary>Why this run does not fit <paramref name="tables"/>, or null when it does.</summary>
    public string? Misfit(GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        if (Version != CurrentVersion) return $"run format {Version}, this game reads {CurrentVersion}";
        if (string.IsNullOrEmpty(LifeKey)) return "the run has no life key";
        if (Events.Length == 0) return "the run has no step";
        if (Weeks.Length != Events.Length) return "the run's weeks and events differ in number";
        if (Attributes.Length != 6 || Defaults.Length != 6 || Start.Length != 6) return "the run does not hold six attributes";
        if (Random.Length != 4 || (Random[0] | Random[1] | Random[2] | Random[3]) == 0) return "the run's random state is not usable";
        if (Talents.Length != TalentPrints.Length) return "the run's talents and their prints differ in number";
        var caps = tables.GameInitValueAndLimit.PlayingAttributesCanMax;
        for (var i = 0; i < 6; i++)
        {
            var cap = caps != null && caps.TryGetValue(i + 1, out var c) && c != null ? c.Value : int.MaxValue;
            if (Attributes[i] < 0 || Attributes[i] > cap) return $"attribute {i + 1} is {Attributes[i]}, outside 0 … {cap}";
        }
        for (var i = 0; i < Talents.Length; i++)
        {
            var talent = tables.TalentList.Talents.FirstOrDefault(t => t.Id == Talents[i]);
            if (talent is null) return $"talent {Talents[i]} is no longer in the tables";
            if (TalentPrint(talent) != TalentPrints[i]) return $"talent {Talents[i]} has changed";
        }
        foreach (var id in Events)
            if (tables.FindEvent(id) is null) return $"event {id} is no longer in the tables";
        foreach (var id in PendingFollowUps)
            if (tables.FindEvent(id) is null) return $"follow-up event {id} is no longer in the tables";
        var last = tables.FindEvent(Events[^1])!;
        if (last.EndCheck) return "the run had already ended";
        return null;
    }
}

/// <summary>The run file's names of <see cref="LifeRun"/>'s properties, for writing it field by field.</summary>
internal static class RunFields
{
    public static readonly JsonEncodedText Version = JsonEncodedText.Encode(nameof(LifeRun.Version));
    public static readonly JsonEncodedText LifeKey = JsonEncodedText.Encode(nameof(LifeRun.LifeKey));
    public static readonly JsonEncodedText StartedAt = JsonEncodedText.Encode(nameof(LifeRun.StartedAt));
    public static readonly JsonEncodedText Talents = JsonEncodedText.Encode(nameof(LifeRun.Talents));
    public static readonly JsonEncodedText TalentPrints = JsonEncodedText.Encode(nameof(LifeRun.TalentPrints));
    public static readonly JsonEncodedText Defaults = JsonEncodedText.Encode(nameof(LifeRun.Defaults));
    public static readonly JsonEncodedText Attributes = JsonEncodedText.Encode(nameof(LifeRun.Attributes));
    public static readonly JsonEncodedText Start = JsonEncodedText.Encode(nameof(LifeRun.Start));
    public static readonly JsonEncodedText SurvivalTime = JsonEncodedText.Encode(nameof(LifeRun.SurvivalTime));
    public static readonly JsonEncodedText AvailablePoints = JsonEncodedText.Encode(nameof(LifeRun.AvailablePoints));
    public static readonly JsonEncodedText TalentEffectInit = JsonEncodedText.Encode(nameof(LifeRun.TalentEffectInit));
    public static readonly JsonEncodedText AdEffectInit = JsonEncodedText.Encode(nameof(LifeRun.AdEffectInit));
    public static readonly JsonEncodedText Events = JsonEncodedText.Encode(nameof(LifeRun.Events));
    public static readonly JsonEncodedText Weeks = JsonEncodedText.Encode(nameof(LifeRun.Weeks));
    public static readonly JsonEncodedText PendingFollowUps = JsonEncodedText.Encode(nameof(LifeRun.PendingFollowUps));
    public static readonly JsonEncodedText Random = JsonEncodedText.Encode(nameof(LifeRun.Random));
}

public partial class Player
{
    /// <summary>This life draws from a generator of its own rather than the game's source.</summary>
    public bool HasOwnRandom => _random != null;

    /// <summary>
    /// The life in progress as a run record: null before its first step and after its end. The
    /// life must draw from a <see cref="LifeRandom"/> of its own (the archive's recorder gives it one).
    /// </summary>
    public LifeRun? CaptureRun(string lifeKey, long startedAt, IReadOnlyList<int> weeks, int[] start)
    {
        ArgumentNullException.ThrowIfNull(weeks);
        if (IsDead || _events.Count == 0 || _random is not LifeRandom random) return null;
        return new LifeRun
        {
            LifeKey = lifeKey,
            StartedAt = startedAt,
            Talents = [.. TalentIds],
            TalentPrints = [.. TalentIds.Select(id => TalentPrintOf(Tables, id))],
            Defaults = Six(_defaultAttributesDict),
            Attributes = Six(GamingAttributesDict),
            Start = [.. start],
            SurvivalTime = SurvivalTime,
            AvailablePoints = _availableAttributeCount,
            TalentEffectInit = _talentEffectInit,
            AdEffectInit = _adEffectInit,
            Events = [.. _events],
            Weeks = [.. weeks],
            PendingFollowUps = [.. PendingFollowUps],
            Random = random.State,
        };
    }

    /// <summary>
    /// Writes the run record <see cref="CaptureRun"/> would make as the run file's JSON, byte for
    /// byte what the serializer writes of it, without building the record (the run file is written
    /// after every step). <paramref name="talentPrints"/> holds one print per entry of
    /// <see cref="TalentIds"/> (<see cref="TalentPrintOf"/>). False, and nothing written,
    /// where <see cref="CaptureRun"/> gives null.
    /// </summary>
    public bool WriteRun(Utf8JsonWriter json, string lifeKey, long startedAt, ReadOnlySpan<int> weeks, ReadOnlySpan<int> start, IReadOnlyList<string> talentPrints)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(talentPrints);
        if (IsDead || _events.Count == 0 || _random is not LifeRandom random) return false;
        if (talentPrints.Count != TalentIds.Length) throw new ArgumentException("one print per talent", nameof(talentPrints));
        json.WriteStartObject();
        json.WriteNumber(RunFields.Version, LifeRun.CurrentVersion);
        json.WriteString(RunFields.LifeKey, lifeKey);
        json.WriteNumber(RunFields.StartedAt, startedAt);
        WriteInts(json, RunFields.Talents, TalentIds);
        json.WriteStartArray(RunFields.TalentPrints);
        for (var i = 0; i < talentPrints.Count; i++) json.WriteStringValue(talentPrints[i]);
        json.WriteEndArray();
        WriteSix(json, RunFields.Defaults, _defaultAttributesDict);
        WriteSix(json, RunFields.Attributes, GamingAttributesDict);
        WriteInts(json, RunFields.Start, start);
        json.WriteNumber(RunFields.SurvivalTime, SurvivalTime);
        json.WriteNumber(RunFields.AvailablePoints, _availableAttributeCount);
        json.WriteNumber(RunFields.TalentEffectInit, _talentEffectInit);
        json.WriteNumber(RunFields.AdEffectInit, _adEffectInit);
        WriteInts(json, RunFields.Events, CollectionsMarshal.AsSpan(_events));
        WriteInts(json, RunFields.Weeks, weeks);
        WriteInts(json, RunFields.PendingFollowUps, _previousEventDirectJump);
        Span<ulong> state = stackalloc ulong[4];
        random.CopyStateTo(state);
        json.WriteStartArray(RunFields.Random);
        foreach (var word in state) json.WriteNumberValue(word);
        json.WriteEndArray();
        json.WriteEndObject();
        return true;
    }

    /// <summary>The print of the talent <paramref name="id"/> as <see cref="CaptureRun"/> keeps it, or "" when the tables have no such talent.</summary>
    public static string TalentPrintOf(GameTables tables, int id)
    {
        ArgumentNullException.ThrowIfNull(tables);
        return tables.TalentList.Talents.FirstOrDefault(t => t.Id == id) is { } talent ? LifeRun.TalentPrint(talent) : "";
    }

    private static void WriteInts(Utf8JsonWriter json, JsonEncodedText name, ReadOnlySpan<int> values)
    {
        json.WriteStartArray(name);
        foreach (var v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }

    private static void WriteSix(Utf8JsonWriter json, JsonEncodedText name, Dictionary<int, int> values)
    {
        json.WriteStartArray(name);
        for (var i = 0; i < 6; i++) json.WriteNumberValue(values.TryGetValue(i + 1, out var v) ? v : 0);
        json.WriteEndArray();
    }

    /// <summary>
    /// Puts the player where <paramref name="run"/> left its life, which must fit the tables
    /// (<see cref="LifeRun.Misfit"/>): the life goes on with its next step as if it had never stopped.
    /// </summary>
    public void RestoreRun(LifeRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Misfit(Tables) is { } why) throw new InvalidOperationException("the run does not fit the tables: " + why);
        LifeNumber++;
        IsDead = false;
        TalentIds = [.. run.Talents];
        _defaultAttributesDict.Clear();
        GamingAttributesDict.Clear();
        for (var i = 0; i < 6; i++)
        {
            _defaultAttributesDict[i + 1] = run.Defaults[i];
            GamingAttributesDict[i + 1] = run.Attributes[i];
        }
        _talentEffectInit = run.TalentEffectInit;
        _adEffectInit = run.AdEffectInit;
        _availableAttributeCount = Math.Max(0, run.AvailablePoints);
        SurvivalTime = run.SurvivalTime;
        _events.Clear();
        _metEvents.Clear();
        _firstMeetings.Clear();
        foreach (var id in run.Events)
        {
            _events.Add(id);
            if (_metEvents.Add(id)) _firstMeetings.Add(id);
        }
        _previousEventDirectJump = run.PendingFollowUps.Length > 0 ? [.. run.PendingFollowUps] : null;
        _random = new LifeRandom { State = run.Random };
        // The next tap is a step, whatever the clock said when the run was saved.
        _lastEventTime = 0;
    }

    private static int[] Six(Dictionary<int, int> values)
    {
        var six = new int[6];
        for (var i = 0; i < 6; i++) six[i] = values.TryGetValue(i + 1, out var v) ? v : 0;
        return six;
    }
}
