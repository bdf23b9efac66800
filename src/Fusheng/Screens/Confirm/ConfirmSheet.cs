namespace Fusheng.Screens;

/// <summary>
/// A small sheet that asks before something that cannot be taken back: its question, the quiet
/// way to stay and the seal-red way on, and the line naming their keys. Enter presses the way on,
/// Esc stays (the sheet closes and the page beneath is as it was). What the way on does is wired
/// as toggles on its button, or as a listener.
/// </summary>
public abstract class ConfirmSheet : UIBase, ICloseOnEscape
{
    /// <summary>The line under the buttons: {0} the way on, {1} the way to stay.</summary>
    public const string HintFormat = "Enter：{0}　·　Esc：{1}";

    /// <summary>The same line while the player plays with a pad.</summary>
    public const string PadHintFormat = "〔A〕：{0}　·　〔B〕：{1}";

    /// <summary>Layout value: the way on.</summary>
    public Button? _confirm;

    /// <summary>Layout value: the toggle that closes the sheet (the way to stay; Esc runs it).</summary>
    public PageToggle? _stay;

    protected override void Update()
    {
        if (IsShowing && !IsHiding && PageStack.KeyDown(this, Key.Enter)) _confirm?.Press();
    }

    public bool CloseOnEscape()
    {
        if (_stay is null || !IsShowing || IsHiding) return false;
        _stay.Trigger().Forget("staying on " + Name);
        return true;
    }
}

/// <summary>"这一世就此作罢？": asked by the settings' 回到主菜单 while a life is on screen.</summary>
public sealed class LeaveLifeSheet : ConfirmSheet
{
    protected override void Register() => UIManager.Instance.Register(this);
}

/// <summary>Asked by Esc on the menu and by its 离开: the way on closes the game.</summary>
public sealed class LeaveGameSheet : ConfirmSheet
{
    protected override void Register() => UIManager.Instance.Register(this);

    /// <summary>How the game is left; the application's own quit unless a test puts its own here.</summary>
    public static Action Leave { get => EngineContext.State<LeaveHook>().Value; set => EngineContext.State<LeaveHook>().Value = value ?? Application.Quit; }

    private sealed class LeaveHook
    {
        public Action Value = Application.Quit;
    }
}

/// <summary>回到主菜单 in the settings during a life: asks first.</summary>
public sealed class ShowLeaveLife : ShowToggle<LeaveLifeSheet>;

/// <summary>The life goes on: the question closes.</summary>
public sealed class CloseLeaveLife : CloseToggle<LeaveLifeSheet>;

/// <summary>Esc or 离开 on the menu: asks first.</summary>
public sealed class ShowLeaveGame : ShowToggle<LeaveGameSheet>;

/// <summary>The player stays: the question closes.</summary>
public sealed class CloseLeaveGame : CloseToggle<LeaveGameSheet>;

/// <summary>The two questions' sheets.</summary>
public static class ConfirmScreens
{
    public const string LeaveLifeQuestion = "这一世就此作罢？";
    public const string LeaveLifeConfirm = "作罢";
    public const string LeaveLifeStay = "再走走";
    public const string LeaveGameQuestion = "就此离开浮生？";
    public const string LeaveGameConfirm = "离开";
    public const string LeaveGameStay = "留下";

    /// <summary>
    /// A question's sheet under <see cref="GameUi.Pages"/>: "Bg/Dialog/Question", then
    /// "Actions/Stay" (quiet) and "Actions/Confirm" (seal red), then "Keys". Returns the way on.
    /// </summary>
    public static T Sheet<T, TStay>(GameUi ui, string name, string question, string confirmCaption, string stayCaption, out Button confirm)
        where T : ConfirmSheet, new()
        where TStay : Component, new()
    {
        ArgumentNullException.ThrowIfNull(ui);
        var t = ui.Theme;
        Button yes = null!, no = null!;
        var sheet = ui.Dialog<T>(name, d =>
        {
            d.Space(t.Space.S);
            d.Text("Question", question, t.Type.Heading, TextAlign.MiddleCenter);
            d.Space(t.Space.S);
            d.Row("Actions", r =>
            {
                no = r.Button("Stay", stayCaption, style: t.QuietButton).Grow();
                yes = r.Button("Confirm", confirmCaption, style: t.PrimaryButton).Grow();
            }, spacing: t.Space.M);
            var keys = d.Text("Keys", string.Format(ConfirmSheet.HintFormat, confirmCaption, stayCaption),
                t.Type.Caption with { Color = t.Palette.InkFaint }, TextAlign.MiddleCenter);
            KeyHint.On(keys, keys.Text, string.Format(ConfirmSheet.PadHintFormat, confirmCaption, stayCaption));
        }, width: 760f);
        sheet._confirm = yes;
        sheet._stay = GameUi.On<TStay>(no) as PageToggle;
        confirm = yes;
        return sheet;
    }
}
