/*
 * Stores a player whose name contains markup on a real server and checks that the ranking shows
 * the tags as plain text. Get and Write speak the server's encrypted wire format directly to
 * prepare that player. The test then sets up the online client and the ranking screens by hand,
 * without booting the game, and steps frames with Until while requests complete. It inspects the
 * text runs of the player's row and of the card that a click on the row opens.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Home;
using Slatebrook.Protocol;
using Slatebrook.Server;

namespace Slatebrook.EndToEnd.Tests.Social;

/// <summary>Names with markup and names the server refuses, through the real server and the real ranking rows.</summary>
public sealed class NamesThroughServerTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "slatebrook-names-e2e-" + Guid.NewGuid().ToString("N"));
    RunningServer server;
    HttpClient http;

    public async Task InitializeAsync()
    {
        server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = dir });
        http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        DeviceStore.OpenInMemory();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The reply is an encrypted text that has to be decrypted before it can be read as a Player.
    /// </summary>
    async Task<Player> Get(string id) =>
        WireJson.Read<Player>(EncryptedGameData.DecryptGameData(await http.GetStringAsync("Slatebrook/getPlayer/" + id)));

    async Task<HttpStatusCode> Write(Player p)
    {
        using var body = new StringContent(OnlineController.EncryptData(WireJson.Write(p)), new UTF8Encoding(false), "application/json");
        using var r = await http.PostAsync("Slatebrook/updateGame", body);
        return r.StatusCode;
    }

    static bool Until(HeadlessHost host, Func<bool> condition, int maxFrames = 3000)
    {
        // Requests take real time while headless frames pass almost at once, so each frame sleeps
        // a millisecond. The loop ends after maxFrames or 30 seconds, and the condition is tested
        // once more for the last frame.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            if (condition()) return true;
            host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public async Task AStoredNameWithMarkupIsDrawnLiterallyInItsRowAndCard()
    {
        const string name = "<color=red>Bob</color>";
        // The record is fetched first and then changed, so its other fields keep what the server
        // gave them.
        var bob = await Get("BobMarkup");
        bob.name = name; bob.level = 1; bob.score = 3;   // a played class: the server takes only plausible records
        Assert.Equal(HttpStatusCode.OK, await Write(bob));

        var host = new HeadlessHost(3);
        // The online state is static and may be left over from another test, so it is reset before
        // the port and Http are set.
        OnlineController.ResetStatics();
        OnlineController.port = server.Port;
        OnlineController.Http = new HttpClientGameHttp(TimeSpan.FromSeconds(10));
        DeviceStore.SetString("UserId", "Viewer");
        var client = new SceneObject("Online").AddComponent<OnlineController>();
        client.GetPlayer(() => { });
        // GetPlayer only starts the request; the player appears some frames later.
        Assert.True(Until(host, () => OnlineController.player != null));
        OnlineController.setting = new Setting { totalLevel = 100000 };
        var ui = RankingHubFixture.Build(out var hub);
        host.Frames(2);
        ui.rankingPopup.Show();
        var list = ui.rankingPanel.global;
        Assert.True(Until(host, () => !list.loading.activeSelf));

        // Inactive rows are skipped before their player is read. Single fails both when the name
        // is missing and when it is listed twice.
        var row = Enumerable.Range(0, list.contentRt.childCount).Select(i => list.contentRt.GetChild(i).sceneObject.GetComponent<PlayerItem>())
            .Single(r => r.sceneObject.activeSelf && r.player.name == name);
        // One run with no colour of its own, tags included; parsed markup would have given the
        // text Bob in red.
        Assert.Equal(new[] { new TextRun(name, null) }, row.nameText.Runs);
        row.Click();
        var runs = ui.playerInfoPanel.nameText.Runs;
        // In the card the name is the second run and takes the hub's rank colour, not the red its
        // tag asks for.
        Assert.Equal(name, runs[1].text);
        Assert.Equal(hub.rankColor, runs[1].color);
    }
}
