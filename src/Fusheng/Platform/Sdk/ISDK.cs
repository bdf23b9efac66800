namespace Fusheng.Platform;

/// <summary>What every channel SDK offers the game.</summary>
public interface ISDK
{
    void OnInit();

    void OnFangChenMiCheck();

    void OnApplicationQuit();

    void OnLogin();

    void OnLoginFail();

    void OnLogout();
}

/// <summary>Receives the channel's anti-addiction answer (the main menu).</summary>
public interface IFangChenMiCallBack
{
    void OnFangChenMiPass();

    void OnFangChenMiNotPass();
}

/// <summary>Receives the channel's login events (the main menu).</summary>
public interface ILoginStateCallBack
{
    void OnLogin();

    void OnLoginFail();

    void OnLogout();

    void OnLogged();
}
