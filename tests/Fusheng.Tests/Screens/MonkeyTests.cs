using System.Numerics;
using System.Text;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>
/// Ten thousand random presses, keys and wheel turns over every screen of the game, seeded, with
/// the game's promises checked after each: never more than three talents, no negative points, one
/// account per life, its experience granted once, a save file that always parses, no exception in
/// the log. A failure names the seed and the last actions, so it can be played again:
/// FUSHENG_MONKEY_SEED=N runs that seed alone.
/// </summary>
public sealed class MonkeyTests : IDisposable
{
    public const int Actions = 10_000;

    // Space and Enter, the keys that move a life on, come up more often than the rest.
    private static readonly Key[] Keys =
    [
        Key.Space, Key.Enter, Key.Space, Key.Enter, Key.Space, Key.Enter, Key.Space, Key.Enter, Key.Space, Key.Enter, Key.Escape, Key.A, Key.R, Key.V, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.F, Key.T, Key.P,
    ];

    // With a pad and the focus keys too (the monkey's own run): Tab and a pad's buttons, fed as its states.
    private static readonly (Key Key, PadButtons Pad)[] FocusKeys =
    [
        (Key.Tab, PadButtons.None), (Key.None, PadButtons.A), (Key.None, PadButtons.B), (Key.None, PadButtons.X), (Key.None, PadButtons.Start),
        (Key.None, PadButtons.Up), (Key.None, PadButtons.Down), (Key.None, PadButtons.Left), (Key.None, PadButtons.Right),
        (Key.None, PadButtons.LeftShoulder), (Key.None, PadButtons.RightShoulder),
    ];

    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly Failures _log = new();
    /// <summary>
    /// Null until the test body builds the stage with its seed, so Dispose has to allow for a test
    /// that failed before that.
    /// </summary>
    private GameStage? _game;

    /// <summary>
    /// Taking the sink off the shared Log matters: left there, it would go on receiving the error
    /// lines of later tests.
    /// </summary>
    public void Dispose()
    {
        _game?.Dispose();
        _log.Dispose();
    }

    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        // A variable that is unset or not a whole number falls through to the one fixed seed, so
        // an ordinary run repeats the same walk.
        if (Environment.GetEnvironmentVariable("FUSHENG_MONKEY_SEED") is { } text && int.TryParse(text, out var one))
        {
            data.Add(one);
        }
        else
        {
            data.Add(20261224);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Ten_thousand_random_actions_keep_every_promise(int seed) => Play(seed, focusKeys: false,
        [nameof(MainMenu), nameof(TalentSelect), nameof(GameAttributeChange), nameof(ShowDia), nameof(CloseAccount), nameof(FateWheel), nameof(AchievementShow), nameof(GameSet),
            nameof(PastLives), nameof(ReadLife), nameof(Collection)]);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Ten_thousand_random_actions_with_Tab_and_a_game_pad_among_them_keep_every_promise(int seed) => Play(seed, focusKeys: true,
        [nameof(MainMenu), nameof(TalentSelect), nameof(GameAttributeChange), nameof(ShowDia), nameof(CloseAccount), nameof(FateWheel), nameof(GameSet), nameof(LeaveGameSheet)]);

    /// <summary>
    /// The game killed in the middle of a life now and then (the data folder as it stood is all the
    /// next start has) and the life taken up again by "接着过这一世": it comes back as it was, and
    /// from there on the same promises hold, a resumed life accounted and counted once. Once, a
    /// life's end leaves its run file behind and the kill comes then: that life is not offered again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Ten_thousand_random_actions_with_kills_and_resumes_among_them_keep_every_promise(int seed) => Play(seed, focusKeys: false,
        [nameof(MainMenu), nameof(TalentSelect), nameof(GameAttributeChange), nameof(ShowDia), nameof(CloseAccount), nameof(FateWheel)], kills: 4);

    private const string MenuActions = "GameCanvas/Pages/MainMenu/Bg/Body/Actions/";

