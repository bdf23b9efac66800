namespace Fusheng.Core;

/// <summary>
/// Fills an archive with seeded headless lives, as the simulator plays them (talents drawn by
/// weight, points spread at random, stepped to the end): a fixture for tests, the benchmark's
/// archive of ten thousand lives. The same seed gives the same lives.
/// </summary>
public static class ArchiveFill
{
    /// <summary>
    /// Plays <paramref name="lives"/> lives on one profile and records each into
    /// <paramref name="archive"/>; returns the ending event of each life (0 for one that did
    /// not end within <paramref name="maxSteps"/>, which stays unfinished).
    /// </summary>
    public static IReadOnlyList<int> Play(LifeArchive archive, GameTables tables, int lives, int seed = 1, int maxSteps = 5000)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentNullException.ThrowIfNull(tables);
        var life = new HeadlessLife(tables);
        var recorder = new LifeRecorder(archive, runs: null, life.Clock);
        recorder.Attach(life.Hooks);
        var random = new LifeRandom();
        var game = RandomTool.Instance.Source;
        var endings = new List<int>(lives);
        try
        {
            RandomTool.Instance.Source = random;
            life.Player.Random = random;
            for (var i = 0; i < lives; i++)
            {
                random.Reseed(LifeRandom.LifeSeed(seed, i));
                life.Prepare(life.PickTalents());
                life.DistributeRandomly(random);
                var result = life.PlayToEnd(maxSteps);
                endings.Add(result == StepResult.Died ? life.Player.Events[^1] : 0);
                if (result == StepResult.Died) recorder.RecordExperience(life.Player.Events.Count);
                // A minute between lives, so their times differ as a player's would.
                life.Clock.AdvanceSeconds(60);
            }
        }
        finally
        {
            RandomTool.Instance.Source = game;
        }
        return endings;
    }
}
