namespace Fusheng.Shell;

/// <summary>
/// What the game holds as "the activity" on the desktop: the main thread of the game loop stands
/// in for the interface thread, and finishing the activity closes the game.
/// </summary>
public sealed class DesktopActivity
{
    private readonly GameLoop _loop;

    public DesktopActivity(GameLoop loop)
    {
        _loop = loop;
    }

    public string Name => "Fusheng desktop activity";

    public bool IsFinishing { get; private set; }

    /// <summary>Runs the work on the main thread in the next frame; safe from any thread.</summary>
    public void RunOnUiThread(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        _loop.Post(runnable);
    }

    public void Finish()
    {
        if (IsFinishing)
        {
            return;
        }

        IsFinishing = true;
        Log.Debug("activity finish");
        _loop.Post(Application.Quit);
    }
}
