using System.Runtime.CompilerServices;
using Fusheng.Testing;

namespace Fusheng.Tools.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start()
    {
        TestRun.RequireFreshContexts();
        TestRun.KeepDataInOwnFolder();
    }
}
