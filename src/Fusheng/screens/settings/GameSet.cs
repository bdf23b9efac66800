namespace Fusheng.Screens;

/// <summary>The settings: the two volumes, the version, the two agreements, a banner. The life waits while it is open.</summary>
public sealed class GameSet : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);

    protected override void Show()
    {
        base.Show();
        GameState.GameSetting = true;
    }

    protected override void Close()
    {
        base.Close();
        GameState.GameSetting = false;
    }
}
