namespace Fusheng.Platform;

/// <summary>The parameters of the HYKB anti-addiction SDK, made with <see cref="Builder"/>.</summary>
public sealed record UnionFcmParam(string GameId, string DefaultPassword, string Contact, int Orientation)
{
    /// <summary>Builds the parameters one call at a time, as the SDK's own builder does.</summary>
    public sealed class Builder
    {
        private string _gameId = string.Empty;
        private string _password = string.Empty;
        private string _contact = string.Empty;
        private int _orientation;

        public Builder setGameId(string gameId) { _gameId = gameId; return this; }

        public Builder setDefaultPassword(string password) { _password = password; return this; }

        public Builder setContact(string contact) { _contact = contact; return this; }

        public Builder setOrientation(int orientation) { _orientation = orientation; return this; }

        public UnionFcmParam build() => new(_gameId, _password, _contact, _orientation);
    }

    // The password is the SDK's, not the player's, but it is still kept out of every log line.
    public override string ToString() => $"UnionFcmParam {{ GameId = {GameId}, DefaultPassword = {(DefaultPassword.Length == 0 ? "(empty)" : "(set)")}, Contact = {Contact}, Orientation = {Orientation} }}";
}

/// <summary>The HYKB SDK's answer: may arrive on any thread.</summary>
public interface IUnionFcmListener
{
    void onFcm(int code, string msg);
}

/// <summary>
/// The game's side of the HYKB anti-addiction SDK: what the Java bridge reached on Android. The
/// desktop build talks to <see cref="DesktopHykbSdk"/>, a stand-in with the same calls and codes.
/// </summary>
public interface IHykbBridge
{
    /// <summary>Starts the SDK's own check (login, age, limits); it answers through <paramref name="listener"/>.</summary>
    void initSDK(DesktopActivity activity, UnionFcmParam param, IUnionFcmListener listener);

    void setDebug(bool debug);

    void releaseSDK();

    /// <summary>The SDK's launch activity (its static field "launchActivity"); null when it is gone.</summary>
    object? LaunchActivity { get; }

    /// <summary>The launch activity's static "exit".</summary>
    void exit();
}
