using System.Text;
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Screens;

namespace Fusheng.Tests.Screens;

/// <summary>
/// The layer over the pages, played by the monkey over every screen while achievements unlock at
/// random: the unlock notice, once in, lies wholly inside the canvas and over nothing a page
/// marks as read (at the canvas's foot, over no control of the page on top); and no tip is ever
/// drawn over a dialog that opened after it was raised.
/// </summary>
public sealed class NoticeLayerTests : IDisposable
{
    private const int Actions = 6000;
    private readonly EngineContext _context = EngineContext.StartFresh();
    private GameStage? _game;

    public void Dispose() => _game?.Dispose();

    /// <summary>Both editions: the store edition's pages have no strip at their foot, but keep the notice's room there.</summary>
    [Theory]
    [InlineData(7, AdsKind.House)]
    [InlineData(20270104, AdsKind.House)]
    [InlineData(7, AdsKind.None)]
    public async Task Notices_cover_nothing_read_and_tips_stay_under_later_dialogs_while_the_monkey_plays(int seed, AdsKind edition)
    {
        Log.ConsoleEnabled = false;
        AdEdition.Current = edition; // before the pages are built
        _game = new GameStage(ads: true, seed: seed);
        // A few lives behind the profile, so the past lives and the collection have rows to show.
        var db = Fusheng.Core.LifeArchive.PathIn(_game.DataFolder);
        await Task.Run(() =>
        {
            EngineContext.StartFresh();
            using var archive = Fusheng.Core.LifeArchive.Open(db);
            ArchiveFill.Play(archive, Fusheng.Tests.Core.Fixtures.Tables(), lives: 6, seed: seed);
        });
        _game.Start();
        var play = _game.Play;
        var random = new Random(seed);
        var prompt = AchievementPrompt.Instance;
        var all = LoadAllData.Instance.Achievements.Achievements.Values.SelectMany(t => t.Values).ToArray();
        var watch = _game.Scene.CreateRoot("LayerWatch").AddComponent<TipWatch>();
        var recent = new Queue<string>();
        var settled = 0;
        var pagesUnderNotice = new HashSet<string>();

        for (var n = 0; n < Actions; n++)
        {
            string action;
            if (random.Next(100) < 6)
            {
                var count = random.Next(1, 4);
                var unlocked = Enumerable.Range(0, count).Select(_ => all[random.Next(all.Length)]).ToList();
                _game.Do(() => prompt.ShowAchievement(unlocked));
                action = $"unlock {string.Join(", ", unlocked.Select(a => a.Name))}";
            }
            else
            {
                action = MonkeyTests.Act(play, random);
            }

            recent.Enqueue($"{n}: top={PageStack.Instance.Top?.Name} {action}");
            if (recent.Count > 20) recent.Dequeue();
            string? broken = watch.Broken;
            if (broken is null && prompt.IsSettled)
            {
                settled++;
                if (PageStack.Instance.Top is { } top) pagesUnderNotice.Add(top.GetType().Name);
                broken = NoticeProblem(prompt);
            }

            if (broken is not null)
            {
                Assert.Fail(new StringBuilder($"{edition} edition, seed {seed}, action {n}: {broken}").AppendLine().AppendJoin(Environment.NewLine, recent).ToString());
            }
        }

        Assert.True(settled > 200, $"seed {seed}: the notice was at rest after only {settled} actions");
        string[] pages = [nameof(MainMenu), nameof(TalentSelect), nameof(GameAttributeChange), nameof(ShowDia), nameof(CloseAccount), nameof(FateWheel), nameof(AchievementShow), nameof(GameSet), nameof(PastLives), nameof(ReadLife), nameof(Collection)];
        Assert.True(pages.All(pagesUnderNotice.Contains), $"seed {seed}: the notice rested only over {string.Join(", ", pagesUnderNotice.Order())}");
        Assert.True(watch.Checks > 100, $"seed {seed}: only {watch.Checks} frames had a tip showing under a dialog opened after it");
    }

