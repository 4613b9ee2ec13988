/*
 * Checks that earnings reach the server at once instead of waiting for the next periodic
 * write-back. The constructor boots a client against an in-memory server and runs past the first
 * periodic write, so each test can count writes from a known number. Every check then compares
 * that count before and after an event, and opens the last body to see what was sent.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Results;
using Xunit;

namespace Slatebrook.Game.Tests.Online;

/// <summary>What is earned is written back as soon as it is in the store, besides the 300-frame rhythm.</summary>
public class EarnedWriteBackTests
{
    readonly HeadlessHost host = new(seed: 5);
    readonly FakeGameServer server = new();
    readonly OnlineController client;

    public EarnedWriteBackTests()
    {
        // Set before the client is made, so that the boot requests already go to the fake server.
        OnlineController.Http = server;
        client = ClientRig.Client();
        client.Initialize();
        Assert.True(host.Until(() => client.ready, 100));
        host.Frames(5); // past the periodic write-back of frame 1
    }

    int Writes => server.Count("/updateGame");
    /// <summary>
    /// Opens the newest write-back afresh on each use, and throws if there has been none.
    /// </summary>
    Protocol.Player LastWrite => FakeGameServer.OpenWrite(server.To("/updateGame").Last());

    [Fact]
    public void TheEndOfAClassAndTheLastLandedAppleEachWriteTheRecordBackAtOnce()
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var r = ResultsCanvasBuilder.Build();
        host.Frame();
        int before = Writes;

        r.score.InitializeFinalScreenTexture(new[] { true, true, false });
        Assert.Equal(before + 1, Writes);
        Assert.Equal(1, LastWrite.level);

        r.wallet.PlayCashedAppleGen();
        // Apple 29 lands at 0.7 + 0.03 × 29 = 1.57 s: nothing is sent while apples are still flying.
        host.Seconds(1.5f);
        Assert.Equal(before + 1, Writes);
        // Brings the total to 1.65 seconds, past the last landing at 1.57, and the whole flight
        // costs one write.
        host.Seconds(0.15f);
        Assert.Equal(before + 2, Writes);
        Assert.Equal(110, Data.FromJson(LastWrite.data).GetInt("Apple"));
    }

    [Fact]
    public void WriteBackNowIsTheOneCallForAPurchaseAndDoesNothingWithoutARecordOrClient()
    {
        int before = Writes;
        Prefs.Apple = 40; // as a purchase leaves it
        Assert.True(OnlineController.WriteBackNow());
        host.Frame();
        Assert.Equal(before + 1, Writes);
        Assert.Equal(40, Data.FromJson(LastWrite.data).GetInt("Apple"));

        // Takes away one condition at a time, first the active client, then the record. Each alone
        // makes the call return false, and the count at the end shows nothing was sent.
        client.sceneObject.SetActive(false);
        Assert.False(OnlineController.WriteBackNow());
        client.sceneObject.SetActive(true);
        OnlineController.player = null;
        Assert.False(OnlineController.WriteBackNow());
        Assert.Equal(before + 1, Writes);
    }
}
