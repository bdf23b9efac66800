/*
 * Builds the login page and the refused-check dialog under one canvas and hands their widgets to
 * the components that run them. Each builder keeps its widgets in locals while the layout is made,
 * then a last callback copies them into the public fields of TaptapLoginUI or TaptapAntiPrompt.
 * Those classes attach their click handlers in Register and skip a field that is null, so a widget
 * not copied over fails silently instead of throwing.
 */
using System.Numerics;

namespace Fusheng.Platform;

/// <summary>The look of the TapTap channel's two pages.</summary>
public static class TapTapPagesLayout
{
    public const string AgreementText = "我已阅读并同意";

    public static (TaptapLoginUI Login, TaptapAntiPrompt Anti) Build(Node canvas, Theme t) => (Login(canvas, t), Anti(canvas, t));

    private static TaptapLoginUI Login(Node canvas, Theme t)
    {
        // Assigned inside the layout callback and read in the one after it; null! holds only as
        // long as the layout runs first.
        Button login = null!, box = null!, agreement = null!, privacy = null!;
        Image face = null!;
        Node tick = null!;
        Label version = null!;
        return Ui.Page<TaptapLoginUI>(canvas, "TaptapLogin", t, ui => ui.Column("Body", c =>
        {
            c.Flex(3);
            c.Seal("Seal", "浮生", 150f).Align(LayoutAlign.Center);
            c.Text("Title", "登录后开始这一世", t.Type.Heading, TextAlign.MiddleCenter);
            c.Space(t.Space.XL);
            login = c.Button("Login", "TapTap 登录", style: t.PrimaryButton).RelativeWidth(0.72f).Align(LayoutAlign.Center);
            c.Space(t.Space.M);
            c.Row("Agree", r =>
            {
                face = r.Image("Box", t.Palette.PaperLight, 64f, 64f, ImageShape.RoundedRectangle, 10f);
                // The box is a plain image turned into a button, so it must take raycasts itself;
                // the tick's label over it takes none.
                face.RaycastTarget = true;
                box = face.Node.AddComponent<Button>();
                box.TargetGraphic = face;
                tick = face.Node.CreateChild("Tick").Stretch();
                tick.AddComponent<Label>(l =>
                {
                    l.Text = "✓";
                    l.FontSize = 44f;
                    // Same colour as the unticked face, so the tick stands out only against the
                    // seal colour of the ticked one.
                    l.Color = t.Palette.PaperLight;
                    l.Alignment = TextAlign.MiddleCenter;
                    l.RaycastTarget = false;
                });
                r.Text("Text", AgreementText, t.Type.Caption, TextAlign.MiddleLeft, wrap: false);
                agreement = r.Button("UserAgreement", "《用户协议》", style: t.QuietButton);
                privacy = r.Button("PrivacyPolicy", "《隐私政策》", style: t.QuietButton);
            }, spacing: t.Space.XS).Align(LayoutAlign.Center);
            c.Flex(4);
            // Left empty here: TaptapLoginUI.Register writes the app version into it.
            version = c.Text("Version", string.Empty, t.Type.Caption, TextAlign.MiddleCenter);
        }, padding: new Insets(t.Space.PageMargin, t.Space.XL)), p =>
        {
            p._tapLoginButton = login;
            p._agreeProtocolButton = box;
            p._agreeToggleImage = face;
            p._tick = tick;
            p._fuwuPrivacy = agreement;
            p._privatePrivacy = privacy;
            p._versionText = version;
            // Replaces the component's own default colours, so the box follows the theme when
            // SwitchAgreeIcon repaints it.
            p._selectColor = t.Palette.Seal;
            p._unSelectColor = t.Palette.PaperLight;
        });
    }

    private static TaptapAntiPrompt Anti(Node canvas, Theme t)
    {
        Button again = null!, quit = null!;
        var node = Ui.DimmedDialog(canvas, "TaptapAntiPrompt", t, 900f, p =>
        {
            p.Text("Title", "防沉迷验证未通过", t.Type.Heading, TextAlign.MiddleCenter);
            p.Text("Text", "按规定，现在还不能进入游戏。可以稍后再验证一次。", t.Type.Body, TextAlign.UpperCenter);
            p.Row("Actions", r =>
            {
                quit = r.Button("Quit", "退出游戏").Grow();
                again = r.Button("Again", "重新验证", style: t.PrimaryButton).Grow();
            }, spacing: t.Space.M);
        }, out _);
        // Added once the dialog is built, so both buttons already exist when they are handed over.
        return node.AddComponent<TaptapAntiPrompt>(p =>
        {
            p._isFade = true;
            p._reAnti = again;
            p._closeGame = quit;
        });
    }
}
