/*
 * Serves login, profile and picture requests from local accounts while behaving like a remote
 * provider. The remembered account id in DeviceStore is the source of truth for who is logged in;
 * the token field is only a cache that is reissued when it no longer fits that account. Init must
 * have completed before a login is accepted. Results travel back through Post, which runs them in
 * a coroutine on a lazily created host object after a short delay, so callers get their callback
 * after the call has returned. The same host carries the sign-in dialog.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Platform.Social;

/// <summary>
/// The social login stand-in: an in-window sign-in dialog over the local accounts (<see cref="SocialAccounts"/>),
/// a local Graph API ("/me?fields=first_name", "/me/picture" with a generated picture) and signed access tokens.
/// The login is remembered per device (DeviceStore); every login it reports carries a freshly issued token.
/// The signing key comes from SLATEBROOK_SOCIAL_KEY, else the stand-in's default, which the game server knows.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public const string GRAPH_HOST = "https://graph.social.local";
    public const string KEY_VARIABLE = "SLATEBROOK_SOCIAL_KEY";
    public const string REMEMBERED_KEY = "SocialLoginAccount";
    /// <summary>Real seconds before an answer arrives, as a network would take.</summary>
    public const float ANSWER_DELAY = 0.05f;

    readonly SocialAccounts accounts;
    readonly string key;
    Action<bool> onHideUnity;
    /// <summary>
    /// Last issued token, or null. CurrentAccessToken checks it against the remembered account
    /// before handing it out.
    /// </summary>
    SocialAccessToken token;
    readonly Dictionary<string, Texture> pictures = new();

    public LocalSocialSdk(SocialAccounts accounts = null, string key = null)
    {
        this.accounts = accounts ?? new SocialAccounts();
        // An explicit key wins, then a non-empty environment variable; an empty variable counts as
        // unset. The same key signs tokens in Issue and checks them in DownloadPicture, so it
        // stays fixed for the lifetime of the object.
        this.key = key ?? (Environment.GetEnvironmentVariable(KEY_VARIABLE) is { Length: > 0 } k ? k : SocialToken.DefaultProviderKey);
    }

    public SocialAccounts Accounts => accounts;
    public bool IsInitialized { get; private set; }
    public string GraphHost => GRAPH_HOST;
    /// <summary>The dialog on screen, or null.</summary>
    public SocialLoginDialog Dialog { get; private set; }

    /// <summary>
    /// IsInitialized turns true only when the delayed answer runs, not when this returns. A
    /// remembered login gets its token before onInitComplete is invoked, so the callback can
    /// already use it.
    /// </summary>
    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        this.onHideUnity = onHideUnity;
        Post(() =>
        {
            IsInitialized = true;
            if (Remembered() != null) Issue(Remembered());
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() => Log.Info("Social login: app activated");

    public bool IsLoggedIn => IsInitialized && Remembered() != null;

    public SocialAccessToken CurrentAccessToken
    {
        get
        {
            var a = IsInitialized ? Remembered() : null;
            if (a == null) { token = null; return null; }
            // Reissues when there is no token, when the account has changed, or when a minute or
            // less is left, so a caller does not receive a token about to expire. With 50 seconds
            // left, for example, a new one is issued.
            if (token == null || token.UserId != a.id || token.ExpirationTime <= DateTimeOffset.UtcNow.AddMinutes(1)) Issue(a);
            return token;
        }
    }

    /// <summary>
    /// Reports through the callback exactly one of three outcomes: an Error, Cancelled, or an
    /// AccessToken. Only one dialog may be open at a time, and the early refusals leave onHideUnity
    /// uncalled.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        if (!IsInitialized) { Post(() => callback?.Invoke(new SocialLoginResult { Error = "The SDK is not initialised" })); return; }
        if (Dialog != null) { Post(() => callback?.Invoke(new SocialLoginResult { Error = "A login is already in progress" })); return; }
        onHideUnity?.Invoke(false);
        Dialog = SocialLoginDialog.Open(Host.transform, accounts.All(), permissions, chosen =>
        {
            // Cleared before the result is posted, so the callback may start another login
            // straight away.
            Dialog = null;
            onHideUnity?.Invoke(true);
            var result = new SocialLoginResult();
            if (chosen == null) result.Cancelled = true;
            else
            {
                // Storing the id is what makes the login last: IsLoggedIn and later sessions look
                // it up again through Remembered.
                DeviceStore.SetString(REMEMBERED_KEY, chosen.id);
                result.AccessToken = Issue(chosen);
            }
            Post(() => callback?.Invoke(result));
        }, accounts.Create);
    }

    public void LogOut()
    {
        DeviceStore.SetString(REMEMBERED_KEY, "");
        token = null;
    }

    public void API(string query, Action<GraphResult> callback)
    {
        var r = new GraphResult();
        var a = IsLoggedIn ? Remembered() : null;
        // A null query becomes an empty path and ends in the unknown-path error, so QueryValue
        // below receives only a non-null string.
        var path = (query ?? "").Split('?')[0];
        if (a == null) r.Error = "An active access token must be used to query information about the current user.";
        else if (path != "/me") r.Error = "Unknown path components: " + path;
        else
        {
            // The id is returned whatever fields were asked for: "/me?fields=first_name" yields
            // both id and first_name, while plain "/me" yields id alone.
            r.ResultDictionary["id"] = a.id;
            var fields = QueryValue(query, "fields")?.Split(',') ?? Array.Empty<string>();
            if (fields.Contains("first_name")) r.ResultDictionary["first_name"] = a.first_name;
        }
        Post(() => callback?.Invoke(r));
    }

    /// <summary>
    /// Returns the request at once, still unanswered; the posted step later completes or fails it.
    /// </summary>
    public PictureRequest DownloadPicture(string url)
    {
        var req = new PictureRequest();
        Post(() =>
        {
            if (url == null || !url.StartsWith(GRAPH_HOST + "/me/picture", StringComparison.Ordinal)) { req.Fail("404 Not Found"); return; }
            // The picture belongs to the account named in the token, which need not be the
            // remembered one. A missing, invalid or expired token, or an account no longer on
            // file, gives the 400 answer.
            var check = SocialToken.Verify(QueryValue(url, "access_token"), key, DateTimeOffset.UtcNow, out var id);
            var a = check == SocialToken.Check.Valid ? accounts.Find(id) : null;
            if (a == null) { req.Fail("400 Bad Request: invalid access token"); return; }
            // Pictures are drawn once per account id and then shared between requests from this
            // object.
            if (!pictures.TryGetValue(a.id, out var t)) pictures[a.id] = t = ProfilePicture(a);
            req.Complete(t);
        });
        return req;
    }

    SocialAccounts.Account Remembered()
    {
        var id = DeviceStore.GetString(REMEMBERED_KEY, "");
        // An id whose account has vanished from the accounts file gives null, which counts as
        // logged out.
        return id.Length == 0 ? null : accounts.Find(id);
    }

    SocialAccessToken Issue(SocialAccounts.Account a)
    {
        var now = DateTimeOffset.UtcNow;
        token = new SocialAccessToken { UserId = a.id, TokenString = SocialToken.Issue(a.id, key, now), ExpirationTime = now + SocialToken.Lifetime };
        return token;
    }

    /// <summary>
    /// Returns the first matching parameter, unescaped, or null when absent. From
    /// "/me?fields=id%2Cfirst_name" the name "fields" gives "id,first_name"; parts without "=" or
    /// with an empty name are skipped.
    /// </summary>
    static string QueryValue(string url, string name)
    {
        int q = url.IndexOf('?');
        if (q < 0) return null;
        foreach (var part in url[(q + 1)..].Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == name) return Uri.UnescapeDataString(part[(eq + 1)..]);
        }
        return null;
    }

    /// <summary>A round picture in a colour of the account, with the first letter of its name.</summary>
    public static Texture ProfilePicture(SocialAccounts.Account a)
    {
        var t = new Texture("Picture " + a.id, 128, 128);
        TexturePainter.Fill(t, Color.clear);
        // FNV-1a style hash over the id's characters, relying on uint wrap-around. The same id
        // thus gets the same colour on every run, which string.GetHashCode would not guarantee.
        uint h = 2166136261;
        foreach (char c in a.id) h = (h ^ c) * 16777619;
        var bg = Color.TryParseHex(PictureColours[h % (uint)PictureColours.Length], out var pc) ? pc : Color.gray;
        TexturePainter.FillCircle(t, 64, 64, 62, bg);
        TexturePainter.FillCircle(t, 64, 50, 24, new Color(1, 1, 1, 0.9f));
        TexturePainter.FillCircle(t, 64, 118, 44, new Color(1, 1, 1, 0.9f));
        var initial = a.first_name.Length > 0 ? a.first_name[..1].ToUpperInvariant() : "?";
        t.DrawText(initial, new Vector2(64, 52), 34, bg, true);
        return t;
    }

    static readonly string[] PictureColours = { "#E76F51", "#2A9D8F", "#5B8DEF", "#9B5DE5", "#F4A261", "#3FA66B", "#E5487A", "#4D6CFA" };

    // ---- answers on the main thread ----

    SocialHost host;
    /// <summary>
    /// Built on first use and again if it was destroyed. It survives scene loads, so pending
    /// answers and an open dialog are not lost with the scene.
    /// </summary>
    SocialHost Host
    {
        get
        {
            if (host == null || host.IsDestroyed)
            {
                var o = SceneObject.CreateUI("SocialLogin");
                ((UIRect)o.transform).Stretch();
                o.AddComponent<Canvas>().sortingOrder = SocialLoginDialog.SORTING_ORDER;
                host = o.AddComponent<SocialHost>();
                SceneObject.DontDestroyOnLoad(o);
            }
            return host;
        }
    }

    void Post(Action a) => Host.StartCoroutine(After(a));

    static IEnumerator After(Action a)
    {
        // Real time is used so that answers still arrive while game time is paused or scaled.
        yield return new WaitForSecondsRealtime(ANSWER_DELAY);
        a();
    }

    sealed class SocialHost : SceneComponent { }
}
