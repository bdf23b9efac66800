using System.Runtime.CompilerServices;
using Fusheng.Testing;

namespace Fusheng.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start()
    {
        TestRun.RequireFreshContexts();
        TestRun.KeepDataInOwnFolder();
    }
}
