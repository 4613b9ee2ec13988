/*
 * Shows one of two ranking lists and fills it from the server's answer to an encrypted query.
 * TabPress picks the list, goes back to page 1 and calls LoadRank, which drops any request still
 * running and starts LoadRank_CR. That coroutine posts the text built by GetPostJson, decrypts the
 * reply and hands it to the list. An empty country stands for the world ranking all the way
 * through.
 */
using System.Collections;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.UI;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Online;

/// <summary>The two ranking tabs (0 country, 1 world); loads pages from the game server.</summary>
public class RankingPanel : SceneComponent
{
    public RankingList global, local;
    /// <summary>Tab button images: 0 country, 1 world.</summary>
    public UIImage[] btnImgs = Array.Empty<UIImage>();
    public int tabIndex;
    /// <summary>
    /// Failed requests since the last LoadRank; retries add to it, and only LoadRank sets it back
    /// to 0.
    /// </summary>
    public int errorCount;
    public Color btnHideColor = new(0.72f, 0.76f, 0.85f, 1);

    public const float EXTRA_WAIT = 0.1f;

    RankingList Current => tabIndex == 0 ? local : global;

    public int Page
    {
        get => Current.Page;
        set => Current.Page = value;
    }

    public void Init()
    {
        global?.Init();
        local?.Init();
    }

    protected override void OnEnable() => TabPress(1);

    public void TabPress(int i)
    {
        for (int k = 0; k < btnImgs.Length; k++) if (btnImgs[k] != null) btnImgs[k].color = k == i ? Color.white : btnHideColor;
        local?.sceneObject.SetActive(i == 0);
        global?.sceneObject.SetActive(i == 1);
        // Must be set before Page, whose setter writes to whichever list tabIndex selects.
        tabIndex = i;
        Page = 1;
        LoadRank(i == 0 ? Prefs.Country : "");
    }

    public void Find() => Current.Looking();

    public void Refresh() => LoadRank(tabIndex == 1 ? "" : Prefs.Country);

    public void LoadRank(string country)
    {
        // Stops a slower earlier request from filling a list after a newer one was asked for, and
        // ends its pending retries too.
        StopAllCoroutines();
        errorCount = 0;
        if (!sceneObject.activeInHierarchy) return;
        StartCoroutine(LoadRank_CR(country));
    }

    public IEnumerator LoadRank_CR(string country)
    {
        float started = Time.timeSinceLevelLoad;
        var list = string.IsNullOrEmpty(country) ? global : local;
        list.StartLoad();
        var oc = OnlineController.instance;
        var host = oc != null && !oc.IsDestroyed ? oc.GetServerHost() : "http://" + OnlineController.BUILT_IN_HOST + ":" + OnlineController.port + "/";
        var req = OnlineController.Http.Post(host + Prefs.ServerPrefix + "/rank", GetPostJson(country), OnlineController.CONTENT_TYPE);
        yield return req;
        // HTTP statuses from 400 up count as failures just like a lost connection. Each failure
        // starts a fresh coroutine until errorCount passes MAX_RETRIES, so the pop-up comes on
        // failure number MAX_RETRIES + 1.
        if (req.isNetworkError || req.responseCode >= 400)
        {
            errorCount++;
            if (errorCount > OnlineController.MAX_RETRIES) ShowNetworkInfoPanel();
            else StartCoroutine(LoadRank_CR(country));
            yield break;
        }
        Ranking ranking;
        try
        {
            // A reply holding only a JSON null gives no object; throwing sends it down the same
            // path as undecodable text, which is logged and not retried.
            ranking = Newtonsoft.Json.JsonConvert.DeserializeObject<Ranking>(EncryptedGameData.DecryptGameData(req.text), OnlineController.jsonSerializerSettings)
                ?? throw new Newtonsoft.Json.JsonSerializationException("no ranking");
        }
        catch (Exception e) { Log.Error("rank: unreadable reply (" + e.GetType().Name + ")"); yield break; }
        list.PopulateMemberItems(ranking);
        // Keeps the loading state up for a minimum time, measured from this attempt. With a
        // minimum of 1 s, a reply after 0.4 s waits 0.6 + 0.1 = 0.7 s; one after 3 s waits only
        // the extra 0.1 s.
        float wait = Math.Max(0, Config.minLoadingTime - (Time.timeSinceLevelLoad - started)) + EXTRA_WAIT;
        yield return new WaitForSeconds(wait);
        list.FinishLoad();
    }

    /// <summary>The home hub's network pop-up; without a hub, the game manager's.</summary>
    static void ShowNetworkInfoPanel()
    {
        var panel = SchoolUpgradeController.instance?.networkInfoPanel;
        if (panel != null && !panel.IsDestroyed) panel.Show();
        else OnlineController.ShowNetworkInfoPanel();
    }

    public string GetPostJson(string country)
    {
        // Without a player the query still goes out, with null texts and zero numbers.
        var p = OnlineController.player;
        var q = new RankingQuery
        {
            page = Page,
            pageSize = Config.pageSize,
            userId = Prefs.UserId,
            country = country ?? "",
            name = p?.name,
            score = p?.score ?? 0,
            userCountry = p?.country,
            level = p?.level ?? 0,
            worldRankRecord = p?.worldRankRecord ?? 0,
            countryRankRecord = p?.countryRankRecord ?? 0,
        };
        return OnlineController.EncryptData(WireJson.Write(q));
    }
}
