/*
 * Runs one shop view and the purchase panel beside it. OpenShop and CloseShop slide the camera's
 * rect and swap two sets of scene objects, with isOpenning telling the delayed half whether it
 * still applies. In the preview flow an entry calls Review, which records it in reviewItem; the
 * confirmation panel reads its price from there and sends the player's answer back through Buy or
 * Revert. The entries do the storing and paying themselves, while this controller raises the
 * events and shows the failure message.
 */
using Slatebrook.Engine;
using Slatebrook.Game.UI;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI.Screens;
using Slatebrook.Game.UI.Inert;

namespace Slatebrook.Game.Economy;

/// <summary>
/// A shop view that slides in from the right on its own camera, keeps its entries current, and runs the
/// preview-and-confirm flow.
/// </summary>
public class ShopController : SceneComponent
{
    public Camera cam;
    public readonly SceneEvent OnOpenShop = new();
    public readonly SceneEvent OnCloseShop = new();
    public List<StoreItemUIController> items = new();
    public readonly SceneEvent onUpdatedUiEvent = new();
    public SceneObject badge;
    /// <summary>
    /// Shown as soon as the shop opens and hidden once the closing slide is over; schoolObjs are
    /// switched the opposite way.
    /// </summary>
    public List<SceneObject> objs = new();
    public List<SceneObject> schoolObjs = new();
    public readonly SceneEvent onReview = new();
    public readonly SceneEvent onRevert = new();
    public readonly SceneEvent onConfirm = new();
    public ShopConfirmBuyingController buyingController;
    public float transitionTime = 0.4f;
    public SchoolUpgradeController upgradeController;
    public StoreItemUIController reviewItem;
    public string id = "";
    /// <summary>
    /// Holds the latest request, not the state of the slide: it turns true when opening starts and
    /// false when closing starts.
    /// </summary>
    public bool isOpenning;

    /// <summary>Where a failed purchase says so; the words are ours to choose.</summary>
    public UIText purchaseFailedText;
    public const string NOT_ENOUGH_APPLES = "Not enough apples";
    public const float MESSAGE_TIME = 1.6f;
    /// <summary>
    /// Number of the latest failure message; a hide timer acts only if its own number still
    /// matches.
    /// </summary>
    int messageSerial;

    public void Initialize() => UpdateUi();

    public void UpdateUi()
    {
        // The shop's id goes to the entries first, because their storage keys are built from it
        // and UpdateUi reads through those keys.
        foreach (var item in items) if (item != null) item.id = id;
        bool any = false;
        foreach (var item in items)
        {
            if (item == null) continue;
            item.UpdateUi();
            // One entry with its badge showing is enough to light the shop's own badge.
            any |= item.PurchasableBadgeShown;
        }
        onUpdatedUiEvent.Invoke();
        if (badge != null && badge.activeSelf != any) badge.SetActive(any);
    }

    /// <summary>
    /// Picks the owner for timers: the game manager while it is alive, otherwise the given
    /// component.
    /// </summary>
    static SceneComponent Host(SceneComponent fallback) =>
        GameManager.instance != null && !GameManager.instance.IsDestroyed ? GameManager.instance : fallback;

    public void OpenShop()
    {
        // The shop stays shut while a school upgrade is running.
        if (upgradeController != null && upgradeController.isUpgrading) return;
        isOpenning = true;
        OnOpenShop.Invoke();
        cam?.DORect(new Rect(0, 0, 1, 1), transitionTime);
        foreach (var o in objs) o?.SetActive(true);
        Timer.Schedule(Host(this), transitionTime, () =>
        {
            // The school is hidden only after the slide, since it remains in view until then. If
            // CloseShop ran in the meantime the flag is false and the school stays visible.
            if (isOpenning) foreach (var o in schoolObjs) o?.SetActive(false);
        });
    }

    public void CloseShop()
    {
        isOpenning = false;
        OnCloseShop.Invoke();
        cam?.DORect(new Rect(1, 0, 1, 1), transitionTime);
        // The school must be back before the view slides away and uncovers it; the shop's objects
        // go only afterwards, unless it was reopened.
        foreach (var o in schoolObjs) o?.SetActive(true);
        Timer.Schedule(Host(this), transitionTime, () =>
        {
            if (!isOpenning) foreach (var o in objs) o?.SetActive(false);
        });
    }

