using System.Runtime.CompilerServices;

namespace Fusheng.Desktop.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void RequireFreshContexts() => Fusheng.Testing.TestRun.RequireFreshContexts();
}
