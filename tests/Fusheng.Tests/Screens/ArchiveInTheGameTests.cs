using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;

namespace Fusheng.Tests.Screens;

/// <summary>What the game does with an archive or a stored run it cannot use: it starts all the same and says so.</summary>
public sealed class ArchiveInTheGameTests : IDisposable
{
    private const string Menu = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/";
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameStage _game;
    private readonly List<string> _tips = [];

    public ArchiveInTheGameTests()
    {
        Log.ConsoleEnabled = false;
        _game = new GameStage(shipped: true);
    }

    public void Dispose() => _game.Dispose();

    private void CatchTips()
    {
        var layer = TipQueue.ShowTipAction;
        TipQueue.ShowTipAction = text =>
        {
            _tips.Add(text);
            layer(text);
        };
    }

    /// <summary>
    /// The stores' notices are read on one tip, which neither wraps nor shrinks: each fits inside
    /// the tip's plate at the body size (a longer one ran past both edges of a portrait window).
    /// </summary>
    [Theory]
    [InlineData(ArchiveManager.MovedAsideNotice)]
    [InlineData(ArchiveManager.NewerNotice)]
    [InlineData(ArchiveManager.NotOpenedNotice)]
    [InlineData(ArchiveManager.WriteFailedNotice)]
    [InlineData(ArchiveManager.StaleRunNotice)]
    [InlineData(UserPrefsManager.LockLostTip)]
    [InlineData(UserPrefsManager.SaveFailedTip)]
    public void Each_notice_of_the_stores_fits_on_its_tip(string notice)
    {
        var inside = Fusheng.Scenes.TipLayer.SliderWidth - 2 * 24f;
        Assert.True(HeadlessTextMeasurer.Instance.MeasureWidth(notice, Theme.Default.Type.Body.Size) <= inside, $"\"{notice}\" is wider than its tip");
    }

    [Fact]
    public void A_damaged_archive_is_moved_aside_with_a_notice_and_the_lives_go_into_a_new_one()
    {
        var db = LifeArchive.PathIn(_game.DataFolder);
        File.WriteAllText(db, "这不是往世录" + new string('x', 3000));
        _game.Play.Step(1);
        CatchTips();
        _game.Start();

        var manager = ArchiveManager.Instance;
        Assert.NotNull(manager.Archive);
        var aside = Directory.GetFiles(_game.DataFolder, LifeArchive.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.StartsWith("这不是往世录", File.ReadAllText(aside[0]));
        Assert.Contains(ArchiveManager.MovedAsideNotice, _tips);
        Assert.Equal(0, manager.Archive!.CountLives());
    }

    [Fact]
    public void A_stored_run_made_stale_by_a_content_change_is_refused_kept_and_told()
    {
        var run = new LifeRun
        {
            LifeKey = "old-life", StartedAt = 1, Talents = [], TalentPrints = [],
            Defaults = [0, 0, 0, 0, 0, 0], Attributes = [1, 1, 1, 1, 1, 1], Start = [0, 0, 0, 0, 0, 0],
            Events = [987654321], Weeks = [1], Random = [1, 2, 3, 4],
        };
        new RunStore(RunStore.PathIn(_game.DataFolder)).Save(run);
        _game.Play.Step(1);
        CatchTips();
        _game.Start();

        Assert.False(ArchiveManager.Instance.CanResume);
        Assert.False(_game.Play.Find(Menu + "Resume").ActiveSelf);
        Assert.Contains(ArchiveManager.StaleRunNotice, _tips);
        Assert.False(File.Exists(RunStore.PathIn(_game.DataFolder)));
        Assert.Single(Directory.GetFiles(_game.DataFolder, RunStore.FileName + ".stale-*"));

        // A new life from the menu plays on as ever.
        _game.Play.Press(Menu + "Start");
        _game.Play.WaitUntil(() => _game.Page<TalentSelect>().IsShowing, "the talent page");
    }
}
