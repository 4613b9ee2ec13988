using System.Globalization;
using Slatebrook.Engine;
using Slatebrook.Game.Platform.Device;

namespace Slatebrook.Game.UI;

public static class CUtils
{
    /// <summary>The application's package identifier in the app store.</summary>
    public const string PACKAGE_ID = "com.slatebrook.teacher";
    public const string STORE_ADDRESS_PREFIX = "market://details?id=";

    /// <summary>Wraps <paramref name="text"/> in the text renderer's colour markup: &lt;color=#RRGGBBAA&gt;text&lt;/color&gt;.</summary>
    public static string RichColoredText(string text, Color color) =>
        "<color=#" + Hex(color.r) + Hex(color.g) + Hex(color.b) + Hex(color.a) + ">" + text + "</color>";

    static string Hex(float channel)
    {
        // 0.5 gives 127.5, rounds to 128 and becomes "80"; 1.2 is clamped to "FF".
        double v = Math.Round((double)channel * 255.0, MidpointRounding.AwayFromZero);
        // NaN is caught first, as Math.Clamp lets it through.
        int b = double.IsNaN(v) ? 0 : (int)Math.Clamp(v, 0.0, 255.0);
        return b.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the game's page in the app store.</summary>
    public static void RateGame() => DeviceServices.appStore.Open(STORE_ADDRESS_PREFIX + PACKAGE_ID);

    /// <summary>Whether the player has rated the game on this device.</summary>
    public static bool IsGameRated
    {
        get => DeviceStore.GetInt("IsGameRated", 0) == 1;
        set => DeviceStore.SetInt("IsGameRated", value ? 1 : 0);
    }
}
