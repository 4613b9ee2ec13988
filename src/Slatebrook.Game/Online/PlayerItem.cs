/*
 * Draws one player in a ranking row and notices when the position shown beats that player's stored
 * record. UpdateUi works out the position from the row's place among its siblings and the current
 * page, so rows must stay in ranking order. It writes a better position into the Player object and
 * sets rankChanged. Click opens the card and, if that flag is set, passes the records on through
 * OnlineController.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.UI;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Online;

/// <summary>One ranking row: position or medal, flag, name (drawn literally) and score. A tap opens the card.</summary>
public class PlayerItem : SceneComponent
{
    public UIText nameText, scoreText, rankingText;
    public UIImage flagImg;
    public Player player;
    public UIImage topRankImg;
    public Texture[] topRankSprites = Array.Empty<Texture>();
    /// <summary>Row backgrounds: 0 the own row, 1 the others.</summary>
    public Texture[] bgSprites = Array.Empty<Texture>();
    public UIImage bgImg;
    public bool rankChanged;

    RankingPanel Panel => GetComponentInParent<RankingList>()?.rankingPanel ?? SchoolUpgradeController.instance?.rankingPanel;

    public void UpdateUi(Player player)
    {
        var panel = Panel;
        // Sibling index 4 on page 3 with a page size of 100 gives 4 + 200 + 1 = 205. Without a
        // panel, page 1 is assumed.
        int position = transform.GetSiblingIndex() + Config.pageSize * ((panel?.Page ?? 1) - 1) + 1;
        sceneObject.SetActive(true);
        rankingText.text = Utils.GetRankingFormat(position) + ".";
        this.player = player;
        flagImg.sprite = SchoolUpgradeController.instance?.GetCountrySprite(player.country);
        nameText.richText = false; // a name is what the player typed, never markup
        nameText.text = player.name ?? "";
        scoreText.text = Utils.GetRankingFormat(player.score);

        // Rows are reused for other players, so a flag left from the previous one must not
        // survive.
        rankChanged = false;
        // Tab 1, or no panel, compares with the world record; other tabs use the country record.
        // Lower is better, and an equal position changes nothing.
        bool world = panel == null || panel.tabIndex == 1;
        if (world && position < player.worldRankRecord) { player.worldRankRecord = position; rankChanged = true; }
        if (!world && position < player.countryRankRecord) { player.countryRankRecord = position; rankChanged = true; }

        bool own = player.userId != null && player.userId == Prefs.UserId;
        if (bgImg != null && bgSprites.Length > 1) bgImg.sprite = bgSprites[own ? 0 : 1];

        bool medal = position >= 1 && position <= 3 && topRankSprites.Length >= 3;
        rankingText.sceneObject.SetActive(!medal);
        if (topRankImg != null)
        {
            topRankImg.sceneObject.SetActive(medal);
            if (medal) topRankImg.sprite = topRankSprites[position - 1];
        }
    }

    public void Click()
    {
        if (player == null) return;
        SchoolUpgradeController.instance?.playerInfoPanel?.ShowPlayerInfo(player, false);
        if (!rankChanged) return;
        // The row may hold a different Player object than OnlineController.player, so the own
        // records are copied across.
        if (player.userId != null && player.userId == Prefs.UserId && OnlineController.player != null)
        {
            OnlineController.player.worldRankRecord = player.worldRankRecord;
            OnlineController.player.countryRankRecord = player.countryRankRecord;
        }
        OnlineController.instance?.UpdatePlayerRank(player.userId, player.worldRankRecord, player.countryRankRecord);
    }
}
