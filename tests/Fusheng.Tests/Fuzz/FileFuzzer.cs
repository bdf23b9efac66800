/*
 * Damages saves, preference files and game tables, has the game's own readers load them and
 * records what each reader did. The constructor prepares intact samples, and Run then takes the
 * three kinds in turn, giving each case its own thread and a time limit. A case method writes or
 * builds the damaged input, loads it and sorts the result into rejected, repaired or accepted. It
 * also checks promises that go beyond not crashing, such as refused files keeping their bytes and
 * repaired profiles staying repaired. The FuzzReport is shared by Run and the case methods without
 * locks, which works because Run waits for one case before it starts the next.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Tests.Core;

namespace Fusheng.Tests.Fuzz;

/// <summary>What a fuzz run tried and what became of it.</summary>
internal sealed class FuzzReport
{
    /// <summary>
    /// Counted before the case runs. A case that throws before its outcome is known adds to no
    /// other counter, so the three below can sum to less than this.
    /// </summary>
    public int Tried;
    public int Rejected;
    public int Repaired;
    public int Accepted;
    public readonly Dictionary<string, int> ByKind = new();
    /// <summary>
    /// Keyed by kind and outcome joined with a space, such as "saves repaired". The kind is the
    /// word the case method passes, which for preferences differs from the key used in ByKind.
    /// </summary>
    public readonly Dictionary<string, int> Outcomes = new();

    public void Count(string kind, string outcome) => Outcomes[$"{kind} {outcome}"] = Outcomes.GetValueOrDefault($"{kind} {outcome}") + 1;
    /// <summary>
    /// Besides exceptions and hangs, this takes broken promises, such as a value out of range after
    /// loading or a profile that needs repair twice.
    /// </summary>
    public readonly List<string> Crashes = new();
    /// <summary>
    /// Refused files whose bytes no longer match what the case wrote: a player's data would have
    /// been altered.
    /// </summary>
    public readonly List<string> Losses = new();
    public TimeSpan Elapsed;

    /// <summary>
    /// The totals cover everything, but only the first ten details are printed, crashes before
    /// losses, so many crashes can push the losses out of the text.
    /// </summary>
    public override string ToString() =>
        $"{Tried} files tried in {Elapsed.TotalSeconds:0.0} s ({string.Join(", ", ByKind.Select(k => $"{k.Value} {k.Key}"))}): "
        + $"{Rejected} rejected and kept, {Repaired} read with values brought into range, {Accepted} read as they were; "
        + $"{Crashes.Count} crashes or hangs, {Losses.Count} files lost"
        + $"\n  ({string.Join(", ", Outcomes.OrderBy(o => o.Key, StringComparer.Ordinal).Select(o => $"{o.Key} {o.Value}"))})"
        + string.Concat(Crashes.Concat(Losses).Take(10).Select(c => "\n  " + c));
}

/// <summary>
/// Feeds mutated saves, preference files and tables to the game's own readers, one case after
/// another until the time is up. Case <c>i</c> of a seed is always the same case, so a failure
/// names what to replay.
/// </summary>
internal sealed class FileFuzzer
{
    private const string Password = "fuzz";
    /// <summary>
    /// Applies to a single case, not to the whole run.
    /// </summary>
    private static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(20);

    private readonly int _seed;
    private readonly string _folder;
    private readonly GameTables _tables = Fixtures.Tables();
    /// <summary>
    /// Intact text of each table by asset name. TableCase swaps out one of them and serves the
    /// others from here.
    /// </summary>
    private readonly Dictionary<string, string> _tableTexts = GameTables.AssetNames.ToDictionary(n => n, n => Fixtures.Text($"base/{n}.json"));
    /// <summary>
    /// SaveCase relies on the order: index 0 is the plain played profile and index 1 the sealed
    /// one. The fixture files follow.
    /// </summary>
    private readonly List<(string Name, byte[] Bytes, bool Sealed)> _saves = new();
    private readonly byte[] _prefs;

    public FileFuzzer(int seed, string folder)
    {
        _seed = seed;
        _folder = folder;
        _saves.Add(("played profile", PlayedProfile(null), false));
        _saves.Add(("sealed profile", PlayedProfile(Password), true));
        // Directory.GetFiles promises no order, and SaveCase picks by index, so sorting ties each
        // index to the same fixture on different file systems.
        foreach (var file in Directory.GetFiles(Fixtures.PathOf("saves")).Order(StringComparer.Ordinal))
            _saves.Add((Path.GetFileName(file), File.ReadAllBytes(file), false));
        // Comes after the played profiles because it writes into the folder they create.
        _prefs = SamplePreferences();
    }

    /// <summary>
    /// Tries cases for <paramref name="budget"/>, and at least <paramref name="minCases"/> however
    /// long they take: a loaded machine runs fewer in the time, never too few to mean anything.
    /// </summary>
    public FuzzReport Run(TimeSpan budget, int minCases, int maxCases = int.MaxValue)
    {
        var report = new FuzzReport();
        var watch = Stopwatch.StartNew();
        // maxCases is the hard limit. Below it the loop goes on while either the minimum is unmet
        // or time is left, so a zero budget with minCases 100 still runs cases 0 to 99.
        for (var i = 0; i < maxCases && (i < minCases || watch.Elapsed < budget); i++)
        {
            var random = new Random(HashCode.Combine(_seed, i));
            // The index alone decides the kind: 0, 3 and 6 are saves, 1, 4 and 7 preference files,
            // 2, 5 and 8 tables.
            var kind = (i % 3) switch { 0 => "saves", 1 => "preference files", _ => "tables" };
            report.Tried++;
            report.ByKind[kind] = report.ByKind.GetValueOrDefault(kind) + 1;
            // A thread of its own, so the watchdog times the case and not a wait for a pool thread.
            var work = Task.Factory.StartNew(() =>
            {
                switch (kind)
                {
                    case "saves": SaveCase(i, random, report); break;
                    case "preference files": PreferencesCase(i, random, report); break;
                    default: TableCase(i, random, report); break;
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try
            {
                // Wait returns false when the time runs out and throws an AggregateException when
                // the case itself failed, so hangs and crashes take separate paths.
                if (!work.Wait(Watchdog))
                {
                    report.Crashes.Add($"case {i} ({kind}): still running after {Watchdog.TotalSeconds} s");
                    // The stuck thread cannot be stopped and may still touch the case folder and
                    // the report, so no further case is started beside it.
                    break;
                }
            }
            catch (AggregateException e)
            {
                // Wait wraps what the case threw; the inner exception is the one worth reporting.
                // The loop then carries on with the next case.
                var inner = e.InnerException ?? e;
                report.Crashes.Add($"case {i} ({kind}): {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
            }
        }

        report.Elapsed = watch.Elapsed;
        return report;
    }

    private string CaseFolder(int i)
    {
        var folder = Path.Combine(_folder, "case");
        // The same folder serves one case after another. Emptying it keeps a file moved aside by
        // an earlier case from being taken for this one's.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private void SaveCase(int i, Random random, FuzzReport report)
    {
        var path = Path.Combine(CaseFolder(i), "rundata.velmora");
        // Sealed files are few: each one costs a key derivation.
        var sealedCase = random.Next(12) == 0;
        // Mostly the played profile; the damaged fixtures now and then, damaged further.
        var pick = sealedCase ? _saves[1] : random.Next(5) < 3 ? _saves[0] : _saves[random.Next(_saves.Count)];
        // That draw can land on the sealed profile, which is swapped for the plain one so that the
        // costly cases stay at about one in twelve.
        if (!sealedCase && pick.Sealed) pick = _saves[0];
        // Sealed files are always damaged as raw bytes, and so is a quarter of the others. The
        // rest go through MutateSave, which can reach the profile inside the container.
        var bytes = pick.Sealed || random.Next(4) == 0 ? Mutator.MutateBytes(pick.Bytes, random) : MutateSave(pick.Bytes, random);
        File.WriteAllBytes(path, bytes);
        // Now and then a plain file is read with a password set, as after the setting was added.
        var password = pick.Sealed || random.Next(8) == 0 ? Password : null;

        var store = new ProfileStore(_tables, path, "playerdata", password);
        store.LoadLocalPlayerDataAndInit();

        if (store.MovedAsidePath is { } aside)
        {
            report.Rejected++;
            report.Count("saves", "moved aside");
            // Refusing a damaged save is fine, but its content must survive byte for byte under
            // the new name.
            if (!File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes)) report.Losses.Add($"case {i}: the save moved aside is not the file read");
            return;
        }

        if (store.LeftAlone is not null)
        {
            report.Rejected++;
            report.Count("saves", "left alone");
            // Here the store refused the file without moving it, so the original path must still
            // hold exactly what was written.
            if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) report.Losses.Add($"case {i}: the save left alone was changed");
            return;
        }

        if (store.LocalData is not { } profile)
        {
            // A container without a profile: nothing of ours in it, a new profile starts.
            report.Accepted++;
            report.Count("saves", "without a profile");
            return;
        }

        if (store.Repairs.Count > 0)
        {
            report.Repaired++;
            report.Count("saves", "repaired");
        }
        else
        {
            report.Accepted++;
            report.Count("saves", "read as they were");
        }
        // Runs on the profile as loaded, before saving and reloading could hide a value the repair
        // missed.
        CheckInRange(i, profile, report);

        if (!store.SavePlayerData()) report.Crashes.Add($"case {i}: a profile read could not be saved again");
        var again = new ProfileStore(_tables, path, "playerdata", password);
        again.LoadLocalPlayerDataAndInit();
        // Repairs must settle in one pass: what was saved after the first load has to load again
        // with nothing left to repair.
        if (again.Repairs.Count > 0) report.Crashes.Add($"case {i}: a repaired profile needed repair again: {string.Join("; ", again.Repairs)}");

        // The profile is one a life can be played on.
        var life = new HeadlessLife(_tables, again.PlayerData);
        // There is nothing to assert here: an exception thrown while the life is played reaches
        // Run and is recorded as a crash.
        life.Prepare(life.PickTalents());
        life.DistributeRandomly(random);
        life.PlayToEnd(5_000);
    }

    private void CheckInRange(int i, PlayerData p, FuzzReport report)
    {
        // Problems are gathered first, so one case yields a single entry that names them all.
        var problems = new List<string>();
        if (p.Level < 0 || p.Level > _tables.MaxLevel) problems.Add($"level {p.Level}");
        if (p.ExperienceValue < 0) problems.Add($"experience {p.ExperienceValue}");
        if (p.AvailableAgnPtValue < 0) problems.Add($"points {p.AvailableAgnPtValue}");
        if (p.ThroughCount < 0) problems.Add($"lives {p.ThroughCount}");
        // The sorted ids must equal the expected list, which catches missing and extra ones.
        // Values are checked only if that holds, because the maximum is looked up by id and an
        // unknown id could fail there.
        if (p.Attributes is not { } attributes || !attributes.Keys.Order().SequenceEqual(GameConst.AttributeIds)) problems.Add("attribute ids");
        else
            foreach (var (id, a) in attributes)
                if (a.Id != id || a.Value < 0 || a.Value > _tables.GameInitValueAndLimit.InitAttributesMax[id].Value) problems.Add($"attribute {id} = {a.Value}");
        foreach (var (_, group) in p.AllAchievements)
            foreach (var (id, a) in group)
            {
                // The id is searched across all groups of the table and the first match counts. An
                // achievement the table does not know gives null and is reported as well.
                var table = _tables.Achievements.Achievements.Values.Select(g => g.GetValueOrDefault(id)).FirstOrDefault(x => x != null);
                if (table is null || a.EffectValue != table.EffectValue || a.UnlockValue != table.UnlockValue) problems.Add($"open achievement {id} not the table's");
            }
        if (problems.Count > 0) report.Crashes.Add($"case {i}: out of range after load: {string.Join(", ", problems)}");
    }

    /// <summary>The profile inside the container mutated as JSON, or the container itself.</summary>
    private static byte[] MutateSave(byte[] bytes, Random random)
    {
        Dictionary<string, string>? entries = null;
        // The fixtures include files that are not valid JSON. For those entries stays null, and
        // the file is mutated as a whole.
        try
        {
            entries = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
        }
        catch (JsonException)
        {
        }

        if (entries is null || !entries.TryGetValue("playerdata", out var profile) || random.Next(3) == 0)
            return Mutator.Mutate(bytes, random);
        // Most of them keep the profile readable and change only its numbers: the values to bring into range.
        entries["playerdata"] = Mutator.MutateJsonText(profile, random, wholeNumbers: random.Next(3) != 0);
        // The container is written out again as valid JSON, so the damage is confined to the
        // profile text inside it.
        return JsonSerializer.SerializeToUtf8Bytes(entries);
    }

    private void PreferencesCase(int i, Random random, FuzzReport report)
    {
        var folder = CaseFolder(i);
        var path = Path.Combine(folder, Preferences.DefaultFileName);
        var bytes = Mutator.Mutate(_prefs, random);
        File.WriteAllBytes(path, bytes);

        var prefs = new Preferences(path);

        // The constructor above has already read the file and, if it was unreadable, renamed it
        // with this suffix, so a match means the file was refused.
        var aside = Directory.GetFiles(folder, Preferences.DefaultFileName + ".damaged-*");
        if (aside.Length > 0)
        {
            report.Rejected++;
            report.Count("preferences", "moved aside");
            if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes)) report.Losses.Add($"case {i}: the preferences moved aside are not the file read");
            return;
        }

        if (prefs.ReadFailure is not null)
        {
            report.Rejected++;
            report.Count("preferences", "left alone");
            return;
        }

        report.Accepted++;
        report.Count("preferences", "read");
        // The fallbacks are the same in both reads, so a value the mutation removed compares equal
        // to itself; only a change made by saving or reading back is reported.
        var music = prefs.GetFloat("Music", -1f);
        var name = prefs.GetString("Name", "-");
        prefs.Save();
        var again = new Preferences(path);
        if (again.GetFloat("Music", -1f) != music || again.GetString("Name", "-") != name)
            report.Crashes.Add($"case {i}: preferences read, saved and read again differ");
    }

    private void TableCase(int i, Random random, FuzzReport report)
    {
        var asset = GameTables.AssetNames[random.Next(GameTables.AssetNames.Length)];
        // Decoding turns invalid UTF-8 into replacement characters instead of throwing, so damaged
        // bytes still reach the loader as text.
        var text = Encoding.UTF8.GetString(Mutator.Mutate(Encoding.UTF8.GetBytes(_tableTexts[asset]), random));
        try
        {
            // Only the chosen table is damaged, so a refusal comes from that table or from its
            // mismatch with the intact ones.
            GameTables.FromTexts(name => name == asset ? text : _tableTexts[name]);
            report.Accepted++;
            report.Count("tables", "loaded");
        }
        catch (GameDataException)
        {
            report.Rejected++;
            report.Count("tables", "refused");
        }
    }

    /// <summary>
    /// Lies beside the case folder, not inside it, so clearing that folder between cases leaves the
    /// samples alone.
    /// </summary>
    private string PlayedProfileFolder => Path.Combine(_folder, "seed");

    /// <summary>
    /// Plays one life on a new profile with a fixed random seed for the attribute points, then
    /// returns the bytes of the file the store wrote. A null password gives the plain variant, and
    /// the two variants use different file names so that neither overwrites the other.
    /// </summary>
    private byte[] PlayedProfile(string? password)
    {
        Directory.CreateDirectory(PlayedProfileFolder);
        var path = Path.Combine(PlayedProfileFolder, password is null ? "plain.velmora" : "sealed.velmora");
        var store = new ProfileStore(_tables, path, "playerdata", password);
        store.LoadLocalPlayerDataAndInit();
        var life = new HeadlessLife(_tables, store.PlayerData);
        life.Prepare(life.PickTalents());
        life.DistributeRandomly(new Random(1));
        life.PlayToEnd(5_000);
        // Level and experience are set in memory first, so that UpdateExp works from known
        // numbers. Nothing here saves explicitly: the bytes returned are those the store's own
        // calls last wrote.
        store.PlayerData!.Level = 2;
        store.PlayerData.ExperienceValue = 17;
        store.UpdateExp(3);
        return File.ReadAllBytes(path);
    }

    private byte[] SamplePreferences()
    {
        var path = Path.Combine(PlayedProfileFolder, "prefs.json");
        var prefs = new Preferences(path);
        // The sample mixes floats, an integer and a string. PreferencesCase reads Music and Name
        // back, so those two keys must stay the same in both places.
        prefs.SetFloat("Music", 0.8f);
        prefs.SetFloat("Sound", 1f);
        prefs.SetInt("Launches", 3);
        prefs.SetString("Name", "周记");
        prefs.Save();
        return File.ReadAllBytes(path);
    }
}
