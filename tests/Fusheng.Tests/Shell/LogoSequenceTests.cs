/*
 * Tests the chain from the opening logos to the game scene. A LogoShow sets its group's opacity
 * from a curve, then starts its successor; the last one has SceneLoad bring in "Gaming" on top of
 * "Start" and switch off the start scene's camera and canvas. Stage builds a small start scene by
 * hand: its constructor sets the channel and registers the game scene, then Open creates the logos
 * and loads "Start". The tests step the loop in quarter seconds and compare opacities, build
 * counts and log lines.
 */
using Fusheng.Engine;
using Fusheng.Shell;

namespace Fusheng.Tests.Shell;

public class LogoSequenceTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly TempAppFolders _folders = new();

    /// <summary>
    /// A quarter second is exact in binary, so four steps add up to exactly 1 s and land on the
    /// ends of the one-second curves without rounding.
    /// </summary>
    private const float Frame = 0.25f;

    public void Dispose()
    {
        ApplicationConst.UseSettings(new ApplicationSettings());
        _folders.Dispose();
    }

    /// <summary>A start scene of hand-made logos; "Gaming" counts how often it is built.</summary>
    private sealed class Stage
    {
        public readonly GameLoop Loop = new();
        public readonly Dictionary<string, LogoShow> Logos = [];
        /// <summary>
        /// Camera, Canvas and Loader are filled in while "Start" is built, so they are null until
        /// Open has been called.
        /// </summary>
        public Node Camera = null!;
        public Node Canvas = null!;
        public SceneLoad Loader = null!;
        public int GamingBuilds;

        public Stage(SDKChannelType channel, bool registerGaming = true)
        {
            // The channel is a static setting and must be in place before Open, because the logos
            // of that channel begin as the scene is built.
            ApplicationConst.UseSettings(new ApplicationSettings { Channel = channel });
            if (registerGaming)
            {
                // Leaving this registration out is how a test makes the game scene fail to load.
                Loop.Scenes.Register("Gaming", s =>
                {
                    GamingBuilds++;
                    s.CreateRoot("GameCanvas");
                });
            }
        }

        public AlphaGroup Group(string name) => Logos[name].Node.GetComponent<AlphaGroup>()!;

        /// <summary>Builds the start scene: logos are (name, channel or null, next, curve), created in order.</summary>
        public void Open(params (string Name, SDKChannelType? Channel, string? Next, AnimationCurve Curve)[] logos)
        {
            // Registering only stores the builder; it runs when LoadScene is called at the end of
            // Open.
            Loop.Scenes.Register("Start", scene =>
            {
                var root = scene.CreateRoot("StartCanvas");
                Camera = root.CreateChild("UICamera");
                Canvas = root.CreateChild("LoadingCanvas");
                // All nodes are made first, in the order given, so their order under the canvas
                // follows the list although the components are added in reverse.
                var nodes = logos.ToDictionary(l => l.Name, l =>
                {
                    var node = Canvas.CreateChild(l.Name);
                    node.AddComponent<AlphaGroup>().Alpha = 0.25f; // never a value a curve gives here
                    return node;
                });

                // Built last to first so that every logo's successor exists when it is made.
                foreach (var l in logos.Reverse())
                {
                    Logos[l.Name] = nodes[l.Name].AddComponent<LogoShow>(c =>
                    {
                        c._isChannelLogo = l.Channel is not null;
                        c._sdkChannel = l.Channel ?? default;
                        // Looks up a logo that has already been made, so a logo must be listed
                        // before its successor; otherwise the dictionary throws.
                        c._next = l.Next is null ? null : Logos[l.Next];
                        c._canvas = nodes[l.Name].GetComponent<AlphaGroup>();
                        c._alphaCurve = l.Curve;
                    });
                }

                var shell = scene.CreateRoot("Shell");
                shell.SetAsFirstSibling();
                Loader = shell.AddComponent<SceneLoad>(s =>
                {
                    s._uiCamera = Camera;
                    s._loadCanva = Canvas;
                });
            });
            Loop.Scenes.LoadScene("Start");
        }
    }

    // Opacity 0 at 0, 1 at 0.5 s, 0 at 1 s: a straight fade in and out.
    private static AnimationCurve InOut() => new(
        new Keyframe(0f, 0f, 2f, 2f), new Keyframe(0.5f, 1f, 2f, -2f), new Keyframe(1f, 0f, -2f, -2f));

    [Theory]
    [InlineData(SDKChannelType.Hykb, "Hykb", "Taptap")]
    [InlineData(SDKChannelType.Taptap, "Taptap", "Hykb")]
    public void Only_the_channel_logo_of_the_build_plays_followed_by_its_chain(SDKChannelType channel, string shown, string silent)
    {
        var stage = new Stage(channel);
        stage.Open(
            ("Hykb", SDKChannelType.Hykb, "Title", InOut()),
            ("Taptap", SDKChannelType.Taptap, "Title", InOut()), // running too, it would load the game twice
            ("Title", null, null, InOut()));

        // The curve climbs from 0 to 1 in half a second, so after 0.25 s the opacity is 0.5. The
        // title still has its starting 0.25, which shows that it has not begun.
        stage.Loop.Step(Frame); // 0.25 s into the channel logo
        Assert.Equal(0.5f, stage.Group(shown).Alpha, 3);
        Assert.Equal(0.25f, stage.Group("Title").Alpha);

        // Four steps make 1 s, the end of the curve. The title now reads 0, the first value of its
        // own curve, instead of the untouched 0.25.
        stage.Loop.Run(3, Frame); // 1 s: the channel logo is done, the title starts
        Assert.Equal(0f, stage.Group("Title").Alpha);
        Assert.Equal(0, stage.GamingBuilds);

        stage.Loop.Step(Frame);
        Assert.Equal(0.5f, stage.Group("Title").Alpha, 3);
        // The title needs three more steps to reach its end, and the scene comes in on the next.
        // The remaining four would reveal a second load.
        stage.Loop.Run(8, Frame);

        Assert.Equal(0.25f, stage.Group(silent).Alpha); // never touched
        Assert.Equal(1, stage.GamingBuilds);
        Assert.NotNull(stage.Loop.Scenes.GetScene("Gaming"));
        Assert.NotNull(stage.Loop.Scenes.GetScene("Start")); // loaded on top, not instead
        Assert.False(stage.Camera.ActiveSelf);
        Assert.False(stage.Canvas.ActiveSelf);
    }

    [Fact]
    public void A_curve_ending_at_zero_ends_its_logo_at_the_first_resume_and_hands_over_in_that_step()
    {
        var stage = new Stage(SDKChannelType.Hykb);
        using var log = new LogCapture();
        // A curve with one key at time 0 has no length but still gives a value, so each logo is
        // due to end the first time it is resumed.
        stage.Open(
            ("Studio", SDKChannelType.Hykb, "Title", new AnimationCurve(new Keyframe(0f, 0.75f))),
            ("Title", null, null, new AnimationCurve(new Keyframe(0f, 0.5f))));
        Assert.Equal(0.75f, stage.Group("Studio").Alpha); // set as the logo woke
        Assert.Equal(0.25f, stage.Group("Title").Alpha);

        stage.Loop.Step(Frame); // the studio logo ends; the title starts in this same step
        Assert.Equal(0.5f, stage.Group("Title").Alpha);
        Assert.False(stage.Loader.IsLoading);

        stage.Loop.Step(Frame); // the title ends; the load starts in this same step
        Assert.True(stage.Loader.IsLoading);
        Assert.Equal("Gaming", stage.Loader.LoadingSceneName);
        Assert.Contains("scene load start Gaming", log.Texts);
        Assert.Equal(0, stage.GamingBuilds);

        stage.Loop.Step(Frame); // the scene comes in on a later frame
        Assert.Equal(1, stage.GamingBuilds);
        Assert.Contains("scene load end Gaming", log.Texts);
        Assert.False(stage.Canvas.ActiveSelf);
        Assert.Equal(0.5f, stage.Group("Title").Alpha); // the last value stays
    }

    [Fact]
    public void The_loader_reports_each_load_and_unload_through_its_handlers()
    {
        var stage = new Stage(SDKChannelType.Hykb);
        // Opened without logos, so nothing but the calls below starts a load. Open must come
        // before the handlers are attached, because it creates the Loader.
        stage.Open();
        var calls = new List<string>();
        stage.Loader.SceneLoadStartEvent += show => calls.Add("start " + show);
        stage.Loader.SceneLoadEndEvent += () => calls.Add("end");
        stage.Loader.SceneUnLoadStartEvent += () => calls.Add("unload start");
        stage.Loader.SceneUnLoadEndEvent += () => calls.Add("unload end");

        stage.Loader.LoadScene("Gaming", true);
        // One frame is not enough: a load that has started brings its scene in on a later frame.
        // The unload is given two frames as well.
        stage.Loop.Run(2, Frame);
        stage.Loader.UnLoadScene("Gaming");
        stage.Loop.Run(2, Frame);

        // The start handler receives the flag passed to LoadScene, and the list also fixes the
        // order of the four events.
        Assert.Equal(["start True", "end", "unload start", "unload end"], calls);
        Assert.Null(stage.Loop.Scenes.GetScene("Gaming"));
        Assert.True(stage.Canvas.ActiveSelf); // only the game scene load switches the start scene off
    }

    [Fact]
    public void A_game_scene_that_fails_to_load_leaves_the_start_scene_showing()
    {
        var stage = new Stage(SDKChannelType.Hykb, registerGaming: false);
        using var log = new LogCapture();
        var ended = false;
        // This logo has no successor and no length, so the first step ends it and asks for the
        // missing scene.
        stage.Open(("Studio", SDKChannelType.Hykb, null, new AnimationCurve(new Keyframe(0f, 1f))));
        stage.Loader.SceneLoadEndEvent += () => ended = true;

        stage.Loop.Run(4, Frame);

        Assert.False(ended);
        Assert.DoesNotContain("scene load end Gaming", log.Texts);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == "scene load failed Gaming");
        // The camera and canvas may go off only after a successful load; otherwise the player
        // would be left with a blank screen.
        Assert.True(stage.Camera.ActiveSelf);
        Assert.True(stage.Canvas.ActiveSelf);
    }

    [Fact]
    public void After_a_first_start_seen_to_its_end_any_key_or_click_skips_the_logos()
    {
        (string, SDKChannelType?, string?, AnimationCurve)[] logos =
        [
            ("Studio", SDKChannelType.Hykb, "Title", InOut()),
            ("Title", null, null, InOut()),
        ];

        // The first start: a key changes nothing, the logos play to their end.
        var first = new Stage(SDKChannelType.Hykb);
        first.Open(logos);
        // The key goes down after 0.25 s and up after 0.5 s. At 0.75 s the studio logo is on its
        // way down, at an opacity of 0.5, which shows that it was not cut short.
        first.Loop.Step(Frame);
        first.Loop.Input.KeyDown(Key.Space);
        first.Loop.Step(Frame);
        first.Loop.Input.KeyUp(Key.Space);
        first.Loop.Step(Frame);
        Assert.Equal(0, first.GamingBuilds);
        Assert.True(first.Group("Studio").Alpha > 0f);
        // One step ends the studio logo, four play the title and one brings the scene in, so
        // twelve are more than enough.
        first.Loop.Run(12, Frame);
        Assert.Equal(1, first.GamingBuilds);
        // The flag is kept in Preferences, not in the Stage, so the stages created below see it.
        // That is why the full first run has to come before them.
        Assert.Equal(1, Preferences.Default.GetInt(LogoShow.SeenKey));

        // Later starts: a key, or a click, brings the game in at once, once.
        foreach (var click in new[] { false, true })
        {
            // A new loop and scene stand in for a restart of the game, while the stored preference
            // carries over.
            var later = new Stage(SDKChannelType.Hykb);
            later.Open(logos);
            later.Loop.Step(Frame);
            if (click) later.Loop.Input.PointerDown(0, new System.Numerics.Vector2(10f, 10f));
            else later.Loop.Input.KeyDown(Key.Enter);
            // Four steps in all make 1 s, and the two logos need 2 s, so a game scene built by now
            // can only come from the skip.
            later.Loop.Run(3, Frame);
            Assert.Equal(1, later.GamingBuilds);
            Assert.Equal(0.25f, later.Group("Title").Alpha); // never shown
            // Runs well past the moment when the logos would have ended by themselves, to show
            // that the skipped chain does not load the game a second time.
            later.Loop.Run(12, Frame);
            Assert.Equal(1, later.GamingBuilds);
        }
    }
}
