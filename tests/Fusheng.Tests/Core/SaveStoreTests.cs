/*
 * Checks how a `ProfileStore` creates, loads, completes and writes the player's profile, and what
 * it does with a file it cannot use. Each `Loaded()` call builds a new store on the same
 * `SavePath` and loads it, so a second call in a test stands for the next start of the game and
 * sees only what reached the disk. Tests therefore change the profile in memory, save through a
 * store call, then load again and compare. Damaged or partial files are put at `SavePath` before
 * the load under test, because the load itself decides whether to keep, complete or move them
 * aside.
 */
using System.Text.Json.Nodes;
using Fusheng.Core;
using Fusheng.Engine;

namespace Fusheng.Tests.Core;

public sealed class SaveStoreTests : SaveTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each one, including each
    /// row of a theory, starts from its own fresh context.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();

    [Fact]
    public void No_file_makes_a_new_profile_saved_at_once_and_read_back_on_the_next_start()
    {
        using var log = new LogCapture();
        var first = Loaded();
        Assert.True(log.Has("local is null"));
        Assert.True(log.Has("create new player"));
        Assert.True(File.Exists(SavePath));
        Assert.Equal(1, first.SaveCount);

        first.PlayerData!.ThroughCount = 4;
        first.PlayerData.Attributes![2].Value = 5;
        first.PlayerData.GetAchievementProgress(4, 401)![3] = 7;
        // The three edits above touch only the profile in memory. `UpdateExp` is the only store
        // call before the next load, so the 4, 5 and 7 read back below show that it writes the
        // whole profile and not just the experience.
        first.UpdateExp(12);

        var second = Loaded();
        var profile = second.PlayerData!;
        Assert.Equal(4, profile.ThroughCount);
        Assert.Equal(12, profile.ExperienceValue);
        Assert.Equal(5, profile.Attributes![2].Value);
        Assert.Equal(7, profile.GetAchievementProgress(4, 401)![3]);
        Assert.Equal(6, profile.AchievementProgress.Count);
        // The count belongs to one store, not to the file: the first store had 1 after creating
        // the profile, while loading a complete one writes nothing and leaves this at 0.
        Assert.Equal(0, second.SaveCount);
    }

    [Fact]
    public void The_profile_is_stored_under_its_key_with_the_member_names()
    {
        var store = Loaded();
        store.PlayerData!.AvailableAgnPtValue = 3;
        store.SavePlayerData();

        // The text the serializer makes of the profile, written from its bytes.
        var text = new SaveFile(SavePath).Load("playerdata");
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(store.PlayerData, GameDataJson.Default.PlayerData), text);
        var json = JsonNode.Parse(text)!.AsObject();
        // Sorting by ordinal makes the check independent of the order of the members, but a
        // renamed, added or dropped name fails it and would also change how stored saves read
        // back. `EndedLives` is not in the list because a new profile, with no life ended, is
        // written without it.
        Assert.Equal(
            ["AchievementProgress", "AllAchievements", "Attributes", "AvailableAgnPtValue", "ExperienceValue",
             "LastLoginTimestamp", "Level", "LoginDayCount", "ThroughCount", "WatchAdCount"],
            json.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal(3, (int)json["AvailableAgnPtValue"]!);
        Assert.Equal(101, (int)json["AchievementProgress"]![0]!["AchiId"]!);
        Assert.Equal(10, (int)json["AllAchievements"]!["4"]!["401"]!["UnlockValue"]!);
        Assert.Equal(1, (int)json["Attributes"]!["6"]!["Value"]!);
    }

    /// <summary>
    /// The limit is strict: 86,400 seconds is exactly 24 hours and leaves the count at 1, one
    /// second more makes it 2. The stamp moves only when a day is counted, so short returns do not
    /// push the next login day further away; after 10 seconds the wait still runs from the first
    /// stamp.
    /// </summary>
    [Theory]
    [InlineData(86_400, 1, false)]
    [InlineData(86_401, 2, true)]
    [InlineData(10, 1, false)]
    public void A_login_day_counts_only_after_more_than_a_day(long secondsSince, int loginDays, bool stampMoves)
    {
        var first = Loaded();
        var stamp = first.PlayerData!.LastLoginTimestamp;
        Assert.Equal(TimeTool.GetTimeStamp(true), stamp);

        Clock.AdvanceSeconds(secondsSince);
        var again = Loaded().PlayerData!;

        Assert.Equal(loginDays, again.LoginDayCount);
        Assert.Equal(stampMoves ? stamp + secondsSince : stamp, again.LastLoginTimestamp);
    }

    [Fact]
    public void New_achievements_of_the_table_are_added_to_a_stored_profile()
    {
        Loaded();
        // The table gains 102 and 602 inside groups 1 and 6, which the stored profile already has,
        // so the load must look inside the groups and not only for missing ones.
        var grown = GameTables.FromTexts(Fixtures.Texts((GameConst.AchievementFileName, """
            {"Achievements": {
              "1": {"101": {"Type": 1, "Id": 101, "UnlockValue": 2}, "102": {"Type": 1, "Id": 102, "UnlockValue": 5}},
              "2": {"201": {"Type": 2, "Id": 201, "UnlockValue": 1}}, "3": {"301": {"Type": 3, "Id": 301, "UnlockValue": 100}},
              "4": {"401": {"Type": 4, "Id": 401, "TypeLimit": [2, 3], "UnlockValue": 10}}, "5": {"501": {"Type": 5, "Id": 501, "UnlockValue": 3}},
              "6": {"601": {"Type": 6, "Id": 601, "TypeLimit": [50], "UnlockValue": 1}, "602": {"Type": 6, "Id": 602, "TypeLimit": [1], "UnlockValue": 9}}}}
            """)));

        var store = Loaded(grown);
        var profile = store.PlayerData!;

        // Additions go to the end in table order, leaving the six stored entries where they were:
        // 102 follows 601 although its group comes first.
        Assert.Equal([101, 201, 301, 401, 501, 601, 102, 602], profile.AchievementProgress.Select(p => p.AchiId));
        Assert.False(profile.GetAchievementProgress(1, 102)!.IsGetAward);
        Assert.True(profile.AllAchievements[1].ContainsKey(102));
        Assert.True(profile.AllAchievements[6].ContainsKey(602));
        // The load has already caught up with the table, so asking again finds nothing to add.
        Assert.False(store.CheckAchievementIsUpdate());
    }

    [Fact]
    public void A_table_of_the_same_size_with_a_replaced_achievement_changes_nothing()
    {
        Loaded();
        // Renaming 601 to 699 keeps the number of achievements at six, and with equal counts the
        // load adds nothing: the profile keeps 601 and never gets 699. The replaced text has to
        // match the fixture's spacing exactly, so the two must change together.
        var replaced = GameTables.FromTexts(Fixtures.Texts((GameConst.AchievementFileName,
            Fixtures.Text("base/Achievement_Data.json").Replace("\"601\": { \"Type\": 6, \"Id\": 601", "\"699\": { \"Type\": 6, \"Id\": 699"))));

        var profile = Loaded(replaced).PlayerData!;

        Assert.Equal([101, 201, 301, 401, 501, 601], profile.AchievementProgress.Select(p => p.AchiId));
        Assert.False(profile.AllAchievements[6].ContainsKey(699));
    }

    /// <summary>
    /// Points and attribute value move in opposite directions, so their sum stays the same: 1 point
    /// and value 0 become 0 points and value 1. A refused step changes neither and returns the
    /// value as it stands, so a caller can show the result without asking whether the step was
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 1, 0)] // a point spent
    [InlineData(-1, 0, 1, 0, 1)] // a point refunded
    [InlineData(1, 2, 10, 10, 2)] // refused: at the limit
    [InlineData(-1, 2, 0, 0, 2)] // refused: below 0
    [InlineData(1, 0, 3, 3, 0)] // refused: no points left
    public void The_fate_wheel_step_refuses_what_would_break_a_bound(int delta, int points, int start, int expectedValue, int expectedPoints)
    {
        var store = Loaded();
        var profile = store.PlayerData!;
        profile.AvailableAgnPtValue = points;
        profile.Attributes![2].Value = start;

        Assert.Equal(expectedValue, store.ChangeInitAttribute(2, delta));
        Assert.Equal(expectedValue, profile.Attributes[2].Value);
        Assert.Equal(expectedPoints, profile.AvailableAgnPtValue);
    }

    [Fact]
    public void ResetAttribute_refunds_every_starting_attribute()
    {
        var hooks = new PlayerEvent();
        var remaining = new List<int>();
        // Subscribed before the load, so the single entry expected at the end also shows that
        // loading raises nothing.
        hooks.RemainingAttributeCountChange += remaining.Add;
        var store = Loaded(hooks: hooks);
        var profile = store.PlayerData!;
        int[] values = [3, 0, 2, 0, 1, 0];
        for (var i = 0; i < 6; i++) profile.Attributes![i + 1].Value = values[i];

        store.ResetAttribute();

        // A new profile has no points, so the total is just the refund: 3 + 0 + 2 + 0 + 1 + 0 = 6.
        // The event comes once with that total, not once per attribute.
        Assert.Equal(6, profile.AvailableAgnPtValue);
        Assert.All(profile.Attributes!.Values, a => Assert.Equal(0, a.Value));
        Assert.Equal([6], remaining);
    }

    [Fact]
    public void Each_unlocked_achievement_adds_its_points_and_writes_the_file_once()
    {
        var hooks = new PlayerEvent();
        var store = Loaded(hooks: hooks);
        // `Player` is given the hooks but not the store, so this subscription is what turns an
        // unlocked achievement into points and a write.
        hooks.UpAchievement += store.PlayerAddAgnPtValue;
        // Taken after the load, because creating the profile has already counted as a save.
        var saves = store.SaveCount;
        var player = new Player(Tables, () => store.PlayerData!, hooks);
        player.PrepareNewLife();
        store.PlayerData!.ThroughCount = 1; // 201, worth 2 points

        player.CheckAllAchievement();

        Assert.Equal(2, store.PlayerData.AvailableAgnPtValue);
        Assert.Equal(saves + 1, store.SaveCount);
        var reread = Loaded().PlayerData!;
        Assert.Equal(2, reread.AvailableAgnPtValue);
        Assert.True(reread.GetAchievementProgress(2, 201)!.IsGetAward);
        // An unlocked achievement leaves the open set while its progress entry stays with
        // `IsGetAward` set; both halves must reach the file, or the next start would disagree with
        // itself.
        Assert.False(reread.AllAchievements[2].ContainsKey(201));
    }

    [Theory]
    [InlineData("garbage.velmora")]
    [InlineData("truncated_container.velmora")]
    [InlineData("entry_not_text.velmora")]
    [InlineData("profile_truncated.velmora")]
    [InlineData("profile_wrong_types.velmora")]
    [InlineData("profile_not_json.velmora")]
    [InlineData("profile_null.velmora")]
    [InlineData("profile_no_attributes.velmora")]
    public void An_unreadable_save_is_kept_aside_and_a_new_profile_starts(string fixture)
    {
        using var log = new LogCapture();
        var damaged = File.ReadAllBytes(Fixtures.PathOf("saves", fixture));
        File.WriteAllBytes(SavePath, damaged);

        var store = Loaded();

        Assert.NotNull(store.PlayerData);
        Assert.Equal(0, store.PlayerData!.ThroughCount);
        // The suffix is the time on the test's clock, which nothing advances here; that is why the
        // second damaged file below meets a name already taken and gets `-2`.
        Assert.Equal(SavePath + ".corrupt-20261223-112233", store.MovedAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(store.MovedAsidePath!));
        Assert.Contains(log.Errors, e => e.Contains(store.MovedAsidePath!));
        Assert.Equal(6, Loaded().PlayerData!.AchievementProgress.Count); // the new file reads back

        // A second damaged file in the same second does not replace the first one kept.
        File.WriteAllBytes(SavePath, damaged);
        Assert.Equal(SavePath + ".corrupt-20261223-112233-2", Loaded().MovedAsidePath);
    }

    /// <summary>
    /// These containers parse, but none gives a usable profile: one is empty, one has only another
    /// entry, and one has a key differing from `playerdata` in case, which is not taken as the
    /// profile.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"other\":\"kept\"}")]
    [InlineData("{\"PLAYERDATA\":\"{\\\"Level\\\":3}\"}")]
    public void A_readable_file_without_a_profile_is_kept_as_it_was_and_its_other_entries_stay(string container)
    {
        File.WriteAllText(SavePath, container);

        var store = Loaded();

        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(container, File.ReadAllText(store.MovedAsidePath!));
        var written = new SaveFile(SavePath);
        Assert.True(written.HasKey("playerdata"));
        // Entries of the old file are carried into the new one beside the new profile. For `{}`
        // the loop has no keys to check, so only the assertion above it applies.
        foreach (var key in new SaveFile(store.MovedAsidePath!).Keys) Assert.True(written.HasKey(key), key);
    }

    /// <summary>
    /// A sealed save with one flipped bit is damage, not a changed password: kept aside and a new
    /// profile saved; the wrong password still leaves the file alone, as before.
    /// </summary>
    [Fact]
    public void A_damaged_sealed_save_is_kept_aside_and_saving_goes_on_while_a_wrong_password_leaves_it_alone()
    {
        var first = Loaded(password: "secret");
        first.PlayerData!.ThroughCount = 4;
        Assert.True(first.SavePlayerData());
        var whole = File.ReadAllBytes(SavePath);

        var wrong = Loaded(password: "another");
        Assert.Equal(SaveFileProblem.Sealed, wrong.LeftAlone!.Problem);
        Assert.False(wrong.SavePlayerData());
        Assert.Equal(whole, File.ReadAllBytes(SavePath));

        var damaged = whole.ToArray();
        // Flips the lowest bit of the fifth byte from the end; the length stays the same, so the
        // damage has to be found from the content.
        damaged[^5] ^= 0x01;
        File.WriteAllBytes(SavePath, damaged);
        var store = Loaded(password: "secret");

        Assert.Null(store.LeftAlone);
        Assert.Equal(damaged, File.ReadAllBytes(store.MovedAsidePath!));
        Assert.True(store.SavePlayerData());
        // The 4 saved earlier survives only in the file moved aside; the new profile starts at 0
        // and is sealed with the same password.
        Assert.Equal(0, Loaded(password: "secret").PlayerData!.ThroughCount);
    }

    [Fact]
    public void A_save_that_fails_midway_leaves_the_previous_file_whole()
    {
        using var log = new LogCapture();
        var store = Loaded();
        var before = File.ReadAllBytes(SavePath);
        Directory.CreateDirectory(SavePath + ".tmp"); // the temporary file of the next write cannot be made

        store.PlayerData!.ExperienceValue = 99;
        Assert.False(store.SavePlayerData());

        // The new content goes to the `.tmp` name first, so a failure there happens before the
        // real file is touched.
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Contains(log.Errors, e => e.Contains("save user prefs failed"));
        Assert.Equal(99, store.PlayerData.ExperienceValue); // the profile in memory goes on
        Directory.Delete(SavePath + ".tmp");
        // One failed write does not stop the store from saving: once the obstacle is gone the same
        // store writes the 99 it kept in memory.
        Assert.True(store.SavePlayerData());
        Assert.Equal(99, Loaded().PlayerData!.ExperienceValue);
    }

    [Fact]
    public void A_hand_edited_profile_missing_parts_is_completed_on_load()
    {
        // Holds `Attributes` with one good entry and one null, and no achievement members at all.
        // The load keeps the 4 of attribute 2, fills in the other five ids and takes the
        // achievements from the table, without treating the file as damaged.
        new SaveFile(SavePath).Save("playerdata", """{"Level": 1, "LastLoginTimestamp": 1798024953, "Attributes": {"2": {"Id": 2, "Value": 4}, "3": null}}""");
        var store = Loaded();
        var profile = store.PlayerData!;
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(1, profile.Level);
        Assert.Equal([1, 2, 3, 4, 5, 6], profile.Attributes!.Keys.Order());
        Assert.Equal(4, profile.Attributes[2].Value);
        Assert.Equal(6, profile.AchievementProgress.Count); // caught up with the table

        var player = new Player(Tables, () => profile, new PlayerEvent());
        player.PrepareNewLife();
        player.SurvivalTime = 100;
        // Walks the achievement groups rebuilt by the load, so a group left missing would show
        // here; the survival time of 100 is what wins 301.
        player.CheckAllAchievement(); // every check type finds its group
        Assert.True(profile.GetAchievementProgress(3, 301)!.IsGetAward);
    }
}