    public void Review(StoreItemUIController item)
    {
        // The panel fills itself from shopController.reviewItem when enabled, so both links are
        // set before onReview is raised.
        if (buyingController != null) buyingController.shopController = this;
        reviewItem = item;
        item.ShowReview();
        onReview.Invoke();
    }

    public void Revert()
    {
        reviewItem?.Revert();
        onRevert.Invoke();
    }

    public void Buy()
    {
        if (reviewItem == null) return;
        // ConfirmBuy is false only when the apples fall short. For a locked video entry it returns
        // true once the reward has been requested, so true does not prove ownership.
        if (reviewItem.ConfirmBuy())
        {
            onConfirm.Invoke();
            reviewItem.onConfirmEvent.Invoke();
        }
        else ShowPurchaseFailed();
    }

    /// <summary>Tells the player in words that the apples do not reach; the preview stays.</summary>
    public void ShowPurchaseFailed()
    {
        GameSounds.Play(GameSound.Wrong);
        if (purchaseFailedText == null) return;
        // With failures at 0 s and 1 s, the first timer fires at 1.6 s, finds number 1 against 2
        // and does nothing; the second hides the text at 2.6 s.
        int serial = ++messageSerial;
        purchaseFailedText.text = NOT_ENOUGH_APPLES;
        var o = purchaseFailedText.sceneObject;
        o.SetActive(true);
        // Stops a punch still running and resets the scale, so the new punch does not start from a
        // half-finished size.
        o.transform.DOKill();
        o.transform.localScale = System.Numerics.Vector3.One;
        o.transform.DOPunchScale(new System.Numerics.Vector3(0.15f), 0.3f);
        Timer.Schedule(Host(this), MESSAGE_TIME, () =>
        {
            if (serial == messageSerial && !o.IsDestroyed) o.SetActive(false);
        });
    }
}

/// <summary>The confirmation panel of a preview: price or video, and "Buy it" or "Watch it".</summary>
public class ShopConfirmBuyingController : SceneComponent
{
    public ShopController shopController;
    public SceneObject free;
    public SceneObject price;
    public UIText priceText;
    public UIText buyBtnText;

    public const string BUY_IT = "Buy it";
    public const string WATCH_IT = "Watch it";

    /// <summary>
    /// Enabling is what fills the panel; if the previewed entry changes while it is open, Refresh
    /// has to be called.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>Fills the panel from the entry being previewed.</summary>
    public void Refresh()
    {
        var item = shopController?.reviewItem?.storeItem;
        if (item == null) return;
        // A price of -1 marks a video entry. The text below then becomes "-1", but the price
        // object has just been hidden.
        bool video = item.Price == -1;
        free?.SetActive(video);
        price?.SetActive(!video);
        if (priceText != null) priceText.text = item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (buyBtnText != null) buyBtnText.text = video ? WATCH_IT : BUY_IT;
    }

    public void Revert() => shopController?.Revert();
    public void Confirm() => shopController?.Buy();
}

/// <summary>A purchase panel for apples or a video. Its operations have no effect.</summary>
public class StorePurchaseController : SceneComponent
{
    public UIText priceTag;
    public Button buyButton, cancelButton;
    public SceneObject RVIcon;
    public RVController rvController;
    public readonly SceneEvent onOpen = new();
    public readonly SceneEvent onClose = new();
    public readonly SerializableBoolEvent purchaseResult = new();
    public StoreItemCollectionSettings collection;
    public string id;
    public int price;

    public void SetUpRVPurchase(StoreItemCollectionSettings collection, string id, Action<bool> callback) { }
    public void SetUpCurrencyPurchase(int price, Action<bool> callback) { }
    public void BuyItem() { }
    public void BuyWithCurrency() { }
    public void BuyWithRV() { }
    public void GainItem() { }
    public void SkippedReward() { }
    public void Cancel() { }
}
