using System.Globalization;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Online;

/// <summary>
/// What the ranking and profile screens take from the home scene's hub: the screens of one another, the flag
/// lookup, the time format and the colours. The home builder fills it when it builds the screens.
/// </summary>
public static class RankingHub
{
    public static RankingPanel rankingPanel;
    public static PlayerInfoPanel playerInfoPanel;
    public static Popup countrySelect;
    public static NetworkInfoPanel networkInfoPanel;

    public static Color colorItemMe = Hex("#FFE8A3");
    public static Color rankColor = Hex("#E8590C");
    public static Color colorSelect = Color.white;
    public static Color colorNotSelect = Hex("#B8C2D9");
    public static Color colorActive = Hex("#2F9E44");

    static RankingHub() => World.Resetting += () => { rankingPanel = null; playerInfoPanel = null; countrySelect = null; networkInfoPanel = null; };

    /// <summary>The flag named <paramref name="country"/>; the first flag when there is none.</summary>
    public static Texture GetCountrySprite(string country) => Flags.Texture(country);

    /// <summary>"Now" under two minutes, else the short remaining-time form.</summary>
    public static string FormatTimeAgo(TimeSpan delta) => delta.TotalMinutes < 2 ? "Now" : FormatTimeRemaining(delta);

    public static string FormatTimeRemaining(TimeSpan delta)
    {
        var c = CultureInfo.InvariantCulture;
        if (delta.Days >= 1 && delta.Hours > 0) return delta.ToString(@"d\d\ h\h", c);
        if (delta.Days >= 1) return delta.ToString(@"d\d", c);
        if (delta.Hours >= 1 && delta.Minutes > 0) return delta.ToString(@"h\h\ m\m", c);
        if (delta.Hours >= 1) return delta.ToString(@"h\h", c);
        return delta.ToString(@"m\m", c);
    }

    /// <summary>The network pop-up of this scene: the hub's, else the GameManager's.</summary>
    public static NetworkInfoPanel NetworkPanel =>
        networkInfoPanel != null && !networkInfoPanel.IsDestroyed ? networkInfoPanel : GameManager.instance?.networkInfoPanel;

    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.magenta;
}
