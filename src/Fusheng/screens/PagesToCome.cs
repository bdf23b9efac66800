namespace Fusheng.Screens;

// Stand-ins for pages whose screens are being written, so the menu's toggles can name them. None
// of them is placed in a scene: a toggle that names one finds no page, logs once and does
// nothing. Whoever writes the real page deletes its stand-in here.

/// <summary>Stand-in: the talent cards.</summary>
public sealed class TalentSelect : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

/// <summary>Stand-in: the fate wheel.</summary>
public sealed class FateWheel : UIBase
{
    protected override void Register() => UIManager.Instance.Register(this);
}

/// <summary>Stand-in: the attribute distribution (<see cref="IsMaxValue"/> is what the way into a life reads).</summary>
public sealed class GameAttributeChange : UIBase
{
    /// <summary>The last random distribution raised every attribute to its maximum.</summary>
    public bool IsMaxValue { get; set; }

    protected override void Register() => UIManager.Instance.Register(this);
}
