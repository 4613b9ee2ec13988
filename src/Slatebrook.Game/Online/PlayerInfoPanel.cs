/*
 * Fills one card with a player's name, level, score, rank records, flag and last activity.
 * ShowPlayerInfo does the filling, and its profile flag decides whether the editing controls or
 * the activity line appear; ShowMyInfo takes the same path for OnlineController.player. While the
 * card is open, country and name hold pending values copied from Prefs. OnDisable compares them
 * with Prefs, saves what differs, calls UpdateGame and refreshes a visible ranking. Init stands
 * apart and prepares the items of the country chooser.
 */
using System.Globalization;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.UI;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Online;

/// <summary>
/// A player's card. The own card (the profile) also edits the name and the country; the pending values are
/// written back when the card closes.
/// </summary>
public class PlayerInfoPanel : SceneComponent
{
    public UIImage countryImg;
    public UIText nameText, scoreText, activeTimeText;
    public SceneObject fb;
    public UIText worldRankRecordText, countryRankRecordText, levelText;
    public Player player;
    public SceneObject[] editBtns = Array.Empty<SceneObject>();
    public Transform rootCountryItems;
    /// <summary>
    /// Pending country, compared with Prefs when the card closes; null counts as unchanged.
    /// </summary>
    public string country;
    public new string name;

    /// <summary>
    /// Clones the first country item until there is one per flag, so the container must already
    /// hold a child to copy.
    /// </summary>
    public void Init()
    {
        var flags = SchoolUpgradeController.instance?.countriesSprites ?? Array.Empty<Texture>();
        if (rootCountryItems == null || rootCountryItems.childCount == 0) return;
        var first = rootCountryItems.GetChild(0).sceneObject;
        while (rootCountryItems.childCount < flags.Length) SceneObject.Instantiate(first, rootCountryItems);
        for (int i = 0; i < rootCountryItems.childCount; i++) rootCountryItems.GetChild(i).sceneObject.GetComponent<CountryItem>()?.UpdateUi();
    }

    public void ShowMyInfo()
    {
        if (OnlineController.player != null) ShowPlayerInfo(OnlineController.player, true);
    }

    public void ShowPlayerInfo(Player player, bool profile)
    {
        var popup = GetComponent<Popup>();
        if (popup != null) popup.Show(); else sceneObject.SetActive(true);
        this.player = player;
        activeTimeText?.sceneObject.SetActive(!profile);
        fb?.SetActive(profile);
        foreach (var b in editBtns) b?.SetActive(profile);
        // Reloading on each show makes a card closed without edits compare equal to Prefs, so
        // nothing is saved or sent.
        if (OnlineController.player != null) { country = Prefs.Country; name = Prefs.Name; }

        var hub = SchoolUpgradeController.instance;
        var c = RankColor;
        nameText.text = NameLine(player.name);
        var level = Utils.GetRankingFormat(player.level);
        if (profile && OnlineController.setting != null) level += " / " + Utils.GetRankingFormat(OnlineController.setting.totalLevel);
        levelText.text = "Level: " + CUtils.RichColoredText(level, c);
        scoreText.text = "Score: " + CUtils.RichColoredText(Utils.GetRankingFormat(player.score), c);
        worldRankRecordText.text = "World Rank Record: " + CUtils.RichColoredText("#" + player.worldRankRecord.ToString(CultureInfo.InvariantCulture), c);
        countryRankRecordText.text = "Country Rank Record: " + CUtils.RichColoredText("#" + player.countryRankRecord.ToString(CultureInfo.InvariantCulture), c);
        countryImg.sprite = hub?.GetCountrySprite(player.country);
        if (activeTimeText != null) activeTimeText.text = "Active: " + ActiveText(player);
    }

    /// <summary>"Name: " and the name in the highlight colour; the name's own characters never act as markup.</summary>
    public static string NameLine(string name) => "Name: " + CUtils.RichColoredText(RichText.Escape(name ?? ""), RankColor);

    static Color RankColor => SchoolUpgradeController.instance?.rankColor ?? Color.white;

    static string ActiveText(Player p)
    {
        bool own = p.userId != null && p.userId == Prefs.UserId;
        TimeSpan span = TimeSpan.Zero;
        // The single & runs both parses, so today and stamp are both assigned before the
        // subtraction; && could skip the second.
        bool known = TryParse(p.today, out var today) & TryParse(p.timestamp, out var stamp);
        if (known) span = today - stamp;
        // Unreadable times and negative spans also read as Now. Past this point the span is at
        // least two minutes, and 30 days and 1 hour is capped to "30d ago".
        if (own || (known && span.TotalMinutes < 2) || !known)
        {
            var a = SchoolUpgradeController.instance?.colorActive ?? Color.white;
            return "<color=#" + Hex(a.r) + Hex(a.g) + Hex(a.b) + ">Now</color>";
        }
        return (span.TotalDays > 30 ? "30d" : SchoolUpgradeController.instance?.FormatTimeAgo(span)) + " ago";
    }

    /// <summary>
    /// Turns null, empty text or a FormatException from ParseDt into false; other exceptions still
    /// reach the caller.
    /// </summary>
    static bool TryParse(string s, out DateTime dt)
    {
        dt = default;
        if (string.IsNullOrEmpty(s)) return false;
        try { dt = OnlineController.ParseDt(s); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// Scales a 0 to 1 channel to two hex digits: 0.5 gives 127.5, rounds to 128 and prints 80. The
    /// clamp keeps out-of-range channels at two digits.
    /// </summary>
    static string Hex(float ch) => ((int)Math.Clamp(Math.Round(ch * 255.0, MidpointRounding.AwayFromZero), 0, 255)).ToString("X2", CultureInfo.InvariantCulture);

    protected override void OnDisable()
    {
        // ShowPlayerInfo activates fb for the profile alone, so its flag tells here whether the
        // closing card was the editable one.
        if (fb == null || !fb.activeSelf || OnlineController.player == null) return;
        bool countryChanged = country != null && country != Prefs.Country;
        bool nameChanged = name != null && name != Prefs.Name;
        if (countryChanged)
        {
            Prefs.Country = country;
            // The old record belongs to another country's ranking, so the world record replaces it
            // before UpdateGame runs; PlayerItem lowers it when a better country position turns
            // up.
            OnlineController.player.countryRankRecord = OnlineController.player.worldRankRecord;
        }
        if (nameChanged) Prefs.Name = name;
        if (!countryChanged && !nameChanged) return;
        OnlineController.instance?.UpdateGame();
        var panel = SchoolUpgradeController.instance?.rankingPanel;
        if (panel != null && !panel.IsDestroyed && panel.sceneObject.activeInHierarchy && panel.tabIndex is 0 or 1) panel.Refresh();
    }
}