    /// <summary>What is wrong with where the notice stands, if anything.</summary>
    private string? NoticeProblem(AchievementPrompt prompt)
    {
        var notice = prompt.Node.GetWorldRect();
        var canvas = _game!.Play.Find("GameCanvas").GetWorldRect();
        if (notice.X < canvas.X - 0.5f || notice.Y < canvas.Y - 0.5f || notice.Right > canvas.Right + 0.5f || notice.Bottom > canvas.Bottom + 0.5f)
        {
            return $"the notice ({notice}) leaves the canvas ({canvas})";
        }

        // At the canvas's foot, over no control of the page on top: the pages keep the foot free for it.
        var atFoot = MathF.Abs(notice.Bottom - (canvas.Bottom - AchievementPrompt.Margin)) < 0.5f;
        if (atFoot && PageStack.Instance.Top is { } top)
        {
            foreach (var button in top.Node.GetComponentsInChildren<Button>())
            {
                var rect = button.Node.GetWorldRect();
                var overlap = notice.Intersect(rect);
                if (overlap.Width > 0.5f && overlap.Height > 0.5f) return $"the notice ({notice}) lies over the control {button.Node.Path} ({rect})";
            }
        }

        foreach (var page in PageStack.Instance.Node.Children.Select(c => c.GetComponent<UIBase>()))
        {
            if (page is not { IsShowing: true } || !page.Node.ActiveInHierarchy || page.CanvasGroup.Alpha <= 0f) continue;
            // What lies beneath a page wholly shown over it is hidden by that page's paper.
            if (HiddenUnderAFullPage(page)) continue;
            foreach (var area in page.Node.GetComponentsInChildren<ReadingArea>())
            {
                var read = area.Node.GetWorldRect();
                var overlap = notice.Intersect(read);
                if (overlap.Width > 0.5f && overlap.Height > 0.5f) return $"the notice ({notice}) lies over {area.Node.Path} ({read})";
            }
        }

        return null;
    }

