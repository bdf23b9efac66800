namespace Fusheng.Shell;

/// <summary>
/// Stands in for the content update page until it exists: the packaged content is taken as
/// current, and the end of the update is announced once, in the start step, so the tables and
/// the profile load as they will after a real update.
/// </summary>
public sealed class ContentUpdateStandIn : Component
{
    protected override void Start()
    {
        Log.Info("content update skipped: using the packaged content");
        FrameWorkEvent.CheckUpdateEnd?.Invoke();
    }
}
