using System.Numerics;
using Fusheng.Engine;
using Fusheng.Scenes;
using Fusheng.Testing;
using Fusheng.Tests.Screens;

namespace Fusheng.Tests.Shell;

/// <summary>
/// The loop's layout reuses the sizes it measured and leaves settled stacks alone. On the
/// gallery's tours and on the game's screens played at random, every frame it lays out must stand
/// as laying out every tree afresh leaves it.
/// </summary>
public sealed class PageLayoutReuseTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly List<(Node Node, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)> _rects = [];
    private GameStage? _game;

    public void Dispose() => _game?.Dispose();

    [Theory]
    [InlineData("gallery")]
    [InlineData("gallery-cards")]
    [InlineData("gallery-motion")]
    [InlineData("gallery-tips")]
    [InlineData("gallery-list")]
    public void Every_frame_of_a_gallery_tour_lays_out_as_laying_out_everything_afresh(string scene)
    {
        TextMeasurer.Current = HeadlessTextMeasurer.Instance;
        var loop = new GameLoop();
        SceneBench.Scenes[scene](loop, null);
        var play = new SceneDriver(loop);
        var frame = 0;
        play.AfterEachFrame = () => Check(loop, $"{scene}, frame {frame++}");
        play.Seconds(15f);
    }

    [Fact]
    public void Every_frame_of_the_game_played_at_random_lays_out_as_laying_out_everything_afresh()
    {
        Log.ConsoleEnabled = false;
        _game = new GameStage(shipped: true, seed: 8).Start();
        var play = _game.Play;
        var random = new Random(8);
        var action = "start";
        play.AfterEachFrame = () => Check(_game.Loop, "after " + action);
        for (var n = 0; n < 3000; n++)
        {
            action = $"{n}: {MonkeyTests.Act(play, random)}";
        }
    }

    private void Check(GameLoop loop, string when)
    {
        // Pages may add rows after the layout of a frame (a list filling in), which the loop
        // lays out next frame; laid out now, with what it kept, the frame must stand as a layout
        // from nothing leaves it.
        loop.Layout.Step();
        _rects.Clear();
        foreach (var scene in loop.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                Collect(root);
            }
        }

        foreach (var scene in loop.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                LayoutSystem.ApplyAfresh(root);
            }
        }

        foreach (var (node, min, max, pivot, position, size) in _rects)
        {
            if (node.AnchorMin != min || node.AnchorMax != max || node.Pivot != pivot || node.AnchoredPosition != position || node.SizeDelta != size)
            {
                Assert.Fail($"{when}: {node.Path} laid out at {position} {size}, afresh at {node.AnchoredPosition} {node.SizeDelta}");
            }
        }
    }

    private void Collect(Node node)
    {
        _rects.Add((node, node.AnchorMin, node.AnchorMax, node.Pivot, node.AnchoredPosition, node.SizeDelta));
        foreach (var child in node.Children)
        {
            Collect(child);
        }
    }
}
