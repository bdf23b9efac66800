namespace Fusheng.Screens;

// Stand-ins for pages whose screens are being written, so the menu's toggles can name them. None
// of them is placed in a scene: a toggle that names one finds no page, logs once and does
// nothing. Whoever writes the real page deletes its stand-in here.

/// <summary>Stand-in: the fate wheel.</summary>
public sealed class FateWheel : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}
