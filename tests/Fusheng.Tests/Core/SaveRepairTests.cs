using System.Text.Json.Nodes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Testing;

namespace Fusheng.Tests.Core;

/// <summary>Saves written by hand or by a hostile player: what the store keeps, what it brings into range, what it leaves alone.</summary>
public sealed class SaveRepairTests : SaveTest
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>A profile saved by the game, then changed by hand.</summary>
    private void WriteEdited(Action<JsonObject> edit)
    {
        Loaded();
        var json = JsonNode.Parse(new SaveFile(SavePath).Load("playerdata"))!.AsObject();
        edit(json);
        new SaveFile(SavePath).Save("playerdata", json.ToJsonString());
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MaxValue, 3)]
    [InlineData(2, 2)]
    public void The_level_is_brought_within_the_table(int stored, int expected)
    {
        WriteEdited(j => j["Level"] = stored);

        Assert.Equal(expected, Loaded().PlayerData!.Level);
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_it_the_progress_is_kept_and_the_changes_logged()
    {
        WriteEdited(j =>
        {
            j["AvailableAgnPtValue"] = int.MaxValue;
            j["ThroughCount"] = -7;
            j["ExperienceValue"] = -40;
            j["LoginDayCount"] = -2;
            var attributes = j["Attributes"]!.AsObject();
            attributes["1"]!["Value"] = -3;
            attributes["2"]!["Value"] = 1000;
            attributes["3"]!["Value"] = 4;
            attributes["0"] = new JsonObject { ["Id"] = 0, ["Value"] = 5 };
            attributes["7"] = new JsonObject { ["Id"] = 7, ["Value"] = 5 };
            attributes["-1"] = new JsonObject { ["Id"] = -1, ["Value"] = 5 };
            var progress = j["AchievementProgress"]!.AsArray();
            progress[3]!["Progress"] = new JsonObject { ["2"] = 6, ["3"] = -9 }; // 401
            progress[1]!["IsGetAward"] = true; // 201, still (wrongly) in the open set
            var open = j["AllAchievements"]!.AsObject();
            open["5"]!["501"]!["EffectValue"] = 999_999;
            open["5"]!["501"]!["UnlockValue"] = 0;
            var ended = new JsonArray(null, "", new string('k', PlayerData.LifeKeyMaxLength + 1));
            for (var i = 0; i < 20; i++) ended.Add($"life{i}");
            j["EndedLives"] = ended;
        });
        using var log = new LogCapture();

        var store = Loaded();
        var profile = store.PlayerData!;

        Assert.Equal(78, profile.AvailableAgnPtValue); // every point the tables can ever give
        Assert.Equal(0, profile.ThroughCount);
        Assert.Equal(0, profile.ExperienceValue);
        Assert.Equal(0, profile.LoginDayCount);
        Assert.Equal([1, 2, 3, 4, 5, 6], profile.Attributes!.Keys.Order());
        Assert.Equal([0, 10, 4, 1, 1, 1], GameConst.AttributeIds.Select(id => profile.Attributes[id].Value));
        var p401 = profile.GetAchievementProgress(4, 401)!;
        Assert.Equal(6, p401[2]);
        Assert.Equal(0, p401[3]);
        Assert.True(profile.GetAchievementProgress(2, 201)!.IsGetAward);
        Assert.False(profile.AllAchievements[2].ContainsKey(201));
        var a501 = profile.AllAchievements[5][501];
        Assert.Equal((1, 3), (a501.EffectValue, a501.UnlockValue));
        Assert.NotSame(Tables.Achievements.Achievements[5][501], a501);
        Assert.Contains(log.All, l => l.Contains("brought into range") && l.Contains("starting attribute 2 1000 -> 10"));
        Assert.Equal(Enumerable.Range(4, PlayerData.EndedLivesKept).Select(i => $"life{i}"), profile.EndedLives!); // the newest plain keys
        Assert.NotEmpty(store.Repairs);
        Assert.Null(store.MovedAsidePath);

        // What was repaired is what is saved next, and reads back without further change.
        store.SavePlayerData();
        Assert.Empty(Loaded().Repairs);
    }

    [Fact]
    public void A_sound_profile_needs_no_repair()
    {
        var store = Loaded();
        Assert.Empty(Loaded().Repairs);

        // The ended lives' keys it notes: each once, the newest kept, read back as they were.
        for (var i = 0; i < 20; i++) store.PlayerData!.NoteLifeEnded($"life{i}");
        store.PlayerData!.NoteLifeEnded("life19");
        store.SavePlayerData();
        var again = Loaded();
        Assert.Empty(again.Repairs);
        Assert.Equal(Enumerable.Range(4, PlayerData.EndedLivesKept).Select(i => $"life{i}"), again.PlayerData!.EndedLives!);
        Assert.True(again.PlayerData.HasEnded("life4"));
        Assert.False(again.PlayerData.HasEnded("life3"));
    }

    [Theory]
    [InlineData(null)] // the password setting was removed
    [InlineData("another")] // or changed
    public void A_save_sealed_with_another_password_is_left_alone_and_nothing_is_written_over_it(string? password)
    {
        var sealedStore = Loaded(password: "the-first");
        sealedStore.PlayerData!.ThroughCount = 9;
        sealedStore.SavePlayerData();
        var bytes = File.ReadAllBytes(SavePath);

        var store = Loaded(password: password);
        store.PlayerData!.ThroughCount = 1;
        Assert.False(store.SavePlayerData());
        store.UpdateExp(5);

        Assert.Equal(SaveFileProblem.Sealed, store.LeftAlone!.Problem);
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        Assert.Single(Directory.GetFiles(Folder));
        // With the old setting back, the progress is there.
        Assert.Equal(9, Loaded(password: "the-first").PlayerData!.ThroughCount);
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_left_alone_without_waiting_on_it()
    {
        if (OperatingSystem.IsWindows()) return; // no fifos there
        // A fifo at the save's name: reading it would wait for a writer for ever.
        FileNodes.MakeFifo(SavePath);

        var store = Loaded();

        Assert.Equal(SaveFileProblem.Unreadable, store.LeftAlone!.Problem);
        Assert.NotNull(store.PlayerData);
        Assert.False(store.SavePlayerData());
        Assert.Equal(FileKind.Special, FileKinds.Of(SavePath));
        Assert.Single(Directory.GetFileSystemEntries(Folder));
    }

    public static TheoryData<string> NotPlainSaves => ["folder", "link", "dangling-link"];

    /// <summary>
    /// Whatever stands at the save's name and is not a file of its own is never written through or
    /// replaced, so the run could keep nothing: it says so (the title page tells the player) instead
    /// of failing every save in the log only. A link to a sound save is still read, so the player
    /// sees the progress it holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPlainSaves))]
    public void A_save_name_that_is_not_a_file_of_its_own_is_left_alone_and_the_player_is_told(string kind)
    {
        if (OperatingSystem.IsWindows() && kind != "folder") return;
        var real = Path.Combine(Folder, "elsewhere.velmora");
        var elsewhere = new ProfileStore(Tables, real, "playerdata");
        elsewhere.LoadLocalPlayerDataAndInit();
        elsewhere.PlayerData!.ThroughCount = 6;
        elsewhere.SavePlayerData();
        var bytes = File.ReadAllBytes(real);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(SavePath); break;
            case "link": File.CreateSymbolicLink(SavePath, real); break;
            case "dangling-link": File.CreateSymbolicLink(SavePath, Path.Combine(Folder, "nowhere")); break;
        }
        var before = FileKinds.Of(SavePath);

        var store = Loaded();
        store.PlayerData!.ThroughCount += 1;
        Assert.False(store.SavePlayerData());
        store.UpdateExp(5);

        Assert.Equal(SaveFileProblem.Unreadable, store.LeftAlone?.Problem);
        Assert.Equal(kind == "link" ? 7 : 1, store.PlayerData.ThroughCount);
        Assert.Equal(before, FileKinds.Of(SavePath));
        Assert.Equal(bytes, File.ReadAllBytes(real));
        Assert.False(File.Exists(Path.Combine(Folder, "nowhere")));
        Assert.Equal(0, store.SaveCount);
        Assert.Contains("不是存档文件本身", Fusheng.Scenes.TitleStatus.SaveLeftAlone(store.LeftAlone!));
    }
}
