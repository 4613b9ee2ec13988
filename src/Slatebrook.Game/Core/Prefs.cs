using Slatebrook.Engine;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Core;

/// <summary>
/// Every persistent value, with its place, key and default. Record fields and <see cref="Data"/> entries read and
/// write the live objects of <see cref="OnlineController"/> (held only once the player record has loaded);
/// the per-device values go through <see cref="DeviceStore"/> and work at any time.
/// </summary>
public static class Prefs
{
    public const string DEFAULT_SERVER_PREFIX = "Slatebrook";
    public const int DEFAULT_CLASS_INDEX = 7;
    public const string DEFAULT_TEACHER = "sk0d";

    static Data D => OnlineController.data;

    // Player record fields.
    public static int Level { get => OnlineController.player.level; set => OnlineController.player.level = value; }
    public static int Score { get => OnlineController.player.score; set => OnlineController.player.score = value; }
    public static string Name { get => OnlineController.player.name; set => OnlineController.player.name = value; }
    public static string Country { get => OnlineController.player.country; set => OnlineController.player.country = value; }

    // Data entries.
    public static int Apple { get => D.GetInt("Apple", Config.appleStart); set => D.SetInt("Apple", value); }
    public static int ClassIndex { get => D.GetInt("ClassIndex", DEFAULT_CLASS_INDEX); set => D.SetInt("ClassIndex", value); }
    public static int WinStreak { get => D.GetInt("WinStreak", 0); set => D.SetInt("WinStreak", value); }
    public static int LoseStreak { get => D.GetInt("LoseStreak", 0); set => D.SetInt("LoseStreak", value); }
    public static int FlagIndex { get => D.GetInt("FlagIndex", 0); set => D.SetInt("FlagIndex", value); }
    public static int EggIndex { get => D.GetInt("EggIndex", 0); set => D.SetInt("EggIndex", value); }
    public static float SchoolUpgradeProgress { get => D.GetFloat("SchoolUpgradeProgress", 0f); set => D.SetFloat("SchoolUpgradeProgress", value); }
    public static string Teacher { get => D.GetString("Teacher", DEFAULT_TEACHER); set => D.SetString("Teacher", value); }
    // Bools are ints: exactly 1 reads as true.
    public static bool Vibartion { get => D.GetInt("Vibartion", 1) == 1; set => D.SetInt("Vibartion", value ? 1 : 0); }
    public static bool Tutorial { get => D.GetInt("Tutorial", 0) == 1; set => D.SetInt("Tutorial", value ? 1 : 0); }

    // Per-device values.
    public static string ServerPrefix { get => DeviceStore.GetString("ServerPrefix", DEFAULT_SERVER_PREFIX); set => DeviceStore.SetString("ServerPrefix", value); }
    public static string UserId { get => DeviceStore.GetString("UserId", ""); set => DeviceStore.SetString("UserId", value); }
}
