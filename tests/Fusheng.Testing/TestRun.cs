using Fusheng.Engine;

namespace Fusheng.Testing;

/// <summary>What every test assembly sets up once, from its module initialiser, before any test runs.</summary>
public static class TestRun
{
    /// <summary>
    /// Each test class starts a context of its own (<c>EngineContext.StartFresh</c> in its
    /// constructor), so classes run side by side; one that forgets fails loudly instead of racing
    /// its neighbours.
    /// </summary>
    public static void RequireFreshContexts() => EngineContext.RequireFresh();

    /// <summary>
    /// A test that reaches the data folder without choosing one of its own (the preferences of a
    /// sound manager, say) lands in a folder of this run, never in the player's own. The folder is
    /// removed when the run ends.
    /// </summary>
    public static void KeepDataInOwnFolder()
    {
        // A new folder each run: one left by a run that was killed (its exit handler never ran)
        // must not hand its files to a later run that happens to get the same process id.
        var data = Directory.CreateTempSubdirectory($"fusheng-tests-{Environment.ProcessId}-").FullName;
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, data);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
