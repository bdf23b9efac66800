/*
 * Tests the TapTap login page and the refusal prompt by pressing their nodes on a PlatformStage.
 * The constructor sets a web host, builds both pages on the canvas and replaces the browser opener
 * with one that records addresses in _opened. Tests show a page, press its buttons by path, and
 * check the page's state, the recorded addresses, the log or the loop's quit flag.
 */
using Fusheng.Engine;
using Fusheng.Framework;
using Fusheng.Platform;
using Fusheng.Shell;

namespace Fusheng.Tests.Platform;

public class TapTapPagesTests : IDisposable
{
    private readonly PlatformStage _stage = new();
    private readonly TaptapLoginUI _login;
    private readonly TaptapAntiPrompt _anti;
    private readonly List<string> _opened = [];

    public TapTapPagesTests()
    {
        ApplicationConst.UseSettings(ApplicationConst.Settings with { WebHost = "https://web.example.invalid" });
        (_login, _anti) = TapTapPagesLayout.Build(_stage.Canvas, Theme.Default);
        // Returning true reports the address as opened, so link presses can be checked without
        // starting a browser.
        SystemBrowser.Opener = url =>
        {
            _opened.Add(url);
            return true;
        };
        _stage.Play.Step();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Drives frames until OnShow has finished, so a press that follows meets a page that is fully
    /// up.
    /// </summary>
    private void Show(UIBase page)
    {
        var shown = _stage.Play.Run(page.OnShow);
        _stage.Play.WaitUntil(() => shown.IsCompleted, "the page to show");
    }

    [Fact]
    public void The_agreement_box_enables_the_login_and_unticking_it_disables_it_again()
    {
        // Goes through ShowLoginPage instead of the Show helper, which calls OnShow directly.
        var shown = _stage.Play.Run(_login.ShowLoginPage);
        _stage.Play.WaitUntil(() => shown.IsCompleted, "the login page");
        var login = _stage.Play.Get<Button>("GameCanvas/TaptapLogin/Bg/Body/Login");
        Assert.False(login.Interactable);
        Assert.False(_stage.Play.CanPress("GameCanvas/TaptapLogin/Bg/Body/Login") && login.Interactable);

        _stage.Play.Press("GameCanvas/TaptapLogin/Bg/Body/Agree/Box");
        Assert.True(_login.IsAgree);
        Assert.True(login.Interactable);
        Assert.True(_stage.Play.Find("GameCanvas/TaptapLogin/Bg/Body/Agree/Box/Tick").ActiveSelf);

        // The same box toggles: a second press takes the agreement back and locks the login button
        // again.
        _stage.Play.Press("GameCanvas/TaptapLogin/Bg/Body/Agree/Box");
        Assert.False(_login.IsAgree);
        Assert.False(login.Interactable);

        _stage.Play.Press("GameCanvas/TaptapLogin/Bg/Body/Agree/UserAgreement");
        _stage.Play.Press("GameCanvas/TaptapLogin/Bg/Body/Agree/PrivacyPolicy");
        // The list keeps the order of the presses, and each address is the configured host
        // followed by a fixed path.
        Assert.Equal(["https://web.example.invalid/other/User_Agreement.html", "https://web.example.invalid/other/Privacy_Policy.html"], _opened);
        Assert.Equal(ApplicationConst.AppVersion, _stage.Play.Get<Label>("GameCanvas/TaptapLogin/Bg/Body/Version").Text);
    }

    [Fact]
    public void Only_web_addresses_reach_the_browser()
    {
        // Removes the recording opener, which says true to everything, so the false results below
        // come from SystemBrowser's own check.
        SystemBrowser.Opener = null;
        // A file address as host makes the policy link itself unacceptable; the next call tries a
        // script address directly.
        ApplicationConst.UseSettings(ApplicationConst.Settings with { WebHost = "file:///etc" });
        Assert.False(SystemBrowser.OpenPrivacyPolicy());
        Assert.False(SystemBrowser.Open("javascript:alert(1)"));
        Assert.True(_stage.Logged("not a web address, not opened"));
    }

    [Fact]
    public void The_refusal_prompt_checks_again_or_quits()
    {
        var kit = new DesktopTapTapSdk { Delay = TimeSpan.Zero };
        _stage.Sdk.TapTapBridge = kit;
        // Bridge and channel must both be in place before InitSdk, or the check would not go to
        // TapTap.
        ApplicationConst.UseSettings(ApplicationConst.Settings with { Channel = SDKChannelType.Taptap });
        _stage.Sdk.InitSdk();
        Show(_anti);

        // Again starts a new check and also closes the prompt.
        _stage.Play.Press("GameCanvas/TaptapAntiPrompt/Bg/Dialog/Actions/Again");
        _stage.Play.Seconds(0.5f);
        Assert.True(_stage.Logged("Taptap start check anti"));
        Assert.False(_anti.IsShowing);

        // Shown a second time because Again has closed it, and Quit can be pressed only on a
        // visible prompt.
        Show(_anti);
        _stage.Play.Press("GameCanvas/TaptapAntiPrompt/Bg/Dialog/Actions/Quit");
        Assert.True(_stage.Loop.QuitRequested);
    }
}
