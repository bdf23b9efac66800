namespace Fusheng.Scenes;

/// <summary>The one way into the game, for the desktop host and the headless tests alike.</summary>
public static class GameApp
{
    /// <summary>Set (to anything but "0"), the game behaves as on a machine without a network.</summary>
    public const string OfflineVariable = "FUSHENG_OFFLINE";

    /// <summary>The seed of this run's random draws, when one was given.</summary>
    public static int? Seed { get => EngineContext.State<Run>().Seed; private set => EngineContext.State<Run>().Seed = value; }

    /// <summary>
    /// Reads the settings, registers the two scenes and opens the start scene at once; the logos
    /// then play as the loop steps. <paramref name="seed"/> makes the run's draws reproducible.
    /// </summary>
    public static void Boot(GameLoop loop, int? seed)
    {
        ArgumentNullException.ThrowIfNull(loop);
        EndEarlierBoot(loop);
        loop.MakeCurrent();
        Seed = seed;

        // Every draw of the run comes from this one source: seeded, a run can be played again.
        RandomTool.Instance.SeedRun(seed);

        ApplicationConst.LoadDefaultSettings();
        // A switch to see the game as a player without a network does (the no-network prompt).
        if (Environment.GetEnvironmentVariable(OfflineVariable) is { Length: > 0 } offline && offline != "0")
        {
            Network.Override = NetworkReachability.NotReachable;
            Log.Info($"{OfflineVariable} is set: the network counts as unreachable");
        }
        loop.Scenes.Register(StartScene.Name, StartScene.Build);
        loop.Scenes.Register(GamingScene.Name, GamingScene.Build);
        Log.Info($"boot: channel {ApplicationConst.SdkChannelType}, version {ApplicationConst.AppVersion}, ads {Platform.AdEdition.Name}" + (seed is int s ? $", seed {s}" : string.Empty));
        loop.Scenes.LoadScene(StartScene.Name);
    }

    /// <summary>
    /// Hooks live as long as the context, and every component leaves the hooks it joined when it
    /// is destroyed. A second boot in one context ends the scenes of the loop booted before it,
    /// so their subscribers do not pile up and keep every earlier scene, its tables and its
    /// profile reachable.
    /// </summary>
    private static void EndEarlierBoot(GameLoop loop)
    {
        var run = EngineContext.State<Run>();
        if (run.Booted is { } earlier && !ReferenceEquals(earlier, loop))
        {
            earlier.MakeCurrent();
            earlier.Scenes.UnloadAllNow();
        }

        run.Booted = loop;
    }

    private sealed class Run
    {
        public int? Seed;
        public GameLoop? Booted;
    }
}
