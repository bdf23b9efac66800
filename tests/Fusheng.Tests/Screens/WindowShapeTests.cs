using System.Numerics;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;
using Fusheng.Testing;

namespace Fusheng.Tests.Screens;

/// <summary>
/// Every screen of the game laid out at every window shape, from a small square to a 4K
/// monitor, portrait and landscape: no label's text leaves its rectangle or the canvas, and no
/// control of a page lies over another of the same page.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private const string Pages = "GameCanvas/Pages/";
    private const string Menu = Pages + "MainMenu/Bg/Body/Actions/";
    private const string Dia = Pages + "ShowDia/Bg/Body/";

    /// <summary>Window sizes in pixels; the canvas is what the window makes of them (its short side the reference canvas's).</summary>
    public static readonly (int Width, int Height)[] Windows =
    [
        (480, 480), (540, 960), (720, 1280), (1080, 1920), (480, 1200), (800, 1000), (820, 1000), (900, 1000), (1000, 800), (1280, 800),
        (1366, 768), (1920, 1080), (2560, 1080), (1920, 1200), (2160, 3840), (3840, 2160),
    ];

    private readonly EngineContext _context = EngineContext.StartFresh();
    private GameStage? _stage;
    private readonly List<string> _faults = [];

    public WindowShapeTests()
    {
        Log.ConsoleEnabled = false;
    }

    // Built at its first use, so a test may choose the edition before the pages are built.
    private GameStage _game => _stage ??= new GameStage(shipped: true, ads: true);

    public void Dispose() => _stage?.Dispose();

    /// <summary>The canvas a window of this size lays out in, as the host makes it.</summary>
    public static Vector2 CanvasOf(int width, int height)
    {
        var reference = Canvas.ReferenceSize;
        var scale = MathF.Min(width / reference.X, height / reference.Y);
        return new Vector2(width / scale, height / scale);
    }

    /// <summary>Both editions: the store edition's offers have captions and lines of their own and no video card.</summary>
    [Theory]
    [InlineData(AdsKind.House)]
    [InlineData(AdsKind.None)]
    public void Every_screen_lays_out_at_every_window_shape_without_text_leaving_its_box_or_controls_overlapping(AdsKind edition)
    {
        AdEdition.Current = edition;
        _game.Start();
        EveryScreen();
    }

    /// <summary>The largest text size grows the journal's and the dialogs' text: still nothing leaves its box.</summary>
    [Fact]
    public void At_the_largest_text_size_every_screen_lays_out_at_every_window_shape_without_text_leaving_its_box()
    {
        _game.Start();
        _game.Do(() => ReadingPrefs.TextSize = ReadingPrefs.TextScales.Length - 1);
        _game.Play.Step();
        EveryScreen();
    }

    /// <summary>Plays every screen of the game, a life to its end included, checking each at every window shape.</summary>
    private void EveryScreen()
    {
        Check("the menu");
        _game.Play.Key(Key.Escape);
        Shown<LeaveGameSheet>();
        Check("the question to leave the game");
        _game.Play.Key(Key.Escape);
        Gone<LeaveGameSheet>();
        _game.Play.Press(Menu + "Settings");
        Shown<GameSet>();
        Check("the settings over the menu");
        _game.Play.Key(Key.Escape);
        Gone<GameSet>();

        _game.Play.Press(Menu + "Start");
        Shown<TalentSelect>();
        Check("the talent cards, covered");
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9 }) _game.Play.Key(key);
        _game.Play.Seconds(0.8f);
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3 }) _game.Play.Key(key);
        _game.Play.Seconds(0.3f);
        Check("the talent cards, turned and chosen");
        _game.Play.Press(Pages + "TalentSelect/Bg/Body/Redeal/Button");
        Shown<RefreshTalentAd>();
        Check("the re-deal offer");
        _game.Play.Key(Key.Escape);
        Gone<RefreshTalentAd>();
        _game.Play.Press(Pages + "TalentSelect/Bg/Body/Actions/Go");

        Shown<GameAttributeChange>();
        Check("the points, none spent");
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Secondary/Random");
        _game.Play.Seconds(0.3f);
        Check("the points, spread");
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Secondary/More");
        Shown<GetMoreAttPoints>();
        Check("the more-points offer");
        _game.Play.Key(Key.Escape);
        Gone<GetMoreAttPoints>();
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Actions/Begin");

        Shown<ShowDia>();
        var player = PlayerManager.Instance.Player!;
        for (var i = 0; i < 6 && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.15f);
            _game.Play.Key(Key.Space);
        }

        _game.Play.Seconds(0.5f);
        Check("the journal");
        _game.Play.Press(Dia + "Controls/Settings");
        Shown<GameSet>();
        Check("the settings over the journal");
        _game.Play.Press(Pages + "GameSet/Bg/Dialog/Back");
        Shown<LeaveLifeSheet>();
        Check("the question to leave the life");
        _game.Play.Key(Key.Escape);
        Gone<LeaveLifeSheet>();
        _game.Play.Key(Key.Escape);
        Gone<GameSet>();
        _game.Play.Press(Dia + "Controls/Auto");
        Shown<AutoRead>();
        Check("the auto-advance offer");
        _game.Play.Key(Key.Escape);
        Gone<AutoRead>();

        for (var i = 0; i < 2000 && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.12f);
            _game.Play.Key(Key.Space);
        }

        Shown<CloseAccount>();
        _game.Play.Seconds(0.6f);
        Check("the account");
        _game.Play.Press(Pages + "CloseAccount/Bg/Dialog/NormalSlot/Normal/Claim");
        Gone<CloseAccount>();
        _game.Play.Seconds(0.3f);
        Check("the journal at the life's end");
        _game.Play.Press(Dia + "Controls/BackMenu");
        Shown<MainMenu>();

        _game.Play.Press(Menu + "Past/PastLives");
        Shown<PastLives>();
        Check("the past lives");
        _game.Play.Key(Key.Enter);
        Shown<ReadLife>();
        Check("a life read again");
        _game.Play.Key(Key.Escape);
        Shown<PastLives>();
        _game.Play.Key(Key.Escape);
        Shown<MainMenu>();
        _game.Play.Press(Menu + "Past/Collection");
        Shown<Collection>();
        Check("the collection");
        _game.Play.Key(Key.Escape);
        Shown<MainMenu>();

        _game.Play.Press(Menu + "Wheel");
        Shown<FateWheel>();
        Check("the fate wheel");
        _game.Play.Key(Key.V);
        Shown<ResetAttribute>();
        Check("the refund offer");
        // Its video: the desktop's rewarded card, a root of its own over the pages (the store
        // edition grants at the press, without one).
        _game.Play.Press(Pages + "ResetAttribute/Bg/Dialog/Actions/Watch");
        if (AdEdition.HasVideos)
        {
            var network = (DesktopAdNetwork)CSJSdkManager.Instance.Network;
            _game.Play.WaitUntil(() => network.CardNode is not null, "the rewarded card");
            _game.Play.Seconds(0.3f);
            Check("the rewarded card", network.CardNode!);
            _game.Play.Seconds(1.2f);
            _game.Play.Press(network.CardNode!.Find("Card/Close")!);
        }

        Gone<ResetAttribute>();
        if (_game.Page<FateWheel>().CanLevelUp)
        {
            _game.Play.Press(Pages + "FateWheel/Bg/Body/Actions/LevelUp");
            Shown<UpLevel>();
            _game.Play.Seconds(0.6f);
            Check("the level-up");
            _game.Play.Press(Pages + "UpLevel/Bg/Dialog/NormalSlot/Normal/Claim");
            Gone<UpLevel>();
        }

        _game.Play.Key(Key.Escape);
        Shown<MainMenu>();
        _game.Play.Press(Menu + "Achievements");
        Shown<AchievementShow>();
        Check("the achievements");

        Assert.True(_faults.Count == 0, $"{_faults.Count} layout faults:\n" + string.Join("\n", _faults.Take(40)));
    }

    /// <summary>
    /// Text is measured as the window draws it, so a window of another scale wraps some entries
    /// into more lines: the journal sizes and places every entry afresh in that frame, none over
    /// another, the newest still at the foot of the view.
    /// </summary>
    [Fact]
    public void A_new_text_measurer_resizes_and_replaces_every_entry_of_the_journal_in_the_same_frame()
    {
        _game.Start();
        BeginALifeAndRead(30);

        var journal = _game.Page<ShowDia>()._cycleDia!;
        var heights = journal.Shows.Select(e => e.Height).ToArray();
        TextMeasurer.Current = new WideMeasurer();
        _game.Loop.Step(1f / 60f);

        var shows = journal.Shows;
        Assert.True(shows.Zip(heights).Any(p => p.First.Height > p.Second), "no entry grew with the wider text");
        for (var i = 1; i < shows.Count; i++)
        {
            Assert.True(shows[i - 1].Bottom <= shows[i].Top + 0.01f, $"entry {i} lies over the one before it");
        }

        // The views on screen hold their entries' text, at their entries' places.
        DialogueViewTests.ViewsShowTheirEntries(journal);
        var newest = journal.ViewOf(shows.Count - 1)!.Node.GetWorldRect();
        var view = journal._scrollRect!.Node.GetWorldRect();
        Assert.InRange(newest.Bottom, view.Y, view.Bottom + 0.5f);
    }

    /// <summary>In a 1920×1080 window a life is chosen, spread and read by presses on the landscape arrangements.</summary>
    [Fact]
    public void In_a_landscape_window_the_cards_the_points_and_the_journal_play_by_presses()
    {
        _game.Start();
        _game.Loop.Scenes.CanvasSize = CanvasOf(1920, 1080);
        _game.Play.Step(1);
        _game.Play.Press(Menu + "Start");
        Shown<TalentSelect>();
        // Rows of five, drawn larger: the fourth card stands in the first row.
        const string Hand = Pages + "TalentSelect/Bg/Body/Hand/";
        Assert.Equal(5, _game.Play.Find(Hand + "Row1").ChildSpan.Length);
        foreach (var card in new[] { "Row1/Card1", "Row1/Card4", "Row2/Card9" })
        {
            _game.Play.Press(Hand + card + "/Turn");
            _game.Play.Seconds(0.8f);
            _game.Play.Press(Hand + card + "/Turn");
            _game.Play.Seconds(0.2f);
        }

        Assert.Equal(3, _game.Page<TalentSelect>().ChooseCount);
        _game.Play.Press(Pages + "TalentSelect/Bg/Body/Actions/Go");

        Shown<GameAttributeChange>();
        var player = PlayerManager.Instance.Player!;
        var left = player.AvailableAttributeCount;
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Distribute/Row1/Plus");
        Assert.Equal(left - 1, player.AvailableAttributeCount);
        // Points left: the refusal rises over the rows beside the radar, not between the two.
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Actions/Begin");
        _game.Play.Step(2);
        OverTheColumn(ShowDialogueView.PointsLeftTip, "the points' refusal at 1920x1080", Pages + "GameAttributeChange/Bg/Body/Distribute");
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Secondary/Random");
        _game.Play.Press(Pages + "GameAttributeChange/Bg/Body/Actions/Begin");

        Shown<ShowDia>();
        var events = player.Events.Count;
        for (var i = 0; i < 3; i++)
        {
            _game.Play.Press(Dia + "Journal");
            _game.Play.Seconds(0.2f);
        }

        Assert.True(player.Events.Count > events, "a press on the reading column did not read on");
        events = player.Events.Count;
        _game.Play.PressAt(_game.Play.Find(Dia + "PlayerInfo").GetWorldRect().Center);
        _game.Play.Seconds(0.2f);
        Assert.Equal(events, player.Events.Count); // the side panel is no part of the journal's tap strip
        _game.Play.Press(Dia + "Controls/Settings");
        Shown<GameSet>();
    }

    /// <summary>
    /// The account's "获取经验 … x 3", raised as the account leaves, and any tip over the journal
    /// rise over its reading column, clear of the side panel a landscape window sets beside it;
    /// the unlock notice rests under the same column.
    /// </summary>
    [Fact]
    public void Tips_and_notices_over_the_journal_keep_to_its_reading_column_in_every_window_shape()
    {
        _game.Start();
        _game.Loop.Scenes.CanvasSize = CanvasOf(1920, 1080);
        _game.Play.Step(1);
        BeginALifeAndRead(2000);

        Shown<CloseAccount>();
        _game.Play.Seconds(0.6f);
        _game.Play.Key(Key.V);
        var network = (DesktopAdNetwork)CSJSdkManager.Instance.Network;
        _game.Play.WaitUntil(() => network.CardNode is not null, "the rewarded card");
        _game.Play.Seconds(1.3f);
        _game.Play.Press(network.CardNode!.Find("Card/Close")!);
        var farewell = string.Format(System.Globalization.CultureInfo.InvariantCulture, CloseAccount.TripleTipFormat, _game.Page<CloseAccount>().Experience);
        _game.Play.Step(2);
        OverTheColumn(farewell, "the account's parting word at 1920x1080, as the account leaves");
        Gone<CloseAccount>();
        OverTheColumn(farewell, "the account's parting word at 1920x1080, over the journal");

        foreach (var (w, h) in Windows)
        {
            _game.Play.Seconds(3.5f); // the tips before have gone
            _game.Loop.Scenes.CanvasSize = CanvasOf(w, h);
            _game.Loop.Step(1f / 60f);
            TipQueue.ShowTipAction(farewell);
            _game.Play.Step(2);
            OverTheColumn(farewell, $"a tip over the journal at {w}x{h}");
            var notice = AchievementPrompt.Instance.PlaceNow();
            var column = _game.Play.Find(Dia + "Journal").GetWorldRect();
            Assert.True(MathF.Abs(notice.Center.X - column.Center.X) < 1f, $"at {w}x{h} the unlock notice's place {notice} is not under the journal's column {column}");
        }
    }

    // From the menu into a life of the first three cards and points spread at random, read on
    // by Space for up to that many steps (or to its end).
    private void BeginALifeAndRead(int steps)
    {
        var player = _game.BeginALife();
        for (var i = 0; i < steps && !player.IsDead; i++)
        {
            _game.Play.Seconds(0.12f);
            _game.Play.Key(Key.Space);
        }
    }

    private void OverTheColumn(string text, string what, string columnPath = Dia + "Journal")
    {
        var tip = _game.Scene.Find("GameCanvas")!.GetComponentsInChildren<TipSlider>()
            .SingleOrDefault(t => t.Node.ActiveInHierarchy && t._text!.Text == text && !t.IsRetiring);
        Assert.True(tip is not null, $"{what}: no tip shows \"{text}\"");
        var rect = tip.Node.GetWorldRect();
        var column = _game.Play.Find(columnPath).GetWorldRect();
        Assert.True(MathF.Abs(rect.Center.X - column.Center.X) < 1f, $"{what}: the tip's centre {rect.Center.X:0} is not the column's {column.Center.X:0}");
        if (columnPath != Dia + "Journal") return;
        var panel = _game.Play.Find(Dia + "PlayerInfo").GetWorldRect();
        Assert.True(rect.Intersect(panel).Width <= 0f || rect.Intersect(panel).Height <= 0f, $"{what}: the tip {rect} lies over the side panel {panel}");
    }

    /// <summary>Text a quarter wider than the headless measurer makes it.</summary>
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => HeadlessTextMeasurer.Instance.MeasureWidth(text, fontSize) * 1.25f;

        public float LineHeight(float fontSize) => fontSize;
    }

    private void Shown<T>() where T : UIBase => _game.Shown<T>(typeof(T).Name + " to show");

    private void Gone<T>() where T : UIBase
    {
        var page = _game.Page<T>();
        _game.Play.WaitUntil(() => !page.IsShowing, typeof(T).Name + " to close", maxFrames: 240);
        _game.Play.Seconds(0.3f);
    }

    /// <summary>Lays the screen out at each window's canvas (one frame each, as a resize is) and checks it; then back to portrait.</summary>
    private void Check(string screen, Node? root = null)
    {
        var scenes = _game.Loop.Scenes;
        foreach (var (w, h) in Windows)
        {
            var canvas = CanvasOf(w, h);
            scenes.CanvasSize = canvas;
            _game.Loop.Step(1f / 60f);
            LayoutFaults.Find(root ?? _game.Scene.Find("GameCanvas/Pages")!, canvas, $"{screen} at {w}x{h}", _faults);
        }

        scenes.CanvasSize = Canvas.ReferenceSize;
        _game.Loop.Step(1f / 60f);
    }
}
