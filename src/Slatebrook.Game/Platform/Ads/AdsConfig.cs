using Newtonsoft.Json;
using Slatebrook.Engine;

namespace Slatebrook.Game.Platform.Ads;

/// <summary>How one stand-in ad network behaves: fill, failures and timing. Read from the data folder's ads.json.</summary>
public sealed class AdNetworkBehaviour
{
    /// <summary>Initialisation reports failure with <see cref="initError"/>.</summary>
    public bool initFails;
    public string initError = "INTERNAL_ERROR";
    public string initMessage = "initialisation failed";
    /// <summary>False: every load fails with <see cref="noFillError"/>.</summary>
    public bool fill = true;
    public string noFillError = "NO_FILL";
    /// <summary>The first N loads of each placement fail with <see cref="loadError"/>; -1 = every load.</summary>
    public int loadFailures;
    public string loadError = "INTERNAL_ERROR";
    public string loadMessage = "load failed";
    /// <summary>Every show fails with <see cref="showError"/>.</summary>
    public bool showFails;
    public string showError = "INTERNAL_ERROR";
    public string showMessage = "show failed";
    /// <summary>Real seconds before a load or an initialisation answers (0 = next frame).</summary>
    public float loadSeconds = 0.25f;
    public float initSeconds = 0.1f;
    /// <summary>
    /// Who ends a full-screen ad: null waits for the player; "complete" watches to the end and closes,
    /// "skip" presses skip at once, "close" closes as soon as closing is allowed.
    /// </summary>
    public string autoPlay;
    /// <summary>Seconds of a rewarded countdown and of the interstitial's close delay.</summary>
    public float rewardedSeconds = 5f;
    public float interstitialCloseSeconds = 2f;

    public AdNetworkBehaviour Clone() => (AdNetworkBehaviour)MemberwiseClone();
}

/// <summary>Configuration of both stand-in networks.</summary>
public sealed class AdsConfig
{
    public const string FileName = "ads.json";
    public AdNetworkBehaviour first = new();
    public AdNetworkBehaviour second = new();

    static AdsConfig current;
    static bool fileTried;

    /// <summary>The configuration in force: set by tests or options, else read once from ads.json next to the device store.</summary>
    public static AdsConfig Current
    {
        get
        {
            if (current == null && !fileTried)
            {
                fileTried = true;
                var dir = DeviceStore.FilePath != null ? Path.GetDirectoryName(DeviceStore.FilePath) : null;
                current = dir != null ? LoadFile(Path.Combine(dir, FileName)) : null;
            }
            return current ??= new AdsConfig();
        }
        set { current = value; fileTried = true; }
    }

    /// <summary>Reads a configuration file; a missing or broken file gives the defaults (full fill, no failures).</summary>
    public static AdsConfig LoadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return new AdsConfig();
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e)
        {
            Log.Warning("ads.json unreadable, using defaults: " + e.Message);
            return new AdsConfig();
        }
    }

    public static AdsConfig Parse(string json)
    {
        var c = JsonConvert.DeserializeObject<AdsConfig>(json) ?? new AdsConfig();
        c.first ??= new AdNetworkBehaviour();
        c.second ??= new AdNetworkBehaviour();
        return c;
    }

    internal static void ResetToFile() { current = null; fileTried = false; }
}
