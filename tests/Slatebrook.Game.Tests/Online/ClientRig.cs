/*
 * Builds a client, a GameManager with its network panel, or a held player record for a test,
 * without a boot. Components are put on inactive objects, so their fields are set before
 * activation starts them.
 */
using Slatebrook.Game.Online;
using Slatebrook.Game.Core;
using Slatebrook.Engine;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Tests.Online;

/// <summary>Builds the objects the client tests need.</summary>
static class ClientRig
{
    public static OnlineController Client(bool local = false, bool active = true)
    {
        var go = new SceneObject("Online");
        go.SetActive(false);
        var c = go.AddComponent<OnlineController>();
        c.local = local;
        // With active false the caller gets a client that has not started and can set more fields
        // first.
        if (active) go.SetActive(true);
        return c;
    }

    /// <summary>A scene's GameManager with a network panel (a Popup dialog, hidden).</summary>
    public static GameManager Manager(out NetworkInfoPanel panel)
    {
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        var dialog = SceneObject.CreateUI("NetworkInfo", root.transform);
        dialog.AddComponent<UIImage>();
        var content = SceneObject.CreateUI("Content", dialog.transform);
        content.AddComponent<CanvasGroup>();
        dialog.AddComponent<Popup>();
        panel = dialog.AddComponent<NetworkInfoPanel>();
        dialog.SetActive(false);

        var go = new SceneObject("GameManager");
        go.SetActive(false);
        var gm = go.AddComponent<GameManager>();
        // Assigned while the object is still inactive, so the manager has its panel from the
        // moment it starts.
        gm.networkInfoPanel = panel;
        go.SetActive(true);
        return gm;
    }

    /// <summary>A player record with a store, as if it had been loaded.</summary>
    public static void LoadedPlayer(int score = 0, int world = 1000, int country = 1000, int totalLevel = 100000)
    {
        // All three are set together because a write-back uses them together: the store becomes
        // the record's data text, and totalLevel caps the score.
        OnlineController.player = new Player { userId = "Abc", name = "P", country = "us", score = score, worldRankRecord = world, countryRankRecord = country };
        OnlineController.data = new Data();
        OnlineController.setting = new Setting { totalLevel = totalLevel };
    }
}
