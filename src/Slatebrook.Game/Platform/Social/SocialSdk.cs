using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Social;

/// <summary>Outcome of a login: cancelled, failed (with an error text) or signed in.</summary>
public sealed class SocialLoginResult
{
    public bool Cancelled;
    public string Error;
    public SocialAccessToken AccessToken;
}

/// <summary>A Graph API reply: an error text, or the reply's members.</summary>
public sealed class GraphResult
{
    public string Error;
    public IDictionary<string, object> ResultDictionary = new Dictionary<string, object>();
}

/// <summary>The signed-in account's access token: its text and the social user id.</summary>
public sealed class SocialAccessToken
{
    public string TokenString;
    public string UserId;
    public DateTimeOffset ExpirationTime;
}

/// <summary>
/// The social login SDK as the game uses it. Answers come later, on the main thread, never inside the call.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Initialises; <paramref name="onHideUnity"/> hears false while the SDK's own screens cover the game, true after.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();
    bool IsLoggedIn { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void LogOut();
    /// <summary>A Graph API GET, e.g. "/me?fields=first_name".</summary>
    void API(string query, Action<GraphResult> callback);
    /// <summary>The token of the signed-in account, or null.</summary>
    SocialAccessToken CurrentAccessToken { get; }
    /// <summary>Base address of the Graph API, e.g. for "/me/picture".</summary>
    string GraphHost { get; }
    /// <summary>Downloads a picture (the Graph API's profile picture).</summary>
    PictureRequest DownloadPicture(string url);
}

/// <summary>A picture download a stepwise task waits on: a texture, or an error text.</summary>
public sealed class PictureRequest : IYieldInstruction
{
    public bool isDone { get; private set; }
    public Texture texture { get; private set; }
    public string error { get; private set; }
    bool IYieldInstruction.KeepWaiting => !isDone;
    public void Complete(Texture t) { if (isDone) return; texture = t; isDone = true; }
    public void Fail(string e) { if (isDone) return; error = e ?? "download failed"; isDone = true; }
}

/// <summary>The SDK the game talks to: the local stand-in unless a test puts another in.</summary>
public static class SocialSdk
{
    static ISocialSdk instance;
    public static ISocialSdk Instance
    {
        get => instance ??= new LocalSocialSdk();
        set => instance = value;
    }

    static SocialSdk() => World.Resetting += () => { if (instance is LocalSocialSdk) instance = null; };
}
