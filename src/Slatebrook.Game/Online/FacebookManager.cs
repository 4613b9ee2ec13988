/*
 * Ties a social login to the user id the game server knows. Awake initialises the SDK, or goes
 * straight to UpdateUi when that is already done; login, logout and the init callback end in
 * UpdateUi too. With a login it starts the picture download, the first-name query and
 * GetUserId_CR, which asks the server for the account's id. A differing id is stored, the held
 * player record is dropped and the boot scene loads after a short delay.
 */
using System.Collections;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Platform.Social;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Online;

/// <summary>
/// The social login on the home screen: the login and logout buttons, the profile picture, and the mapping of
/// the social account to a game user id. A mapping to another id switches the device to that record by
/// reloading the boot scene. The mapping request carries the login's access token, which the server checks.
/// </summary>
public class FacebookManager : SceneComponent
{
    public static FacebookManager instance;

    public SceneObject loginBtn, logoutBtn;
    public UIRawImage fbAvatarRImg;
    public SceneObject fbIcon, syncedTextObj;
    public int errorCount;

    public const string RELOAD_SCENE = "Splash";
    public const float RELOAD_DELAY = 0.15f;
    public static readonly string[] ReadPermissions = { "public_profile", "email" };

    static FacebookManager() => World.Resetting += () => instance = null;

    static ISocialSdk Sdk => SocialSdk.Instance;

    protected override void Awake()
    {
        instance = this;
        if (Sdk.IsInitialized)
        {
            UpdateUi();
            Sdk.ActivateApp();
        }
        else Sdk.Init(InitCallback, OnHideGame);
    }

    protected override void OnDestroy()
    {
        // Another manager may have taken the static over by now; clearing it unconditionally would
        // lose that one.
        if (instance == this) instance = null;
    }

    public void Login() => Sdk.LogInWithReadPermissions(ReadPermissions, AuthCallback);

    public void Logout()
    {
        Sdk.LogOut();
        UpdateUi();
    }

    public void UpdateUi()
    {
        // SDK callbacks can arrive after this component is gone, so they stop here.
        if (IsDestroyed) return;
        bool loggedIn = Sdk.IsLoggedIn;
        loginBtn?.SetActive(!loggedIn);
        logoutBtn?.SetActive(loggedIn);
        syncedTextObj?.SetActive(loggedIn);
        if (!loggedIn)
        {
            fbIcon?.SetActive(true);
            return;
        }
        var token = Sdk.CurrentAccessToken;
        // The buttons are already right at this point; only the requests need an active object to
        // run their coroutines and a token to sign them.
        if (!sceneObject.activeInHierarchy || token == null) return;
        StartCoroutine(fetchProfilePic(Sdk.GraphHost + "/me/picture?type=normal&method=GET&access_token=" + Uri.EscapeDataString(token.TokenString)));
        Sdk.API("/me?fields=first_name", DisplayUsername);
        StartCoroutine(GetUserId_CR(null));
    }

    IEnumerator GetUserId_CR(Action action)
    {
        var oc = OnlineController.instance;
        if (oc == null || oc.IsDestroyed) { Log.Warning("No game-server client to map the social account with."); yield break; }
        Log.Info("Server " + oc.GetServerHost());
        var token = Sdk.CurrentAccessToken;
        if (token == null) yield break;
        var url = oc.GetServerHost() + Prefs.ServerPrefix + "/getUserIdFB/" + Uri.EscapeDataString(token.UserId) + "/" + Uri.EscapeDataString(Prefs.UserId);
        var req = OnlineController.Http.Get(url, "Authorization", "Bearer " + token.TokenString);
        yield return req;
        if (oc.IsRequestResultError(req))
        {
            // Failures 1 to 10 each start a fresh attempt, which reads the token and user id
            // again; the 11th shows the network panel instead.
            errorCount++;
            if (errorCount > OnlineController.MAX_RETRIES) OnlineController.ShowNetworkInfoPanel();
            else StartCoroutine(GetUserId_CR(action));
            // Only the failure: a user id, in the reply or the address, is a player's secret.
            Log.Info(req.error);
            yield break;
        }
        string id;
        // An unreadable reply ends the mapping without a retry, and the stored id stays as it was.
        try { id = EncryptedGameData.DecryptGameData(req.text); }
        catch (Exception e) { Log.Error("getUserIdFB: unreadable reply (" + e.GetType().Name + ")"); yield break; }
        if (id != Prefs.UserId)
        {
            Log.Info("Reload");
            // Must be stored before the reload, because GetPlayer_CR asks the server for the
            // record of Prefs.UserId.
            Prefs.UserId = id;
            OnlineController.player = null; // no write-back of the old record over the mapped account
            Timer.Schedule(this, RELOAD_DELAY, () =>
            {
                TweenEngine.KillAll();
                SceneManager.LoadScene(RELOAD_SCENE);
            });
        }
        // Also runs when the id has changed, ahead of the delayed reload.
        action?.Invoke();
    }

    IEnumerator fetchProfilePic(string url)
    {
        var req = Sdk.DownloadPicture(url);
        yield return req;
        if (req.error != null) { Log.Info(req.error); yield break; }
        // Hidden only once a picture has arrived, so a failed download leaves the icon in place.
        fbIcon?.SetActive(false);
        if (fbAvatarRImg != null) fbAvatarRImg.texture = req.texture;
    }

    void InitCallback()
    {
        if (!Sdk.IsInitialized) { Log.Info("Failed to Initialize the Facebook SDK"); return; }
        UpdateUi();
        Sdk.ActivateApp();
    }

    void OnHideGame(bool isGameShown)
    {
        Log.Info("is Game Shown " + (isGameShown ? "True" : "False"));
        Time.timeScale = isGameShown ? 1 : 0;
    }

    /// <summary>
    /// The result is not read: UpdateUi asks the SDK for the login state, so a cancelled login just
    /// leaves the buttons matching that state.
    /// </summary>
    void AuthCallback(SocialLoginResult result) => UpdateUi();

    void DisplayUsername(GraphResult result)
    {
        if (result.Error != null) { Log.Info(result.Error); return; }
        Log.Info(result.ResultDictionary.TryGetValue("first_name", out var n) ? n?.ToString() ?? "" : "");
    }
}
