namespace Fusheng.Shell;

/// <summary>
/// Runs the content update without a page until the update page exists: the updater brings the
/// bundles up to date (or skips at once when no content host is configured), then the end of the
/// update is announced once, so the tables and the profile load as they will behind the page.
/// </summary>
public sealed class ContentUpdateStandIn : Component
{
    protected override void Start()
    {
        var updater = Node.GetComponent<AssetBundleManager>() ?? Node.AddComponent<AssetBundleManager>();
        updater.CheckAsset(static () => FrameWorkEvent.CheckUpdateEnd?.Invoke(), null);
    }
}
