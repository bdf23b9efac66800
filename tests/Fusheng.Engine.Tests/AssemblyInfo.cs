using System.Runtime.CompilerServices;

namespace Fusheng.Engine.Tests;

internal static class TestAssembly
{
    // Each test class starts a context of its own (EngineContext.StartFresh in its constructor),
    // so classes run side by side; one that forgets fails loudly instead of racing its neighbours.
    [ModuleInitializer]
    internal static void RequireFreshContexts() => Fusheng.Engine.EngineContext.RequireFresh();
}
