namespace Fusheng.Platform;

/// <summary>The TapTap channel's prompt after a refused check: check again, or quit.</summary>
public sealed class TaptapAntiPrompt : UIBase
{
    public Button? _reAnti;
    public Button? _closeGame;

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        _reAnti?.OnClick.AddListener(ReAnti);
        _closeGame?.OnClick.AddListener(CloseGame);
    }

    public void ReAnti()
    {
        SDKManager.InstanceOrNull?.CheckFangChenMi();
        OnHide().Forget("the anti-addiction prompt");
    }

    public void CloseGame() => Application.Quit();
}
