using System.Text.Json.Nodes;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;
using Fusheng.Shell;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>
/// A life that has ended is never offered again, whatever was left on disk as it ended: a run
/// file whose removal failed, a kill before the removal, with or without the archive, under a
/// profile from before the ended lives were kept. Each start finds the life counted once, its
/// experience granted once, one finished row, and no "接着过这一世".
/// </summary>
public sealed class EndedLifeTests : IDisposable
{
    private const string Pages = "GameCanvas/Pages/";
    private const string Menu = Pages + "MainMenu/Bg/Body/Actions/";

    private GameStage _game;

    public EndedLifeTests()
    {
        EngineContext.StartFresh();
        Log.ConsoleEnabled = false;
        _game = new GameStage();
    }

    public void Dispose() => _game.Dispose();

    private void Shown<T>(string what) where T : UIBase => _game.Shown<T>(what);

    private static List<string> CatchTips()
    {
        var tips = new List<string>();
        var layer = TipQueue.ShowTipAction;
        TipQueue.ShowTipAction = text =>
        {
            tips.Add(text);
            layer(text);
        };
        return tips;
    }

    private static int ExperienceIn(byte[] save)
    {
        using var folder = new TempFolder();
        var path = folder.File("save");
        File.WriteAllBytes(path, save);
        return JsonNode.Parse(new SaveFile(path).Load(ApplicationConst.SaveDataKey))!["ExperienceValue"]!.GetValue<int>();
    }

    private sealed record CrashPoint(string Name, Action<string, byte[]> Edit, int Counted, int Rows);

    private static readonly CrashPoint[] Points =
    [
        // The profile's save counted the life and kept its key; the run file stayed.
        new("the run file's removal failed, or a kill came after the profile's save", static (_, _) => { }, 1, 1),
        new("the archive lost as well", static (folder, _) =>
        {
            foreach (var file in Directory.GetFiles(folder, LifeArchive.FileName + "*")) File.Delete(file);
        }, 1, 0),
        new("a profile from before the ended lives were kept: the archive's mark decides", static (folder, _) =>
        {
            var save = new SaveFile(Path.Combine(folder, ApplicationConst.SaveFileName));
            var json = JsonNode.Parse(save.Load(ApplicationConst.SaveDataKey))!.AsObject();
            Assert.True(json.Remove("EndedLives"));
            save.Save(ApplicationConst.SaveDataKey, json.ToJsonString());
        }, 1, 1),
        // The archive's finished mark was written and the kill came before the profile's save:
        // the life's count is lost (the profile never saw the death), never doubled.
        new("a kill after the archive's mark and before the profile's save", static (folder, before) =>
            File.WriteAllBytes(Path.Combine(folder, ApplicationConst.SaveFileName), before), 0, 1),
    ];

    [Fact]
    public void An_ended_life_left_resumable_on_disk_is_refused_at_every_crash_point_and_counted_once()
    {
        _game.Start();
        var player = _game.BeginALife();
        var runs = ArchiveManager.Instance.Recorder!.Runs!;
        runs.Remove = static path => throw new IOException($"{path} is held by another program");
        var tips = CatchTips();
        byte[] profileBefore = [];
        for (var i = 0; i < 2000 && !player.IsDead; i++)
        {
            profileBefore = File.ReadAllBytes(_game.SavePath);
            _game.Play.Seconds(0.12f);
            _game.Play.Key(Key.Space);
        }
        Assert.True(player.IsDead, "the life did not end");
        Assert.True(player.Events.Count > 1, "the life ended at its first step, before a run was kept");
        var runPath = RunStore.PathIn(_game.DataFolder);
        Assert.True(File.Exists(runPath));
        var key = new RunStore(runPath).Load()!.LifeKey;
        Assert.Contains(key, _game.SavedProfile().GetProperty("EndedLives").EnumerateArray().Select(k => k.GetString()));
        Assert.Contains(ArchiveManager.WriteFailedNotice, tips); // the failed removal is told, not passed over

        // The same run: the menu, back from the account, does not offer the ended life.
        Shown<CloseAccount>("the account");
        _game.Play.WaitUntil(() => _game.Page<CloseAccount>().IsNormalShown, "the plain claim");
        _game.Play.Press(Pages + "CloseAccount/Bg/Dialog/NormalSlot/Normal/Claim");
        _game.Play.WaitUntil(() => !_game.Page<CloseAccount>().IsShowing, "the claim", maxFrames: 240);
        _game.Play.Seconds(0.1f);
        var saved = _game.SavedProfile();
        Assert.Equal(1, saved.GetProperty("ThroughCount").GetInt32());
        var experience = saved.GetProperty("ExperienceValue").GetInt32();
        Assert.True(experience > ExperienceIn(profileBefore));
        _game.Play.Press(Pages + "ShowDia/Bg/Body/Controls/BackMenu");
        Shown<MainMenu>("the menu after the life");
        Assert.False(_game.Play.Find(Menu + "Resume").ActiveSelf);
        Assert.False(ArchiveManager.Instance.CanResume);

        using var kept = new TempFolder();
        foreach (var file in Directory.GetFiles(_game.DataFolder))
            if (!Path.GetFileName(file).StartsWith(".fusheng", StringComparison.Ordinal)) File.Copy(file, Path.Combine(kept.Path, Path.GetFileName(file)));

        foreach (var point in Points)
        {
            // Killed: the data folder as the crash point leaves it is all the next start has.
            _game.Dispose();
            EngineContext.StartFresh();
            Log.ConsoleEnabled = false;
            _game = new GameStage(seed: 7);
            foreach (var file in Directory.GetFiles(kept.Path)) File.Copy(file, Path.Combine(_game.DataFolder, Path.GetFileName(file)), overwrite: true);
            point.Edit(_game.DataFolder, profileBefore);
            _game.Play.Step(1);
            tips = CatchTips();
            _game.Start();

            Assert.False(_game.Play.Find(Menu + "Resume").ActiveSelf, point.Name);
            Assert.False(ArchiveManager.Instance.CanResume, point.Name);
            Assert.False(File.Exists(RunStore.PathIn(_game.DataFolder)), point.Name);
            Assert.Single(Directory.GetFiles(_game.DataFolder, RunStore.FileName + ".ended-*"));
            Assert.DoesNotContain(ArchiveManager.StaleRunNotice, tips); // nothing of the ended life is lost: nothing to tell
            var profile = UserPrefsManager.Instance.PlayerData!;
            Assert.Equal(point.Counted, profile.ThroughCount);
            Assert.Equal(point.Counted == 1 ? experience : ExperienceIn(profileBefore), profile.ExperienceValue);
            var archive = ArchiveManager.Instance.Archive!;
            Assert.Equal(point.Rows, archive.CountLives());
            Assert.Equal(point.Rows, archive.CountLives(new LifeFilter(Finished: true)));

            // A new life from the menu is a life of its own, counted on top.
            var next = _game.BeginALife();
            for (var i = 0; i < 2000 && !next.IsDead; i++)
            {
                _game.Play.Seconds(0.12f);
                _game.Play.Key(Key.Space);
            }
            Assert.True(next.IsDead, point.Name);
            Assert.Equal(point.Counted + 1, _game.SavedProfile().GetProperty("ThroughCount").GetInt32());
            Assert.Equal(point.Rows + 1, archive.CountLives(new LifeFilter(Finished: true)));
            Assert.False(File.Exists(RunStore.PathIn(_game.DataFolder)), point.Name);
        }
    }
}
