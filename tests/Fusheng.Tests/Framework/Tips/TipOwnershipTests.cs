using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Scenes;
using Fusheng.Tests.Framework.Pages;

namespace Fusheng.Tests.Framework.Tips;

/// <summary>A slider tip speaks of the page on top when it was raised, and goes when that page is covered or leaves.</summary>
public sealed class TipOwnershipTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.StartFresh();
    private readonly bool _console = Log.ConsoleEnabled;
    private readonly PageStage _stage;
    private readonly TipLayerParts _tips;
    private readonly MenuPage _menu;
    private readonly FarewellPage _popup;

    public TipOwnershipTests()
    {
        Log.ConsoleEnabled = false;
        _stage = new PageStage();
        _stage.Canvas.AddComponent<PageStack>();
        _menu = _stage.AddPage<MenuPage>("Menu", p =>
        {
            p._defaultShow = true;
            p._isFade = true;
        });
        _popup = _stage.AddPage<FarewellPage>("Popup", scale: true);
        _tips = TipLayer.Build(_stage.Canvas);
        _stage.Start();
        _stage.Play.Seconds(0.3f);
    }

    public void Dispose() => Log.ConsoleEnabled = _console;

    private TipSlider Shown(string text) =>
        Assert.Single(_stage.Canvas.GetComponentsInChildren<TipSlider>(), t => t.Node.ActiveSelf && t._text!.Text == text);

    private bool Showing(string text) =>
        _stage.Canvas.GetComponentsInChildren<TipSlider>().Any(t => t.Node.ActiveSelf && t._text!.Text == text);

    [Fact]
    public void A_page_s_tips_go_when_a_dialog_comes_over_it_and_the_dialog_s_own_stay_while_it_is_up()
    {
        TipQueue.ShowTipAction("已经选择天赋 1/3");
        TipQueue.ShowTipAction("已经选择天赋 2/3");
        Assert.Same(_menu, Shown("已经选择天赋 1/3").Owner);

        _stage.Play.Run(_popup.OnShow);
        _stage.Play.Seconds(0.2f + TipSlider.RetireSeconds + 0.1f); // the dialog's growth, then the tips' fade
        Assert.False(Showing("已经选择天赋 1/3"));
        Assert.False(Showing("已经选择天赋 2/3"));

        TipQueue.ShowTipAction("小憩还没备好");
        Assert.Same(_popup, Shown("小憩还没备好").Owner);
        _stage.Play.Seconds(0.9f);
        Assert.Equal(1f, Shown("小憩还没备好").CanvasGroup.Alpha);

        // The dialog goes: what it said goes with it; the menu's next words are the menu's.
        _stage.Play.Run(_popup.OnHide);
        _stage.Play.Seconds(TipSlider.RetireSeconds + 0.1f);
        Assert.False(Showing("小憩还没备好"));
        TipQueue.ShowTipAction("属性未分配完");
        _stage.Play.Seconds(2f);
        Assert.True(Showing("属性未分配完"));
    }

    [Fact]
    public void A_word_said_as_a_page_closes_is_read_in_full_after_it()
    {
        _stage.Play.Run(_popup.OnShow);
        _stage.Play.Seconds(0.4f);
        _stage.Play.Run(_popup.OnHide);
        _stage.Play.Step();

        // It is the closing page's parting word: once that page has gone it belongs to the page beneath.
        var parting = Shown(FarewellPage.Farewell);
        Assert.NotSame(_popup, parting.Owner);
        _stage.Play.Seconds(2.5f);
        Assert.True(parting.Node.ActiveSelf);
        _stage.Play.Seconds(0.6f);
        Assert.False(parting.Node.ActiveSelf); // then it fades by itself, at 3 s
    }

    /// <summary>A dialog that grants something as it closes and says so, as the account does.</summary>
    private sealed class FarewellPage : UIBase
    {
        public const string Farewell = "获取经验 12 x 3";

        protected override void Register() => UIManager.Instance.Register(this);

        protected override void Close()
        {
            TipQueue.ShowTipAction(Farewell);
            base.Close();
        }
    }
}
