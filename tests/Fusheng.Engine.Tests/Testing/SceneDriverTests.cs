/*
 * Checks SceneDriver, which plays a scene by stepping the game loop and sending presses through
 * the input layer. The constructor builds a canvas with one counting button and steps one frame,
 * so every test starts at frame 1. Presses, waits and searches then move the loop on or throw
 * SceneDriverException, whose message must name the cause.
 */
using System.Numerics;
using Fusheng.Testing;

namespace Fusheng.Engine.Tests.Testing;

/// <summary>The driver every page test plays with: its presses land where a finger would, and its failures say why.</summary>
public sealed class SceneDriverTests
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the fresh context is in place before the loop
    /// below is made.
    /// </summary>
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly GameLoop _loop = new();
    private readonly SceneDriver _play;
    private readonly Node _canvas;
    private int _clicks;

    public SceneDriverTests()
    {
        _canvas = _loop.Scenes.CreateScene("Driver").CreateRoot("Canvas").Stretch();
        var button = Box(_canvas, "Button", 100, 100, 300, 120);
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => _clicks++);
        _play = new SceneDriver(_loop);
        _play.Step();
    }

    private static Node Box(Node parent, string name, float x, float y, float w, float h) =>
        parent.CreateChild(name).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    [Fact]
    public void A_press_clicks_the_node_through_the_input_layer()
    {
        _play.Press("Canvas/Button");

        Assert.Equal(1, _clicks);
        // One frame comes from the constructor, so the press itself takes two.
        Assert.Equal(3, _play.Frames);
    }

    [Fact]
    public void A_press_on_a_covered_or_hidden_node_fails_naming_what_is_in_the_way()
    {
        // The sheet spans 0 to 1080 by 0 to 600 and so covers the whole button, at 100 to 400 by
        // 100 to 220. Added later under the same parent, it gets the press first.
        var cover = Box(_canvas, "Sheet", 0, 0, 1080, 600);
        cover.AddComponent<Image>();

        var covered = Assert.Throws<SceneDriverException>(() => _play.Press("Canvas/Button"));
        Assert.Contains("'Canvas/Sheet' takes the press", covered.Message);
        Assert.False(_play.CanPress("Canvas/Button"));

        cover.SetActive(false);
        // With the sheet gone, the button itself stops taking input, so the message changes from
        // naming a blocker to finding nothing.
        _canvas.Find("Button")!.AddComponent<AlphaGroup>().BlocksRaycasts = false;
        var hidden = Assert.Throws<SceneDriverException>(() => _play.Press("Canvas/Button"));
        Assert.Contains("nothing takes input", hidden.Message);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Waiting_and_finding_fail_with_what_was_asked_for()
    {
        var frames = _play.WaitUntil(() => _loop.FrameCount >= 10, "ten frames");
        // The count starts at 1, so reaching 10 takes nine more frames.
        Assert.Equal(9, frames);

        var waited = Assert.Throws<SceneDriverException>(() => _play.WaitUntil(() => false, "the door to open", maxFrames: 30));
        Assert.Contains("30 frames", waited.Message);
        Assert.Contains("the door to open", waited.Message);

        var missing = Assert.Throws<SceneDriverException>(() => _play.Find("Canvas/Nowhere"));
        Assert.Contains("Driver:Canvas", missing.Message);
    }

    [Fact]
    public void Seconds_cover_the_game_time_asked_for_in_whole_frames()
    {
        var start = _loop.GameTime;
        _play.Seconds(0.5f);
        Assert.Equal(30, _play.FramesFor(0.5f));
        // Half a second is 30 frames of 1/60 s. The lower bound allows for float rounding, the
        // upper one for a whole extra frame.
        Assert.InRange(_loop.GameTime - start, 0.5 - 1e-4, 0.5 + 1f / 60f);
    }
}
