namespace Fusheng.Platform;

/// <summary>The store SDK's configuration.</summary>
public sealed record TapConfig(string ClientId, string ClientToken, string ServerUrl, bool RegionChina)
{
    public override string ToString() => $"TapConfig {{ ClientId = {ClientId}, ClientToken = {(ClientToken.Length == 0 ? "(empty)" : "(set)")}, ServerUrl = {ServerUrl}, RegionChina = {RegionChina} }}";
}

/// <summary>The anti-addiction kit's options.</summary>
public sealed record AntiAddictionOptions(bool UseTimeLimit, bool UsePaymentLimit, bool ShowSwitchAccount);

/// <summary>The store's logged-in user.</summary>
public sealed record TapUserProfile(string openid, string name);

/// <summary>
/// The game's side of the TapTap store SDK (store, login, anti-addiction kit). The desktop build
/// talks to <see cref="DesktopTapTapSdk"/>, a stand-in with the same calls and codes.
/// </summary>
public interface ITapTapBridge
{
    void InitStore(TapConfig config);

    void InitLogin(string clientId);

    /// <summary>Sets the kit up; its answers reach <paramref name="onResult"/> (a code) or <paramref name="onError"/>, on any thread.</summary>
    void InitAntiAddiction(string gameId, AntiAddictionOptions options, Action<int> onResult, Action<string> onError);

    /// <summary>Starts the kit's check for a user: the store-login flag, the user's id, the access token as JSON.</summary>
    void StartAntiAddiction(bool useTapLogin, string userId, string accessTokenJson);

    /// <summary>Tells the kit the player has entered the game.</summary>
    void EnterGame();

    void Logout();
}
