using Slatebrook.Game.Online;
using Slatebrook.Game.Platform.RemoteConfig;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Platform.Ads;
using Slatebrook.Game.Platform.Social;

namespace Slatebrook.Game.Core;

/// <summary>
/// Everything the executable configures before the first scene. <c>Program.Main</c> applies one, and so does every
/// game test (through <c>GameTestHost</c>). Applying sets each part, so a null part means its default, never
/// "whatever the last run left".
/// </summary>
public sealed class GameSetup
{
    /// <summary>The game-server transport; null: the real HTTP client.</summary>
    public IGameHttp http;
    /// <summary>The remote configuration service; null: the file-backed stand-in over the data folder.</summary>
    public IRemoteConfigService remoteConfig;
    /// <summary>The stand-in ad networks; null: ads.json in the data folder, else the defaults.</summary>
    public AdsConfig ads;
    /// <summary>The social login; null: the local stand-in over the user's accounts file.</summary>
    public ISocialSdk social;
    /// <summary>The class rotation; null: the game's own.</summary>
    public LevelProgressionSettings rotation;
    /// <summary>The data folder; null: none (tests), and the device store lives in memory.</summary>
    public string dataDir;
    /// <summary>A built-in player drives the game.</summary>
    public bool autoplay;
    /// <summary>The server runs elsewhere; nothing is started in-process.</summary>
    public bool externalServer;
    /// <summary>"host:port" of the server this process runs for itself; null: none yet (the executable sets it once started).</summary>
    public string embeddedServer;

    /// <summary>Puts this set-up in force.</summary>
    public void Apply()
    {
        OnlineController.Http = http ?? new HttpClientGameHttp();
        RemoteConfigManager.Service = remoteConfig ?? new FileRemoteConfigService();
        if (ads != null) AdsConfig.Current = ads; else AdsConfig.ResetToFile();
        SocialSdk.Instance = social;
        LevelProgressionSettings.Default = rotation ?? ClassRotation.Create();
        GamePaths.DataDir = dataDir;
        GameOptions.autoplay = autoplay;
        GameOptions.externalServer = externalServer;
        GameOptions.embeddedServer = embeddedServer;
    }
}
