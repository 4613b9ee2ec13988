/*
 * Drives one shop entry from stored choice and ownership. UpdateUi reads both into itemState,
 * selected and locked, and the click handling then acts on those cached values, so it must run
 * before the first click and after outside changes. A locked entry with review on goes through the
 * shop's preview: ShowReview stores it as chosen, then ConfirmBuy pays or Revert puts the old
 * choice back. Other clicks go straight to ConfirmBuy.
 */
using System.Globalization;
using Slatebrook.Engine;
using Slatebrook.Game.UI;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.Economy;

/// <summary>
/// One shop entry: its icon and the control for its state (apple price, video button, equip button, or the chosen overlay).
/// K, the chosen-id key, is the shop id, or the item's own id in the id-less shop; ownership is "lock_" + shop id + item id.
/// </summary>
public class StoreItemUIController : SceneComponent
{
    public UIGraphic[] coloredGraphics = Array.Empty<UIGraphic>();
    public Button interactionButton;
    public UIImage icon;
    public SceneObject buyUICurrency;
    public SceneObject equipUI;
    public SceneObject equipedOverlay;
    public SceneObject buyWithRV;
    public readonly SceneEvent onUpdatedEvent = new();
    public readonly SceneEvent onConfirmEvent = new();
    public readonly SceneEvent onRevertEvent = new();
    public bool unusable;
    public ShopController shopController;
    /// <summary>
    /// The choice stored before the preview, kept for Revert.
    /// </summary>
    public string currentState;
    public bool review = true;
    public SceneObject purchasableBadge;
    public StoreItemSettings storeItem;
    public string id = "";
    public string itemState;
    public bool selected, locked;

    public const float OVERLAY_ALPHA = 0.3f;

    string ItemId => storeItem?.Id ?? "";
    string Key => string.IsNullOrEmpty(id) ? ItemId : id;
    /// <summary>
    /// With shop id "hat" and item "3", the choice is kept under "hat" and ownership under "hat3";
    /// without a shop id both use "3".
    /// </summary>
    string OwnershipId => (id ?? "") + ItemId;
    bool IsVideo => storeItem != null && storeItem.Price == -1;

    public bool PurchasableBadgeShown => purchasableBadge != null && purchasableBadge.activeSelf;

    public void UpdateUi()
    {
        if (storeItem == null) return;
        if (icon != null) icon.sprite = storeItem.Icon;
        itemState = Utils.GetShopItemId(Key);
        // A shop with an id holds one chosen item, so ids are compared; in the id-less shop any
        // stored value under the item's own key means chosen.
        selected = string.IsNullOrEmpty(id) ? !string.IsNullOrEmpty(itemState) : itemState == ItemId;
        locked = Utils.IsLockedShopItem(OwnershipId);

        Show(buyUICurrency, !selected && locked && !IsVideo);
        if (buyUICurrency != null && buyUICurrency.transform.childCount > 0
            && buyUICurrency.transform.GetChild(0).sceneObject.GetComponentInChildren<UIText>(true) is { } priceText)
            priceText.text = storeItem.Price.ToString(CultureInfo.InvariantCulture);
        Show(buyWithRV, !selected && locked && IsVideo);
        Show(equipedOverlay, selected);
        if (equipedOverlay != null && equipedOverlay.GetComponent<UIImage>() is { } overlay) Utils.SetAlpha(overlay, OVERLAY_ALPHA);
        Show(equipUI, !selected && !locked);
        // Ignores selected, so the badge can stay on during a preview. A video entry needs no
        // apples.
        Show(purchasableBadge, locked && (IsVideo || Prefs.Apple >= storeItem.Price));
    }

    static void Show(SceneObject o, bool on) { if (o != null && o.activeSelf != on) o.SetActive(on); }

    /// <summary>Writes this entry as chosen, or takes it off when it is an unusable entry that is already chosen.</summary>
    void Choose()
    {
        // Relies on itemState from the last UpdateUi; an empty id is stored to mean nothing
        // chosen.
        bool takeOff = unusable && itemState == ItemId;
        Utils.SetShopItemId(Key, takeOff ? "" : ItemId);
        onUpdatedEvent.Invoke();
    }

    public void Click()
    {
        if (locked && review) { shopController?.Review(this); return; }
        if (!ConfirmBuy()) shopController?.ShowPurchaseFailed();
    }

    public bool ConfirmBuy()
    {
        if (!locked) Choose();
        else if (IsVideo)
        {
            buyWithRV?.GetComponent<RVController>()?.TryGetReward();
        }
        else
        {
            // Checked before anything changes, so a refusal leaves apples and ownership alone.
            // Having exactly the price is enough.
            if (Prefs.Apple < storeItem.Price) return false;
            Prefs.Apple -= storeItem.Price;
            WalletManager.Singleton?.UpdateUi();
            // Only unlocks; in the preview flow ShowReview has already stored the choice.
            Utils.UnlockShopItem(OwnershipId);
            GameSounds.Play(GameSound.Purchase);
            PurchaseWriteBack.AfterPurchase();
        }
        UpdateUi();
        return true;
    }

    /// <summary>
    /// Unlocks and chooses the entry without checking or taking apples, so call it only once the
    /// reward is earned.
    /// </summary>
    public void BuyWithRV()
    {
        Utils.UnlockShopItem(OwnershipId);
        Utils.SetShopItemId(Key, ItemId);
        if (!review) onUpdatedEvent.Invoke();
        UpdateUi();
        GameSounds.Play(GameSound.Purchase);
        PurchaseWriteBack.AfterPurchase();
    }

    public void ShowReview()
    {
        // Must come before Choose, which overwrites the stored choice.
        currentState = itemState;
        Choose();
    }

    public void Revert()
    {
        Utils.SetShopItemId(Key, currentState ?? "");
        // Unusable entries announce the return as an ordinary update, so their onUpdatedEvent
        // listeners have to handle both directions.
        if (unusable) onUpdatedEvent.Invoke();
        else onRevertEvent.Invoke();
    }
}