    private void Play(int seed, bool focusKeys, string[] screens, int kills = 0)
    {
        Log.ConsoleEnabled = false;
        _game = new GameStage(ads: true, seed: seed);
        // A few lives already behind the profile, so the past lives have rows to open from the start.
        // (played in a context of their own, away from the stage's loop)
        var db = LifeArchive.PathIn(_game.DataFolder);
        Task.Run(() =>
        {
            EngineContext.StartFresh();
            using var archive = LifeArchive.Open(db);
            ArchiveFill.Play(archive, Fusheng.Tests.Core.Fixtures.Tables(), lives: 6, seed: seed);
        }).Wait();

        _game.Start();
        var play = _game.Play;
        var random = new Random(seed);
        var recent = new Queue<string>();
        var watch = new Watch(_game);
        var seen = new HashSet<string>();

        var killsLeft = kills;
        var lastKill = 0;
        var resumedEnded = 0;
        var livedBefore = 0; // lives finished under the watches of earlier starts
        // Once, a life's end leaves its run file behind (its removal fails) and a kill follows:
        // the next start must not offer the ended life again.
        var endTrap = kills > 0;
        var endKillDue = false;
        void ArmEndTrap() => EventSystemManager.Instance.Register<PlayerDeadEvent>(e =>
        {
            if (!endTrap || e.Player.Events.Count < 2 || ArchiveManager.Instance.Recorder?.Runs is not { } runs) return;
            endTrap = false;
            endKillDue = true;
            runs.Remove = static path => throw new IOException($"{path} is held");
        });
        ArmEndTrap();
        for (var n = 0; n < Actions; n++)
        {
            if (endKillDue)
            {
                endKillDue = false;
                var counted = UserPrefsManager.Instance.PlayerData!.ThroughCount;
                var finished = ArchiveManager.Instance.Archive!.CountLives(new LifeFilter(Finished: true));
                if (!File.Exists(RunStore.PathIn(_game.DataFolder))) Assert.Fail($"seed {seed}, action {n}: the failed removal took the run file all the same");
                KillAndStartAgain(seed + n);
                play = _game!.Play;
                ArmEndTrap();
                if (play.Find(MenuActions + "Resume").ActiveSelf) Assert.Fail($"seed {seed}, action {n}: a life that had ended is offered again");
                if (UserPrefsManager.Instance.PlayerData!.ThroughCount != counted) Assert.Fail($"seed {seed}, action {n}: the restart counted {UserPrefsManager.Instance.PlayerData.ThroughCount} lives, {counted} before the kill");
                if (ArchiveManager.Instance.Archive!.CountLives(new LifeFilter(Finished: true)) != finished) Assert.Fail($"seed {seed}, action {n}: the restart changed the archive's finished lives");
                livedBefore += watch.Lives;
                watch = new Watch(_game);
                recent.Enqueue($"{n}: killed as a life ended, its run file left behind");
            }

            if (killsLeft > 0 && n - lastKill >= Actions / (kills + 1) && PageStack.Instance.Top is ShowDia && !GameState.IsShowAd && !GameState.GameSetting
                && PlayerManager.Instance.Player is { IsDead: false } living && living.Events.Count >= 2)
            {
                killsLeft--;
                lastKill = n;
                var events = living.Events.ToList();
                var rows = ArchiveManager.Instance.Archive!.CountLives();
                KillAndStartAgain(seed + n);
                play = _game!.Play;
                ArmEndTrap();
                if (!play.Find(MenuActions + "Resume").ActiveSelf) Assert.Fail($"seed {seed}, action {n}: a life killed after {events.Count} events is not offered again");
                play.Press(MenuActions + "Resume");
                play.WaitUntil(() => _game.Page<ShowDia>().IsShowing, "the resumed journal");
                var resumed = PlayerManager.Instance.Player!;
                if (!resumed.Events.SequenceEqual(events)) Assert.Fail($"seed {seed}, action {n}: the life came back with {resumed.Events.Count} events of {events.Count}");
                if (ArchiveManager.Instance.Archive!.CountLives() != rows) Assert.Fail($"seed {seed}, action {n}: the resumed life took a second row in the archive");
                EventSystemManager.Instance.Register<PlayerDeadEvent>(e =>
                {
                    if (ReferenceEquals(e.Player, resumed)) resumedEnded++;
                });
                // The promises from here on, lives and grants counted from the new start.
                livedBefore += watch.Lives;
                watch = new Watch(_game);
                recent.Enqueue($"{n}: killed after {events.Count} events and resumed");
            }

            var action = Act(play, random, focusKeys);
            recent.Enqueue($"{n}: ads=[{string.Join(",", _game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Fusheng.Platform.BannerAndRewardUI>(includeInactive: true)).Where(p => p.IsShowing).Select(p => p.Name + ":" + p.CanvasGroup.Alpha.ToString("0.0") + (p.CanvasGroup.Interactable ? "i" : "")))}] dead={PlayerManager.Instance.Player?.IsDead} auto={GameState.AutoRead} {action}");
            if (PageStack.Instance.Top is { } top) seen.Add(top.GetType().Name);
            if (recent.Count > 25) recent.Dequeue();
            if (watch.Check(_log) is { } broken)
            {
                var report = new StringBuilder()
                    .AppendLine($"seed {seed} (replay: FUSHENG_MONKEY_SEED={seed}), action {n}: {broken}")
                    .AppendJoin(Environment.NewLine, recent);
                Assert.Fail(report.ToString());
            }
        }

        Assert.True(livedBefore + watch.Lives > 0, $"seed {seed}: the monkey never finished a life (the actions do not reach the journal); it saw {string.Join(", ", seen.Order())}");
        Assert.True(screens.All(seen.Contains), $"seed {seed}: the monkey saw only {string.Join(", ", seen.Order())}");
        if (kills > 0)
        {
            Assert.True(lastKill > 0, $"seed {seed}: the monkey was never killed in the middle of a life");
            Assert.True(resumedEnded > 0, $"seed {seed}: no resumed life was lived to its end");
            Assert.False(endTrap, $"seed {seed}: no life ended with its run file left behind");
        }
    }

