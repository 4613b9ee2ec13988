/*
 * Polls the client each frame and requests the scene once, on the first update that finds it
 * ready.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Core;

/// <summary>Loads its scene once the game-server client is ready.</summary>
public sealed class DirectBootLoader : SceneComponent
{
    public string scene;
    public OnlineController client;
    bool loading;

    protected override void Awake() => AppSettings.targetFrameRate = 60;

    protected override void Update()
    {
        // A null or destroyed client keeps this waiting; there is no timeout.
        if (loading || client == null || client.IsDestroyed || !client.ready) return;
        loading = true;
        Log.Info("Record loaded; opening " + scene);
        SceneManager.LoadScene(scene);
    }
}
