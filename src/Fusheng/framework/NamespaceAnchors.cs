// Every folder of the game has its own namespace; these empty anchors keep the global usings
// valid while a folder has no types yet.
namespace Fusheng.Screens
{
    internal static class ScreensNamespace;
}

namespace Fusheng.Platform
{
    internal static class PlatformNamespace;
}

namespace Fusheng.Scenes
{
    internal static class ScenesNamespace;
}
