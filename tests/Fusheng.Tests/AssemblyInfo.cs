using System.Runtime.CompilerServices;
using Fusheng.Testing;

namespace Fusheng.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start()
    {
        TestRun.RequireFreshContexts();
        // A child process of a test (Update/UpdateChild.cs) is told its folders and may be killed:
        // it makes no folder of its own that it could leave behind.
        if (Environment.GetEnvironmentVariable(Update.UpdateChild.Variable) is null) TestRun.KeepDataInOwnFolder();
    }
}
