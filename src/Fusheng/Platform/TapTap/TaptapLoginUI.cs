namespace Fusheng.Platform;

/// <summary>The TapTap channel's login page: the store login, allowed once the player agrees to the terms.</summary>
public sealed class TaptapLoginUI : UIBase
{
    public string _selectSprite = "agree_on";
    public string _unSelectSprite = "agree_off";
    public Image? _agreeToggleImage;
    public Button? _tapLoginButton;
    public Button? _agreeProtocolButton;
    public Label? _versionText;
    public Button? _fuwuPrivacy;
    public Button? _privatePrivacy;

    /// <summary>Layout value: the tick inside the box, shown while it is ticked.</summary>
    public Node? _tick;

    /// <summary>Layout values: the box's face ticked and unticked (it draws a shape when the sprites are missing).</summary>
    public Rgba _selectColor = Rgba.FromHex("#B8322A");
    public Rgba _unSelectColor = Rgba.FromHex("#FAF5EC");

    private bool _isAgree;

    public bool IsAgree => _isAgree;

    protected override void Register()
    {
        UIManager.Instance.Register(this);
        _agreeProtocolButton?.OnClick.AddListener(AgreeUserProtocol);
        if (_versionText is not null) _versionText.Text = ApplicationConst.AppVersion;
        _fuwuPrivacy?.OnClick.AddListener(OpenUserPrivacy);
        _privatePrivacy?.OnClick.AddListener(OpenPrivacyWeb);
    }

    public async Task ShowLoginPage()
    {
        _isAgree = false;
        SwitchAgreeIcon(false);
        await OnShow();
    }

    public void AgreeUserProtocol()
    {
        _isAgree = !_isAgree;
        SwitchAgreeIcon(_isAgree);
    }

    public void SwitchAgreeIcon(bool isAgree)
    {
        if (_agreeToggleImage is not null)
        {
            _agreeToggleImage.Sprite = isAgree ? _selectSprite : _unSelectSprite;
            _agreeToggleImage.Color = isAgree ? _selectColor : _unSelectColor;
        }

        _tick?.SetActive(isAgree);
        if (_tapLoginButton is not null) _tapLoginButton.Interactable = isAgree;
    }

    public void OpenUserPrivacy() => SystemBrowser.OpenUserAgreement();

    public void OpenPrivacyWeb() => SystemBrowser.OpenPrivacyPolicy();

    public void OnLogin() => OnHide().Forget("the login page's close");

    public void OnLoginFail()
    {
        if (!IsShowing) OnShow().Forget("the login page");
    }

    public void OnLogout() => OnShow().Forget("the login page");
}
