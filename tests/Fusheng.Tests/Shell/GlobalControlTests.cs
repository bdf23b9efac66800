/*
 * Checks how GlobalControl answers the device's escape and home keys. NewGame builds a bare start
 * scene with the control and, unless told otherwise, an event bus whose handlers write a word for
 * each event into a list. A test then sets the platform and the life state, presses a key, steps
 * one frame and compares the list and the loop's quit flag.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Shell;

namespace Fusheng.Tests.Shell;

public class GlobalControlTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();

    /// <summary>
    /// Platform and IsGaming are static, so a case that leaves Android or a running life behind
    /// would change the tests after it.
    /// </summary>
    public void Dispose()
    {
        Application.Platform = RuntimePlatform.Desktop;
        GameState.IsGaming = false;
    }

    /// <summary>
    /// Without the bus no "Gaming" scene is made either, as during the logos, and the returned list
    /// stays empty.
    /// </summary>
    private static (GameLoop Loop, List<string> Sent) NewGame(bool withBus = true)
    {
        var loop = new GameLoop();
        var start = loop.Scenes.CreateScene("Start");
        start.CreateRoot("Shell").AddComponent<GlobalControl>();
        var sent = new List<string>();
        if (withBus)
        {
            var bus = loop.Scenes.CreateScene("Gaming").CreateRoot("EventSystem").AddComponent<EventSystemManager>();
            bus.Register<ClickMenuFormDevice>(_ => sent.Add("menu"));
            bus.Register<ApplicationBackGroundEvent>(_ => sent.Add("background"));
            bus.Register<ClickBackFromDevice>(_ => sent.Add("back"));
            bus.Register<ApplicationQuitEvent>(_ => sent.Add("quit"));
        }

        loop.Step(1f / 60f); // the control's start step
        return (loop, sent);
    }

    /// <summary>
    /// Escape on Android sends "menu" first in both cases; during a life "back" follows, outside
    /// one "quit" follows and the loop is asked to stop.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true, Key.Escape, new[] { "menu", "back" }, false)]
    [InlineData(RuntimePlatform.Android, false, Key.Escape, new[] { "menu", "quit" }, true)]
    [InlineData(RuntimePlatform.Android, false, Key.Home, new[] { "background" }, false)]
    [InlineData(RuntimePlatform.Desktop, false, Key.Escape, new string[0], false)]
    [InlineData(RuntimePlatform.Desktop, true, Key.Home, new string[0], false)]
    public void Device_keys_act_on_Android_only(RuntimePlatform platform, bool inLife, Key key, string[] expected, bool quits)
    {
        var (loop, sent) = NewGame();
        Application.Platform = platform;
        GameState.IsGaming = inLife;
        using var log = new LogCapture();

        loop.Input.KeyDown(key);
        loop.Step(1f / 60f);

        Assert.Equal(expected, sent);
        Assert.Equal(quits, loop.QuitRequested);
        Assert.Equal(quits, log.Texts.Contains("game start quit"));
        if (quits)
        {
            // The log line comes before the quit itself.
            Assert.True(log.Texts.ToList().IndexOf("game start quit") < log.Texts.ToList().IndexOf("application quit requested"));
        }

        loop.Step(1f / 60f); // a key acts in the frame it went down, not after
        Assert.Equal(expected, sent);
    }

    [Fact]
    public void Back_during_the_logos_quits_although_the_bus_is_not_there_yet()
    {
        var (loop, _) = NewGame(withBus: false);
        Application.Platform = RuntimePlatform.Android;
        using var log = new LogCapture();

        loop.Input.KeyDown(Key.Escape);
        loop.Step(1f / 60f);

        Assert.True(loop.QuitRequested);
        // Quitting must get by without a bus to raise the events on, and so without logging an
        // error.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
