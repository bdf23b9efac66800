namespace Fusheng.Shell;

/// <summary>
/// The no-network prompt over the update page: check again once the network is back, or play
/// at once with the content already in hand.
/// </summary>
public sealed class NetPrompt : UIBase
{
    public Button? _reCheckButton;

    /// <summary>Layout value: plays on with the packaged (or last downloaded) content.</summary>
    public Button? _playOfflineButton;

    private Action? _connectCallback;
    private Action? _offlineCallback;

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        _reCheckButton?.OnClick.AddListener(() => ReCheckNet().Forget("the network re-check"));
        _playOfflineButton?.OnClick.AddListener(() => PlayOffline().Forget("playing offline"));
    }

    public void RegisterNetWorkConnect(Action callback) => _connectCallback = callback;

    public void RegisterPlayOffline(Action callback) => _offlineCallback = callback;

    /// <summary>Goes on only when the machine reports a network; otherwise the prompt stays.</summary>
    public async Task ReCheckNet()
    {
        // The same question the update page asks before it shows this prompt.
        if (NetworkTool.CheckNetState() == NetState.None)
        {
            Log.Info("network still not reachable");
            return;
        }

        await OnHide();
        _connectCallback?.Invoke();
    }

    private async Task PlayOffline()
    {
        await OnHide();
        _offlineCallback?.Invoke();
    }
}
