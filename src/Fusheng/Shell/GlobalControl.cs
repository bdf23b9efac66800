namespace Fusheng.Shell;

/// <summary>
/// Watches the device keys once per frame on Android: back opens the menu and then either steps
/// back out of the life or quits; home reports the trip to the background. Other platforms have
/// no such keys and nothing happens there.
/// </summary>
public sealed class GlobalControl : Component
{
    protected override void Update()
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            return;
        }

        var input = Node.Scene!.Loop.Input;
        var back = input.GetKeyDown(Key.Escape);
        var home = input.GetKeyDown(Key.Home);
        if (!back && !home)
        {
            return;
        }

        // The bus lives in the game scene; during the logos there is none yet, and a back press
        // must still be able to quit.
        var bus = EventSystemManager.InstanceOrNull;
        if (back)
        {
            bus?.Send<ClickMenuFormDevice>();
        }

        if (home)
        {
            bus?.Send<ApplicationBackGroundEvent>();
        }

        if (back)
        {
            if (GameState.IsGaming)
            {
                bus?.Send<ClickBackFromDevice>();
            }
            else
            {
                Log.Debug("game start quit");
                bus?.Send<ApplicationQuitEvent>();
                Application.Quit();
            }
        }
    }
}