    private static bool HiddenUnderAFullPage(UIBase page)
    {
        var pages = PageStack.Instance.Node.Children;
        for (var i = pages.Count - 1; i >= 0 && !ReferenceEquals(pages[i], page.Node); i--)
        {
            if (pages[i].GetComponent<UIBase>() is { IsShowing: true, IsScale: false } above && above.Node.ActiveInHierarchy
                && above.CanvasGroup.Alpha >= 1f && above.Bg.GetComponent<Image>() is { Color.A: >= 1f })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Each frame: when each dialog began to show and when each tip was raised, and whether a tip
    /// showing is drawn above a dialog that began to show after it.
    /// </summary>
    private sealed class TipWatch : Component
    {
        private readonly Dictionary<UIBase, int> _shownAt = [];
        private readonly Dictionary<ValueTip, (int Frame, int Value)> _values = [];
        private UIBase[] _dialogs = [];

        public string? Broken { get; private set; }

        /// <summary>Frames on which a tip showed while a dialog opened after it was up.</summary>
        public int Checks { get; private set; }

        protected override void Start() =>
            _dialogs = Node.Scene!.Roots.SelectMany(r => r.GetComponentsInChildren<UIBase>(includeInactive: true)).Where(p => p.IsScale).ToArray();

        protected override void Update()
        {
            var frame = (int)Time.FrameCount;
            foreach (var dialog in _dialogs)
            {
                if (!dialog.IsShowing) _shownAt.Remove(dialog);
                else _shownAt.TryAdd(dialog, frame);
            }

            if (Broken is not null) return;
            foreach (var root in Node.Scene!.Roots)
            {
                foreach (var tip in root.GetComponentsInChildren<TipSlider>())
                {
                    if (tip.CanvasGroup.Alpha <= 0f) continue;
                    Check(tip.Node, frame - (int)MathF.Round(tip.ShowTime * 60f), $"the tip \"{tip._text?.Text}\"");
                }

                foreach (var tip in root.GetComponentsInChildren<ValueTip>())
                {
                    if (!tip.IsRising)
                    {
                        _values.Remove(tip);
                        continue;
                    }

                    if (!_values.TryGetValue(tip, out var seen) || seen.Value != tip.Value) _values[tip] = seen = (frame, tip.Value);
                    Check(tip.Node, seen.Frame, $"the value tip {tip.Value}");
                }
            }
        }

        private void Check(Node tip, int raisedAt, string what)
        {
            foreach (var (dialog, shownAt) in _shownAt)
            {
                if (shownAt <= raisedAt || dialog.CanvasGroup.Alpha <= 0f || !dialog.Node.ActiveInHierarchy) continue;
                Checks++;
                if (DrawnAfter(tip, dialog.Node)) Broken = $"{what} (raised at frame {raisedAt}, on {tip.Parent?.Path}) is drawn over {dialog.Name}, which opened at frame {shownAt}";
            }
        }

        // Whether a is drawn after b: the renderer walks the tree in order, each node before its children.
        private static bool DrawnAfter(Node a, Node b)
        {
            var pathA = PathOf(a);
            var pathB = PathOf(b);
            var i = 0;
            while (i < pathA.Count && i < pathB.Count && ReferenceEquals(pathA[i], pathB[i])) i++;
            if (i == pathA.Count) return false; // a is b or holds it
            if (i == pathB.Count) return true;  // a lies inside b
            if (i == 0) return pathA[0].Scene!.Roots.ToList().IndexOf(pathA[0]) > pathB[0].Scene!.Roots.ToList().IndexOf(pathB[0]);
            var siblings = pathA[i - 1].Children;
            return IndexIn(siblings, pathA[i]) > IndexIn(siblings, pathB[i]);
        }

        private static int IndexIn(IReadOnlyList<Node> nodes, Node node)
        {
            for (var i = 0; i < nodes.Count; i++) if (ReferenceEquals(nodes[i], node)) return i;
            return -1;
        }

        private static List<Node> PathOf(Node node)
        {
            var path = new List<Node>();
            for (var n = node; n is not null; n = n.Parent) path.Add(n);
            path.Reverse();
            return path;
        }
    }
}

/// <summary>A page's own room for the unlock notice, and where the notice goes when that room is gone.</summary>
public sealed class NoticePlaceTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly bool _console = Log.ConsoleEnabled;

    public void Dispose() => Log.ConsoleEnabled = _console;

    [Fact]
    public void The_notice_rests_in_the_room_its_page_keeps_and_glides_to_free_paper_when_the_room_goes()
    {
        Log.ConsoleEnabled = false;
        var stage = new Fusheng.Tests.Framework.Pages.PageStage();
        stage.Canvas.AddComponent<PageStack>();
        var page = stage.AddPage<Fusheng.Tests.Framework.Pages.MenuPage>("Menu", p =>
        {
            p._defaultShow = true;
            p._isFade = true;
        });
        // The page reads from y 1300 to its foot, and keeps a room for notices under its head.
        var text = page.Bg.CreateChild("Text");
        text.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(1080f, 620f), new System.Numerics.Vector2(0.5f, 1f));
        text.Reading();
        var room = page.Bg.CreateChild("Room");
        room.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0f, 400f), new System.Numerics.Vector2(900f, 160f), new System.Numerics.Vector2(0.5f, 0f));
        room.KeepsNotices();
        var prompt = AchievementScreens.BuildPrompt(stage.Canvas, Theme.Default);
        stage.Start();
        stage.Play.Seconds(0.3f);

        stage.Play.Run(() =>
        {
            prompt.ShowAchievement([new Achievement { Type = 1, Id = 1, Name = "看客" }, new Achievement { Type = 1, Id = 2, Name = "常客" }]);
            return Task.CompletedTask;
        });
        stage.Play.Seconds(AchievementPrompt.SlideSeconds + 0.1f);
        Assert.True(prompt.IsSettled);
        var at = prompt.Node.GetWorldRect();
        Assert.Equal(room.GetWorldRect().Center.X, at.Center.X, 1f);
        Assert.Equal(room.GetWorldRect().Center.Y, at.Center.Y, 1f);

        // The room goes: the foot is read here, so the notice glides up to the free paper at the head.
        room.SetActive(false);
        stage.Play.Seconds(0.3f);
        at = prompt.Node.GetWorldRect();
        Assert.True(at.Y >= 0f && at.Bottom <= text.GetWorldRect().Y, $"the notice ({at}) is not on the free paper above the text");
        Assert.Equal("看客", prompt.Current!.Name);
        stage.Play.Seconds(3f);
        Assert.Equal("常客", prompt.Current!.Name); // one after the other, in order
    }
}