    /// <summary>
    /// As a kill would leave it: the data folder copied as it stands (the archive's log included, not
    /// the lock), the stage thrown away, and a new one started on the copy.
    /// </summary>
    private void KillAndStartAgain(int seed) => _game = _game!.KillAndStartAgain(ads: true, seed: seed);

    internal static string Act(SceneDriver play, Random random, bool focusKeys = false)
    {
        var roll = random.Next(100);
        if (focusKeys && random.Next(100) < 12)
        {
            var (key, pad) = FocusKeys[random.Next(FocusKeys.Length)];
            if (key != Key.None)
            {
                play.Key(key);
                return "key " + key;
            }

            play.Loop.Input.Pad(pad, Vector2.Zero);
            play.Step();
            play.Loop.Input.Pad(PadButtons.None, Vector2.Zero);
            play.Step();
            return "pad " + pad;
        }

        // In the journal a player mostly reads on.
        if (PageStack.Instance.Top is ShowDia && random.Next(100) < 60)
        {
            play.Step(random.Next(0, 8));
            play.Key(Key.Space);
            return "read on (Space)";
        }

        if (roll < 55)
        {
            var buttons = Pressable(play);
            if (buttons.Count > 0)
            {
                var button = Pick(buttons, random);
                play.Press(button.Node);
                return "press " + button.Node.Path;
            }
        }

        if (roll < 80)
        {
            var key = Keys[random.Next(Keys.Length)];
            play.Key(key);
            return "key " + key;
        }

        var point = new Vector2(random.NextSingle() * Canvas.ReferenceSize.X, random.NextSingle() * Canvas.ReferenceSize.Y);
        if (roll < 88)
        {
            play.PressAt(point);
            return $"tap ({point.X:0}, {point.Y:0})";
        }

        if (roll < 94)
        {
            var notches = random.Next(-4, 5);
            play.WheelAt(point, notches);
            return $"wheel {notches} at ({point.X:0}, {point.Y:0})";
        }

        var frames = random.Next(1, 90);
        play.Step(frames);
        return $"wait {frames} frames";
    }

    // A player mostly goes on, and now and then goes back: the ways back weigh less, the ways on
    // more, so that lives get lived between the wanderings.
    private static readonly string[] WaysBack = ["Back", "Cancel", "Close", "BackMenu"];
    private static readonly string[] WaysOn = ["Start", "Go", "Begin", "Random", "Claim", "Again", "LevelUp", "Sheet"];

    /// <summary>
    /// Weighted draw over a list that must not be empty. With Back (1), Start (12) and one other
    /// button (3) the total is 16: a draw of 5 becomes 4 after Back and -8 after Start, so Start is
    /// taken. Draws 1 to 12 all land there, 0 gives Back and 13 to 15 the other.
    /// </summary>
    private static Button Pick(List<Button> buttons, Random random)
    {
        static int Weight(Button b) => Array.IndexOf(WaysBack, b.Node.Name) >= 0 ? 1 : Array.IndexOf(WaysOn, b.Node.Name) >= 0 ? 12 : 3;
        var total = 0;
        foreach (var b in buttons) total += Weight(b);
        var at = random.Next(total);
        foreach (var b in buttons)
        {
            at -= Weight(b);
            if (at < 0) return b;
        }

        // The draw is below the total, so the loop has returned by now; this line only gives the
        // method an end.
        return buttons[^1];
    }

