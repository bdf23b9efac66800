using System.Runtime.CompilerServices;
using Fusheng.Engine;

namespace Fusheng.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start()
    {
        // Each test class starts a context of its own (EngineContext.StartFresh in its constructor),
        // so classes run side by side; one that forgets fails loudly instead of racing its neighbours.
        EngineContext.RequireFresh();

        // A test that reaches the data folder without choosing one of its own (the preferences of
        // a sound manager, say) lands in a folder of this run, never in the player's own.
        var data = Path.Combine(Path.GetTempPath(), $"fusheng-tests-{Environment.ProcessId}");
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
