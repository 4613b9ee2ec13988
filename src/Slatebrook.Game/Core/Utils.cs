using System.Globalization;
using System.Text;
using Slatebrook.Engine;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Core;

/// <summary>Shop ownership and choice keys, and the two number formats.</summary>
public static class Utils
{
    public const string LOCK_PREFIX = "lock_";

    /// <summary>True unless the Data int "lock_"+id holds a non-zero value (1 means owned).</summary>
    public static bool IsLockedShopItem(string id) => OnlineController.data.GetInt(LOCK_PREFIX + id, 0) == 0;

    public static void UnlockShopItem(string id) => OnlineController.data.SetInt(LOCK_PREFIX + id, 1);

    /// <summary>The item chosen in shop <paramref name="id"/> on this device, or "".</summary>
    public static string GetShopItemId(string id) => DeviceStore.GetString(id, "");

    public static void SetShopItemId(string id, string value) => DeviceStore.SetString(id, value);

    /// <summary>1234567 → "1,234,567".</summary>
    public static string GetCurrencyFormat(long n) => Group(n, ',');
    public static string GetCurrencyFormat(double n) => Group(Round(n), ',');

    /// <summary>1234567 → "1 234 567".</summary>
    public static string GetRankingFormat(long n) => Group(n, ' ');
    public static string GetRankingFormat(double n) => Group(Round(n), ' ');

    static long Round(double n) => (long)Math.Round(n, MidpointRounding.AwayFromZero);

    static string Group(long n, char separator)
    {
        // Work on the magnitude as unsigned so long.MinValue formats too.
        bool negative = n < 0;
        ulong magnitude = negative ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        var digits = magnitude.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (negative) sb.Append('-');
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) sb.Append(separator);
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>Sets the alpha of a colour, keeping red, green and blue.</summary>
    public static void SetAlpha(UIImage image, float alpha) { var c = image.color; c.a = alpha; image.color = c; }
    public static void SetAlpha(SpriteRenderer sprite, float alpha) { var c = sprite.color; c.a = alpha; sprite.color = c; }
}