    /// <summary>
    /// Gathered anew for each press, since any action may open or cover a page. A button has to
    /// report itself interactable and also be one the driver can press where it stands.
    /// </summary>
    private static List<Button> Pressable(SceneDriver play)
    {
        var found = new List<Button>();
        foreach (var scene in play.Loop.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                foreach (var button in root.GetComponentsInChildren<Button>())
                {
                    if (button.IsInteractableNow && play.CanPress(button.Node)) found.Add(button);
                }
            }
        }

        return found;
    }

    /// <summary>The first error line of the log that carries an exception.</summary>
    private sealed class Failures : ILogSink, IDisposable
    {
        /// <summary>
        /// Set once by compare-and-exchange and read with Volatile, so the first failure survives
        /// later ones even if lines are written from several threads.
        /// </summary>
        private string? _first;

        public Failures() => Log.AddSink(this);

        public LogLevel MinimumLevel => LogLevel.Error;

        public string? First => Volatile.Read(ref _first);

        public void Write(DateTime time, LogLevel level, string message)
        {
            // The match is on the word in its exact case; an error line without it does not fail
            // the run.
            if (level >= LogLevel.Error && message.Contains("Exception", StringComparison.Ordinal)) Interlocked.CompareExchange(ref _first, message, null);
        }

        public void Dispose() => Log.RemoveSink(this);
    }

    /// <summary>The promises, checked after every action; what it has seen of lives, accounts and grants.</summary>
    private sealed class Watch
    {
        private readonly GameStage _game;
        private int _accountsThisLife;
        private int _grantsThisLife;
        private int _gainedThisLife;
        /// <summary>
        /// Taken from the dead player at the event, because the experience is granted later and is
        /// measured against this number.
        /// </summary>
        private int _eventsOfLastLife;
        /// <summary>
        /// The account page's state at the previous check, which lets Check count openings and not
        /// the actions during which it stays open.
        /// </summary>
        private bool _accountWasShowing;
        private int _experience;
        private int _level;

        private readonly Fusheng.Platform.BannerAndRewardUI[] _adPages;
        private readonly UIBase[] _dialogs;

        public Watch(GameStage game)
        {
            _game = game;
            _dialogs = game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<UIBase>(includeInactive: true)).Where(p => p.IsScale && p._scale is not null).ToArray();
            _adPages = game.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Fusheng.Platform.BannerAndRewardUI>(includeInactive: true)).ToArray();
            EventSystemManager.Instance.Register<PlayerDeadEvent>(e =>
            {
                Lives++;
                _accountsThisLife = 0;
                _grantsThisLife = 0;
                _gainedThisLife = 0;
                _eventsOfLastLife = e.Player.Events.Count;
            });
            var profile = UserPrefsManager.Instance.PlayerData!;
            _experience = profile.ExperienceValue;
            _level = profile.Level;
            _livesAtStart = profile.ThroughCount;
            _finishedAtStart = ArchiveManager.Instance.Archive?.CountLives(new LifeFilter(Finished: true)) ?? 0;
        }

        // Lives counted by the profile and finished in the archive move together, resumed ones included.
        private readonly int _livesAtStart;
        private readonly int _finishedAtStart;

        public int Lives { get; private set; }

        public string? Check(Failures log)
        {
            var profile = UserPrefsManager.Instance.PlayerData!;
            var player = PlayerManager.Instance.Player;
            var talents = _game.Page<TalentSelect>();
            if (talents.ChooseCount > GameConst.MaxTalentCount) return $"{talents.ChooseCount} talents chosen";
            if (player is not null && player.TalentIds.Count(id => id != 0) > GameConst.MaxTalentCount) return "the player holds more than three talents";
            if (player is not null && player.AvailableAttributeCount < 0) return $"the life's points are {player.AvailableAttributeCount}";
            if (profile.AvailableAgnPtValue < 0) return $"the profile's points are {profile.AvailableAgnPtValue}";
            if (profile.ExperienceValue < 0) return $"the experience is {profile.ExperienceValue}";

            // The journal takes no taps while an advertisement page is up; the flag must not outlive them.
            if (GameState.IsShowAd && !_adPages.Any(p => p.IsShowing)) return "the advertisement flag is set with no advertisement page showing";

            if (GameState.GameSetting && !_game.Page<GameSet>().IsShowing) return "the life is held for settings that are not open";
            foreach (var dialog in _dialogs)
            {
                if (dialog.IsShowing && !dialog._scale!.IsAnimating && (dialog.CanvasGroup.Alpha < 1f || !dialog.CanvasGroup.Interactable))
                {
                    return $"{dialog.Name} is showing but stands at opacity {dialog.CanvasGroup.Alpha:0.00}{(dialog.CanvasGroup.Interactable ? "" : ", taking no input")}";
                }
            }

            var account = _game.Page<CloseAccount>().IsShowing;
            if (account && !_accountWasShowing && ++_accountsThisLife > 1) return "a second account for one life";
            _accountWasShowing = account;

            if (profile.Level == _level && profile.ExperienceValue > _experience)
            {
                // The plain amount as the life ends, then the rest of a threefold claim: at most
                // two grants, which add up to once or three times the life's events.
                _gainedThisLife += profile.ExperienceValue - _experience;
                if (++_grantsThisLife > 2) return "experience granted three times for one life";
                if (_gainedThisLife != _eventsOfLastLife && _gainedThisLife != 3 * _eventsOfLastLife) return $"{_gainedThisLife} experience for a life of {_eventsOfLastLife} events";
            }

            _experience = profile.ExperienceValue;
            _level = profile.Level;

            if (File.Exists(_game.SavePath))
            {
                try
                {
                    _game.SavedProfile();
                }
                catch (Exception e)
                {
                    return "the save file does not parse: " + e.Message;
                }
            }

            if (PastPages() is { } past) return past;
            return log.First is { } line ? "logged: " + line : null;
        }

        private int _checks;

        /// <summary>The pages of past lives: a list without a life twice, newest first; a reread life whose strip tells its entry; counts within their totals.</summary>
        private string? PastPages()
        {
            var archive = ArchiveManager.InstanceOrNull?.Archive;
            var lives = _game.Page<PastLives>();
            if (lives.IsShowing)
            {
                var ids = lives.Loaded.Select(l => l.Id).ToList();
                for (var i = 1; i < ids.Count; i++)
                {
                    if (ids[i] >= ids[i - 1]) return $"the past lives list {ids[i - 1]} before {ids[i]}";
                }

                if (ids.Count > lives.Total) return $"the past lives list {ids.Count} lives of {lives.Total}";
            }

            var reader = _game.Page<ReadLife>();
            if (reader.IsShowing)
            {
                if (reader.Story is not { } story) return "a life is read with no life on the page";
                if (reader.StripStep < -1 || reader.StripStep >= Math.Max(1, story.Series.Count)) return $"the reread strip stands at step {reader.StripStep} of {story.Series.Count}";
                if (reader.StripStep >= 0 && reader.StripStep < story.Series.Count)
                {
                    var shown = string.Join(",", reader._values.Select(v => v.Text));
                    var values = string.Join(",", story.Series.ValuesAt(reader.StripStep).ToArray());
                    if (shown != values) return $"the reread strip shows {shown} at step {reader.StripStep}, which left {values}";
                }
            }

            var counts = _game.Page<Collection>().Counts;
            if (counts.Endings > counts.EndingsTotal || counts.Events > counts.EventsTotal || counts.Talents > counts.TalentsTotal || counts.Achievements > counts.AchievementsTotal)
            {
                return $"the collection counts more than there is: {counts}";
            }

            // Now and then, the archive itself: one row per life.
            // (Not once the monkey has left the game: its quit closes the archive, and the monkey plays on.)
            if (archive is not null && ++_checks % 250 == 0 && !_game.Loop.QuitRequested)
            {
                var all = archive.ListLives(LifeFilter.All, 0, 100_000);
                if (all.Select(l => l.Id).Distinct().Count() != all.Count || all.Count != archive.CountLives()) return "the archive holds a life twice";
                var counted = UserPrefsManager.Instance.PlayerData!.ThroughCount - _livesAtStart;
                var finished = archive.CountLives(new LifeFilter(Finished: true)) - _finishedAtStart;
                if (counted != finished) return $"the profile counted {counted} lives and the archive finished {finished}";
            }

            return null;
        }
    }
}
