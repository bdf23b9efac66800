using Fusheng.Engine;
using Fusheng.Shell;
using Fusheng.Tools;

namespace Fusheng.Tests.Update;

/// <summary>
/// The test assembly run as a program: updates one data folder again and again, from two
/// servers in turn, until it is killed. A test kills it at random moments and reads what it left.
/// </summary>
internal static class UpdateChild
{
    /// <summary>Set in the child's environment.</summary>
    public const string Variable = "FUSHENG_TEST_CHILD";

    public const string Ready = "switched";

    /// <summary>`DATA PACKAGE SERVED_A SERVED_B`: prints <see cref="Ready"/> after each update that ended.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: Fusheng.Tests DATA PACKAGE SERVED_A SERVED_B");
            return 2;
        }

        EngineContext.StartFresh();
        AppPaths.OverrideDataPath(args[0]);
        AppPaths.OverrideContentPath(args[1]);
        var servers = new[] { args[2], args[3] }
            .Select(f => ContentServer.StartAsync(new ContentServerOptions(f) { Port = 0 }, TextWriter.Null).GetAwaiter().GetResult())
            .ToArray();
        var settings = new ApplicationSettings { UpdateConnectTimeout = 15, UpdateReadTimeout = 15, UpdateMaxBytes = 256 * 1024 };
        for (var i = 0; ; i++)
        {
            ApplicationConst.UseSettings(settings with { ContentHost = servers[i % 2].Address.ToString().TrimEnd('/') });
            var loop = new GameLoop();
            var updater = loop.Scenes.CreateScene("Gaming").CreateRoot("Managers").AddComponent<AssetBundleManager>();
            var done = false;
            updater.CheckAsset(() => done = true, null);
            while (!done) loop.Step(1f / 60f);
            Console.Out.WriteLine(Ready);
            Console.Out.Flush();
        }
    }
}
