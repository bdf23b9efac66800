using System.Text.Json;
using Fusheng.Audio;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Shell;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The whole game played as a player plays it, from the menu through two lives, the fate wheel,
/// the achievements and the settings, with the profile on disk checked after each step.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private const string Pages = "GameCanvas/Pages/";
    private const string Menu = Pages + "MainMenu/Bg/Body/Actions/";
    private const string Dia = Pages + "ShowDia/Bg/Body/";
    private const string Account = Pages + "CloseAccount/Bg/Dialog/";

    private readonly EngineContext _context = EngineContext.StartFresh();
    private GameStage _game;

    public EndToEndTests()
    {
        Log.ConsoleEnabled = false;
        _game = new GameStage(ads: true);
    }

    public void Dispose() => _game.Dispose();

    private T Page<T>() where T : UIBase => _game.Page<T>();

    private void Shown<T>(string what) where T : UIBase => _game.Shown<T>(what);

    private void Gone<T>(string what) where T : UIBase
    {
        var page = Page<T>();
        _game.Play.WaitUntil(() => !page.IsShowing, what, maxFrames: 240);
        _game.Play.Seconds(0.1f);
    }

    private JsonElement Saved() => _game.SavedProfile();

    // The experience the archive's row of the life just ended holds.
    private static int LastLifeExperience() =>
        ArchiveManager.Instance.Archive!.OpenLife(ArchiveManager.Instance.Recorder!.LastLifeId!.Value)!.Summary.Experience;

    /// <summary>New life from wherever the talents were opened: three cards turned and chosen by key, points spread at random, the journal shown.</summary>
    private Player ChooseAndBegin()
    {
        Shown<TalentSelect>("the talent cards");
        var talents = Page<TalentSelect>();
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 }) _game.Play.Key(key); // turn
        _game.Play.Seconds(0.8f);
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 }) _game.Play.Key(key); // choose
        _game.Play.Seconds(0.2f);
        Assert.Equal(3, talents.ChooseCount);
        _game.Play.Press(Pages + "TalentSelect/Bg/Body/Actions/Go");

        Shown<GameAttributeChange>("the attribute page");
        var player = PlayerManager.Instance.Player!;
        Assert.Equal(3, player.TalentIds.Count(id => id != 0));
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Secondary/Random");
        Assert.Equal(0, player.AvailableAttributeCount);
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Actions/Begin");

        Shown<ShowDia>("the journal");
        Assert.True(GameState.IsGaming);
        Assert.Equal(MusicTheme.Life, AudioManager.Instance.CurrentTheme);
        return player;
    }

    private int LiveToTheEnd(Player player)
    {
        for (var i = 0; i < 2000 && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.12f);
            _game.Play.Key(i % 2 == 0 ? Key.Space : Key.Enter);
        }

        Assert.True(player.IsDead, "the life did not end");
        Shown<CloseAccount>("the account");
        return player.Events.Count;
    }

    /// <summary>
    /// A profile that can no longer be written (the log had each failure, the player nothing) is
    /// told once when saves start failing, not at every change, and again after saves had worked.
    /// </summary>
    [Fact]
    public void Saves_that_start_failing_are_told_once_with_a_tip()
    {
        var blocker = _game.SavePath + ".tmp";
        Directory.CreateDirectory(blocker); // the next write's temporary file cannot be made

        // The new profile's first save fails already: the menu says so under its status line.
        _game.Start();
        Assert.StartsWith("存档写不进去", _game.Play.Get<Label>("GameCanvas/Pages/MainMenu/Bg/Body/StatusDetail").Text);
        var shown = new List<string>();
        var layer = TipQueue.ShowTipAction;
        TipQueue.ShowTipAction = text =>
        {
            shown.Add(text);
            layer(text);
        };
        var profile = UserPrefsManager.Instance;
        Directory.Delete(blocker);
        _game.Do(() => profile.SavePlayerData(false));
        Directory.CreateDirectory(blocker);

        _game.Do(() => profile.SavePlayerData(false));
        _game.Do(() => profile.UpdateExp(3));
        Assert.Equal([UserPrefsManager.SaveFailedTip], shown);

        Directory.Delete(blocker);
        _game.Do(() => profile.SavePlayerData(false));
        Assert.Equal(3, Saved().GetProperty("ExperienceValue").GetInt32()); // nothing was lost meanwhile
        Directory.CreateDirectory(blocker);
        _game.Do(() => profile.SavePlayerData(false));
        Assert.Equal(2, shown.Count(t => t == UserPrefsManager.SaveFailedTip));
        Assert.True(profile.Store!.LastSaveFailed);
        _game.Play.Seconds(0.5f);
    }

    /// <summary>
    /// The running copy's lock file deleted (a second copy could start on the folder): the next
    /// save writes nothing, the player is told why, and no later save writes either.
    /// </summary>
    [Fact]
    public void Saves_stop_with_a_notice_once_the_lock_file_is_no_longer_the_one_held()
    {
        if (OperatingSystem.IsWindows()) return;
        using var held = DataFolderLock.TryAcquire(Path.GetDirectoryName(_game.SavePath)!)!;
        DataFolderLock.Held = held;
        _game.Start();
        var shown = new List<string>();
        var layer = TipQueue.ShowTipAction;
        TipQueue.ShowTipAction = text =>
        {
            shown.Add(text);
            layer(text);
        };
        var profile = UserPrefsManager.Instance;
        _game.Do(() => profile.UpdateExp(2));
        var before = File.ReadAllBytes(_game.SavePath);

        File.Delete(held.FilePath);
        _game.Do(() => profile.UpdateExp(3));
        File.WriteAllText(held.FilePath, ""); // a second copy's lock file
        _game.Do(() => profile.UpdateExp(4));

        Assert.Equal([UserPrefsManager.LockLostTip], shown);
        Assert.Equal(before, File.ReadAllBytes(_game.SavePath));
        _game.Play.Seconds(0.5f);
    }

    /// <summary>
    /// The lock file replaced in the middle of a life (a second copy could now have the folder):
    /// the archive and the run file stop at the last step taken before, as the profile does, the
    /// player is told once for all of them, and the run file, perhaps another copy's now, is
    /// neither removed at the life's end nor offered on the menu.
    /// </summary>
    [Fact]
    public void The_archive_and_the_run_file_stop_with_the_profile_once_the_lock_is_lost()
    {
        if (OperatingSystem.IsWindows()) return;
        _game.Dispose();
        _game = new GameStage(shipped: true, ads: true);
        using var held = DataFolderLock.TryAcquire(_game.DataFolder)!;
        DataFolderLock.Held = held;
        _game.Start();
        var shown = new List<string>();
        var layer = TipQueue.ShowTipAction;
        TipQueue.ShowTipAction = text =>
        {
            shown.Add(text);
            layer(text);
        };
        _game.Play.Press(Menu + "Start");
        var player = ChooseAndBegin();
        for (var i = 0; i < 3 && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.12f);
            _game.Play.Key(Key.Space);
        }
        Assume(!player.IsDead);
        var lifeId = ArchiveManager.Instance.Recorder!.CurrentLifeId!.Value;
        var steps = player.Events.Count;
        var runPath = RunStore.PathIn(_game.DataFolder);
        var run = File.ReadAllBytes(runPath);
        var profile = File.ReadAllBytes(_game.SavePath);

        File.Delete(held.FilePath);
        File.WriteAllText(held.FilePath, ""); // a second copy's lock file
        LiveToTheEnd(player);
        _game.Play.WaitUntil(() => Page<CloseAccount>().IsNormalShown, "the plain claim");
        _game.Play.Press(Account + "NormalSlot/Normal/Claim");
        Gone<CloseAccount>("the claim");
        _game.Play.Press(Dia + "Controls/BackMenu");
        Shown<MainMenu>("the menu after the life");

        Assert.Equal(1, shown.Count(t => t == UserPrefsManager.LockLostTip));
        Assert.DoesNotContain(ArchiveManager.WriteFailedNotice, shown);
        Assert.DoesNotContain(UserPrefsManager.SaveFailedTip, shown);
        Assert.Equal(run, File.ReadAllBytes(runPath));
        Assert.Equal(profile, File.ReadAllBytes(_game.SavePath));
        Assert.False(_game.Play.Find(Menu + "Resume").ActiveSelf);
        using var archive = LifeArchive.OpenReadOnly(LifeArchive.PathIn(_game.DataFolder));
        var life = archive.OpenLife(lifeId)!;
        Assert.Equal(steps, life.Entries.Count);
        Assert.False(life.Summary.Finished);
        Assert.Equal(1, archive.CountLives());
    }

    /// <summary>
    /// A life counts when it ends, and earns its plain experience then: the game killed on the
    /// account, before any claim and without quitting (or while the threefold video plays), still
    /// has the life and its experience on disk, once, when it starts again. It costs one save at
    /// the end of the life, none per step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_life_that_ended_is_on_disk_before_its_claim_and_a_kill_there_keeps_its_experience_once(bool duringTheVideo)
    {
        // No achievement for the first life, whose reward would have saved the count by chance.
        _game.Dispose();
        _game = new GameStage(ads: true, edit: (name, text) => name == GameConst.AchievementFileName
            ? text.Replace("\"UnlockValue\": 1,", "\"UnlockValue\": 50,", StringComparison.Ordinal) : text);
        _game.Start();
        var store = UserPrefsManager.Instance.Store!;
        var unlocks = 0;
        PlayerEvent.Instance.UpAchievement += _ => unlocks++;
        _game.Play.Press(Menu + "Start");
        var player = ChooseAndBegin();
        var savesAtBegin = store.SaveCount;
        var experience = Saved().GetProperty("ExperienceValue").GetInt32();

        var events = LiveToTheEnd(player);
        Assert.InRange(store.SaveCount - savesAtBegin, 1, unlocks + 1);
        if (duringTheVideo)
        {
            _game.Play.Press(Account + "Watch");
            var network = (DesktopAdNetwork)CSJSdkManager.Instance.Network;
            _game.Play.WaitUntil(() => network.CardNode is not null, "the rewarded card");
        }

        // The process ends here as a kill ends it: no claim, no quit. The next start has the data folder as it stands.
        var lifeId = ArchiveManager.Instance.Recorder!.LastLifeId!.Value;
        _game = _game.KillAndStartAgain(ads: true, seed: 99);

        Assert.Equal(1, UserPrefsManager.Instance.PlayerData!.ThroughCount);
        Assert.Equal(experience + events, UserPrefsManager.Instance.PlayerData.ExperienceValue);
        Assert.Equal(experience + events, Saved().GetProperty("ExperienceValue").GetInt32());
        Assert.Equal(events, ArchiveManager.Instance.Archive!.OpenLife(lifeId)!.Summary.Experience);
        // The ended life is not offered again, so its account (and a claim) cannot come twice.
        Assert.False(_game.Play.Find(Menu + "Resume").ActiveSelf);
    }

    [Fact]
    public void Menu_two_lives_both_claims_the_fate_wheel_with_a_level_up_the_achievements_and_the_settings()
    {
        _game.Start();
        Assert.Equal(0, Saved().GetProperty("ThroughCount").GetInt32());
        Assert.True(Page<MainMenu>().IsUnlocked);
        Assert.Equal(MusicTheme.Menu, AudioManager.Instance.CurrentTheme);

        // A first life, the plain claim.
        _game.Play.Press(Menu + "Start");
        var player = ChooseAndBegin();
        var experience = Saved().GetProperty("ExperienceValue").GetInt32();
        var events = LiveToTheEnd(player);
        _game.Play.Seconds(0.6f);
        _game.Play.Press(Account + "NormalSlot/Normal/Claim");
        Gone<CloseAccount>("the account to close");
        Assert.Equal(experience + events, Saved().GetProperty("ExperienceValue").GetInt32());
        Assert.Equal(events, LastLifeExperience());
        Assert.Equal(1, Saved().GetProperty("ThroughCount").GetInt32());
        Assert.True(Page<ShowDia>().IsShowing);

        // Another life from the journal's bar, the tripled claim after a watched video.
        _game.Play.Press(Dia + "Controls/Again");
        Assert.False(GameState.IsGaming);
        player = ChooseAndBegin();

        // The settings over the journal: the life waits while they are open.
        _game.Play.Seconds(0.2f);
        _game.Play.Key(Key.Space);
        var before = player.Events.Count;
        _game.Play.Press(Dia + "Controls/Settings");
        Shown<GameSet>("the settings over the journal");
        Assert.True(_game.Play.Find(Pages + "GameSet/Bg/Dialog/Back").ActiveSelf);
        for (var i = 0; i < 5; i++)
        {
            _game.Play.Seconds(0.2f);
            _game.Play.Key(Key.Space);
        }

        Assert.Equal(before, player.Events.Count);
        _game.Play.Key(Key.Escape);
        Gone<GameSet>("Esc to close the settings");
        experience = Saved().GetProperty("ExperienceValue").GetInt32();
        events = LiveToTheEnd(player);
        _game.Play.Press(Account + "Watch");
        var network = (DesktopAdNetwork)CSJSdkManager.Instance.Network;
        _game.Play.WaitUntil(() => network.CardNode is not null, "the rewarded card");
        _game.Play.Seconds(1.3f);
        _game.Play.Key(Key.Escape); // the card's own close, once the video has run
        Assert.Null(network.CardNode);
        Gone<CloseAccount>("the account to close after the video");
        _game.Play.Seconds(0.3f);
        Assert.Equal(experience + 3 * events, Saved().GetProperty("ExperienceValue").GetInt32());
        Assert.Equal(3 * events, LastLifeExperience());
        Assert.Equal(2, Saved().GetProperty("ThroughCount").GetInt32());

        _game.Play.Press(Dia + "Controls/BackMenu");
        Shown<MainMenu>("the menu after the life");
        Assert.False(GameState.IsGaming);
        Assert.Equal(MusicTheme.Menu, AudioManager.Instance.CurrentTheme);

        // The fate wheel: the bar is full, the level goes up.
        var level = Saved().GetProperty("Level").GetInt32();
        _game.Play.Press(Menu + "Wheel");
        Shown<FateWheel>("the fate wheel");
        Assert.True(Page<FateWheel>().CanLevelUp);
        _game.Play.Press(Pages + "FateWheel/Bg/Body/Actions/LevelUp");
        Shown<UpLevel>("the level-up");
        _game.Play.Seconds(0.6f);
        _game.Play.Press(Pages + "UpLevel/Bg/Dialog/NormalSlot/Normal/Claim");
        Gone<UpLevel>("the level-up to close");
        Assert.Equal(level + 1, Saved().GetProperty("Level").GetInt32());
        Assert.True(Saved().GetProperty("AvailableAgnPtValue").GetInt32() > 0);
        _game.Play.Key(Key.Escape);
        Shown<MainMenu>("the menu after the wheel");
        Assert.False(GameState.FateWheel);

        // The achievements: two lives lived shows on its row.
        _game.Play.Press(Menu + "Achievements");
        Shown<AchievementShow>("the achievements");
        var rows = Page<AchievementShow>()._recyclingView!.Rows;
        Assert.Contains(rows, r => r._title!.Text == "初尝人生" && r._unlockIcon!.ActiveSelf);
        _game.Play.Wheel(Pages + "AchievementShow/Bg/Body/Rows/View", -3);
        _game.Play.Press(Pages + "AchievementShow/Bg/Body/Back");
        Shown<MainMenu>("the menu after the achievements");

        // The settings from the menu: a volume saved at once, no way out of a life to offer.
        _game.Play.Press(Menu + "Settings");
        Shown<GameSet>("the settings");
        Assert.False(_game.Play.Find(Pages + "GameSet/Bg/Dialog/Back").ActiveSelf);
        _game.Play.Drag(Pages + "GameSet/Bg/Dialog/Effects/Slider", new System.Numerics.Vector2(-2000f, 0f));
        Assert.Equal(0f, Preferences.Default.GetFloat("UISFX", 1f));
        _game.Play.Key(Key.Escape);
        Gone<GameSet>("Esc to close the settings");

        // A third life left from the settings' back control: straight to the menu, nothing counted.
        _game.Play.Press(Menu + "Start");
        ChooseAndBegin();
        _game.Play.Press(Dia + "Controls/Settings");
        Shown<GameSet>("the settings in the third life");
        _game.Play.Press(Pages + "GameSet/Bg/Dialog/Back");
        Shown<LeaveLifeSheet>("the question before leaving the life");
        _game.Play.Press(Pages + "LeaveLife/Bg/Dialog/Actions/Confirm");
        Shown<MainMenu>("the menu after leaving the life");
        Assert.False(Page<GameSet>().IsShowing);
        Assert.False(Page<ShowDia>().IsShowing);
        Assert.False(GameState.IsGaming);
        Assert.False(GameState.GameSetting);
        Assert.Equal(2, Saved().GetProperty("ThroughCount").GetInt32());
    }

    /// <summary>
    /// A life killed mid-way is offered again on the menu of the next start: "接着过这一世" brings
    /// back its week, attributes, talents and journal, auto-advance off, and the life then ends,
    /// is accounted and archived once, as an unbroken one.
    /// </summary>
    [Fact]
    public void A_life_killed_mid_way_is_resumed_from_the_menu_and_counts_once()
    {
        // The game's own tables: their lives are long enough to stop in the middle of one.
        _game.Dispose();
        _game = new GameStage(shipped: true, ads: true);
        _game.Start();
        Assert.False(_game.Play.Find(Menu + "Resume").ActiveSelf);
        _game.Play.Press(Menu + "Start");
        var player = ChooseAndBegin();
        for (var i = 0; i < 6 && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.12f);
            _game.Play.Key(Key.Space);
        }
        Assume(!player.IsDead);
        var events = player.Events.ToList();
        var week = player.SurvivalTime;
        var attributes = new Dictionary<int, int>(player.GamingAttributesDict);
        var talents = player.TalentIds.ToArray();
        var lines = Page<ShowDia>()._cycleDia!.Shows.Select(s => s.Text).ToList();
        var experience = Saved().GetProperty("ExperienceValue").GetInt32();

        // Killed: the data folder as it stands now, the archive's log included, is all the next start has.
        _game = _game.KillAndStartAgain(shipped: true, ads: true, seed: 99);

        Assert.True(_game.Play.Find(Menu + "Resume").ActiveSelf);
        _game.Play.Press(Menu + "Resume");
        Shown<ShowDia>("the resumed journal");
        player = PlayerManager.Instance.Player!;
        Assert.Equal(events, player.Events);
        Assert.Equal(week, player.SurvivalTime);
        Assert.Equal(attributes, player.GamingAttributesDict);
        Assert.Equal(talents, player.TalentIds);
        Assert.Equal(lines, Page<ShowDia>()._cycleDia!.Shows.Select(s => s.Text));
        Assert.False(GameState.AutoRead);
        Assert.False(Page<ShowDia>()._autoNextButton!.IsAuto);

        var count = LiveToTheEnd(player);
        Assert.Equal(events, player.Events.Take(events.Count));
        _game.Play.WaitUntil(() => Page<CloseAccount>().IsNormalShown, "the plain claim");
        _game.Play.Press(Account + "NormalSlot/Normal/Claim");
        Gone<CloseAccount>("the claim");
        Assert.Equal(1, Saved().GetProperty("ThroughCount").GetInt32());
        Assert.Equal(experience + count, Saved().GetProperty("ExperienceValue").GetInt32());

        var archive = ArchiveManager.Instance.Archive!;
        Assert.Equal(1, archive.CountLives());
        var life = archive.OpenLife(ArchiveManager.Instance.Recorder!.LastLifeId!.Value)!;
        Assert.True(life.Summary.Finished);
        Assert.Equal(player.Events, life.Entries.Select(e => e.EventId));
        Assert.Equal(count, life.Summary.Experience);
        Assert.False(File.Exists(Path.Combine(_game.DataFolder, RunStore.FileName)));

        _game.Play.Press(Dia + "Controls/BackMenu");
        Shown<MainMenu>("the menu after the resumed life");
        Assert.False(_game.Play.Find(Menu + "Resume").ActiveSelf);
    }

    private static void Assume(bool condition) => Assert.True(condition, "the seeded life ended too soon for this test; choose another seed");
}
