using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Shell;
using Fusheng.Testing;
using Fusheng.Tests.Shell;

namespace Fusheng.Tests.Platform;

/// <summary>
/// A game scene with the channel and ad managers over a packaged ad slot table, the page services
/// and a driver: the stage of the platform tests.
/// </summary>
internal sealed class PlatformStage : IDisposable
{
    private readonly TempAppFolders _folders;

    public PlatformStage(ApplicationSettings? settings = null, string? slotTable = null, bool slotTableMissing = false)
    {
        EngineContext.StartFresh();
        _folders = new TempAppFolders();
        ApplicationConst.UseSettings(settings ?? new ApplicationSettings { AdRenderDelay = 0.2, AdVideoSeconds = 1 });
        if (!slotTableMissing)
        {
            var text = slotTable ?? File.ReadAllText(Core.Fixtures.PathOf("..", "..", "content", "addata", "App_ad_id.json"));
            BundleWriter.Write(Path.Combine(_folders.Content, "addata"), [new(GameConst.AppSdkAdId, text)]);
        }

        Log = new LogCapture();
        Loop = new GameLoop();
        Scene = Loop.Scenes.CreateScene("Gaming");
        PageServices.Add(Scene);
        var managers = Scene.CreateRoot("Managers");
        Activity = managers.AddComponent<MainActivity>();
        Sdk = managers.AddComponent<SDKManager>();
        Ads = managers.AddComponent<CSJSdkManager>();
        Canvas = Scene.CreateRoot("GameCanvas").Stretch();
        Play = new SceneDriver(Loop);
    }

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public Node Canvas { get; }

    public MainActivity Activity { get; }

    public SDKManager Sdk { get; }

    public CSJSdkManager Ads { get; }

    public DesktopAdNetwork Network => (DesktopAdNetwork)Ads.Network;

    public SceneDriver Play { get; }

    public LogCapture Log { get; }

    public bool Logged(string text) => Log.Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Log.Texts.Count(t => t == text);

    /// <summary>
    /// Steps frames until the condition holds. The SDK stand-ins answer from threads of their own,
    /// which a loaded machine may start late: between frames in which nothing arrived, the loop
    /// sleeps until something is posted to it (or a short slice passes), and the bound is a
    /// generous one of real time, not a count of frames.
    /// </summary>
    public void Await(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > AwaitLimit) Assert.Fail($"no sign of {what} after {AwaitLimit.TotalSeconds:0} s");
            Loop.Step(1f / 60f);
            if (Loop.Context.RanInLastStep == 0 && Loop.Context.Pending == 0)
            {
                Loop.Context.WaitForPosted(TimeSpan.FromMilliseconds(10));
            }
        }
    }

    private static readonly TimeSpan AwaitLimit = TimeSpan.FromSeconds(30);

    public void Dispose()
    {
        Log.Dispose();
        ApplicationConst.UseSettings(new ApplicationSettings());
        _folders.Dispose();
    }
}
