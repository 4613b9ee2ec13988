using System.Globalization;
using System.Numerics;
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
/// The home scene's hub on the school model: turns the school under the finger, keeps the floating price labels,
/// buys part upgrades with apples, and offers the ranking and profile screens two time formats and a flag lookup.
/// </summary>
public class SchoolUpgradeController : SceneComponent
{
    public Transform cam;
    public Transform upgradeParticles;
    public UIRect[] itemsUI = Array.Empty<UIRect>();
    public StoreUpgradesCollectionSettings collection;
    public readonly SceneEvent onInitialize = new();
    public WalletManager walletManager;
    public Transform expPool;
    public UIRect startStar, targetStar;
    public ProgressionBarController progression;
    public float length = 2f;
    public float distance = 14f;
    public Vector3 targetSpeed, prevPos, speed;
    public bool presssed;
    public bool locked;
    public bool isUpgrading;
    public UIText levelText;
    public CanvasScreen rateGame;
    public RankingPanel rankingPanel;
    public PlayerInfoPanel playerInfoPanel;
    public NetworkInfoPanel networkInfoPanel;
    public Popup countrySelect;
    public Texture[] countriesSprites = Array.Empty<Texture>();
    public static SchoolUpgradeController instance;
    public Color colorItemMe, rankColor, colorSelect, colorNotSelect, colorActive;

    /// <summary>The labels are overlay UI: each follows a point this far above its placed part, seen through this camera.</summary>
    public Camera labelCamera;
    public Vector3 labelOffset = new(0, 2.4f, 0);
    /// <summary>
    /// Overlay UI whose shown children no label may pass under (the home's column of round buttons): a label that
    /// would, slides left until it clears them, so it stays readable and tappable.
    /// </summary>
    public UIRect labelKeepOut;
    public const float KEEP_OUT_GAP = 12f;

    public const float UPGRADE_LOCK = 2f;
    public const float PROGRESS_PER_UPGRADE = 20f;
    public const float LABEL_TIME = 0.3f;
    public const float LABELS_TIME = 0.4f;
    public const float DRAG_THRESHOLD = 5f;
    static readonly Vector3 NoPosition = new(-1, -1, -1);

    static SchoolUpgradeController() => World.Resetting += () => instance = null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        instance = this;
        rankingPanel?.Init();
        playerInfoPanel?.Init();
        if (levelText != null && OnlineController.player != null)
            levelText.text = "Level " + (Prefs.Level + 1).ToString(CultureInfo.InvariantCulture);
        onInitialize.Invoke();
        if (rateGame != null && !CUtils.IsGameRated) rateGame.Open();
    }

    protected override void Update()
    {
        UpdateItemsUIs();
        if (locked || (rateGame != null && rateGame.sceneObject.activeInHierarchy)) return;

        var p = Input.mousePosition;
        var pointer = new Vector3(p.X, p.Y, 0);
        if (Input.touchCount > 0 && pointer == Vector3.Zero) return;

        if (Input.GetMouseButtonDown(0)) { presssed = true; prevPos = NoPosition; }
        else if (Input.GetMouseButtonUp(0)) { presssed = false; prevPos = NoPosition; }

        if (presssed)
        {
            if (prevPos != NoPosition && Vector3.Distance(prevPos, pointer) > DRAG_THRESHOLD)
            {
                speed = prevPos - pointer;
                transform.DOKill();
                float angle = (prevPos - pointer).Length() * 0.1f * (pointer.X > prevPos.X ? -1 : 1);
                Turn(angle);
                targetSpeed = speed.LengthSquared() > 0 ? Vector3.Normalize(speed) * length : Vector3.Zero;
            }
            else speed = Vector3.Zero;
            prevPos = pointer;
        }
        else if (speed.Length() > 0)
        {
            Turn(speed.Length() * 0.2f * (speed.X > 0 ? 1 : -1));
            speed = Vector3.Lerp(speed, targetSpeed, Math.Clamp(2 * Time.deltaTime, 0, 1));
        }
    }

    void Turn(float degrees)
    {
        var e = transform.localEulerAngles;
        e.Y += degrees;
        transform.localEulerAngles = e;
    }

    public void UpdateItemsUIs()
    {
        // Until this scene has placed the collection its arrays belong to an earlier scene.
        if (collection == null || !Placed()) return;
        for (int i = 0; i < itemsUI.Length; i++)
        {
            var label = itemsUI[i];
            if (label == null) continue;
            label.localRotation = Quaternion.Identity; // overlay UI already faces the camera
            bool near = true;
            var part = i < collection.currentItems.Length ? collection.currentItems[i] : null;
            if (part != null && !part.IsDestroyed && cam != null)
            {
                var anchor = part.transform.position + labelOffset;
                near = Vector3.Distance(anchor, cam.position) < distance;
                if (labelCamera != null) label.position = new Vector3(KeepOut(label, ScreenSpace.WorldToScreen(labelCamera, anchor)), 0);
            }
            bool show = i < collection.currentUpgradeLevels.Length && collection.GetNextUpgrade(i, out _) && near;
            Track(i, show, part != null && !part.IsDestroyed && cam != null ? Vector3.Distance(part.transform.position, cam.position) : 0);
            if (label.childCount > 2 && label.GetChild(2).sceneObject.GetComponentInChildren<UIText>(true) is { } price)
                ShowPrice(i, price, i < collection.currentUpgradeLevels.Length ? collection.GetPriceUpgrade(i) : NoPrice);
        }
        SeparateLabels();
        for (int i = 0; i < itemsUI.Length; i++)
            if (itemsUI[i] != null) SetActive(itemsUI[i].sceneObject, labelShown[i]);
    }

    public const float LABEL_GAP = 6f;
    const int SEPARATE_PASSES = 4;
    bool[] labelShown = Array.Empty<bool>();
    float[] labelDepth = Array.Empty<float>();

    void Track(int i, bool shown, float depth)
    {
        if (labelShown.Length != itemsUI.Length) { labelShown = new bool[itemsUI.Length]; labelDepth = new float[itemsUI.Length]; }
        labelShown[i] = shown;
        labelDepth[i] = depth;
    }

    /// <summary>
    /// Parts seen one behind the other put their labels on top of each other: the label of the nearer part stays,
    /// the farther one moves up or down clear of it (and left of the button column again). One still touching
    /// after that is hidden until the school turns on.
    /// </summary>
    void SeparateLabels()
    {
        for (int pass = 0; pass <= SEPARATE_PASSES; pass++)
        {
            bool moved = false;
            for (int a = 0; a < itemsUI.Length; a++)
                for (int b = a + 1; b < itemsUI.Length; b++)
                {
                    if (!labelShown[a] || !labelShown[b] || itemsUI[a] == null || itemsUI[b] == null) continue;
                    bool aFar = labelDepth[a] > labelDepth[b];
                    var far = aFar ? itemsUI[a] : itemsUI[b];
                    var near = aFar ? itemsUI[b] : itemsUI[a];
                    var f = CanvasBounds(far);
                    var n = CanvasBounds(near);
                    if (!(f.x < n.xMax + LABEL_GAP && n.x < f.xMax + LABEL_GAP && f.y < n.yMax + LABEL_GAP && n.y < f.yMax + LABEL_GAP)) continue;
                    if (pass == SEPARATE_PASSES)
                    {
                        labelShown[aFar ? a : b] = false;
                        continue;
                    }
                    var p = far.position;
                    p.Y += f.y + f.height / 2 >= n.y + n.height / 2 ? n.yMax + LABEL_GAP - f.y : n.y - LABEL_GAP - f.yMax;
                    far.position = new Vector3(KeepOut(far, new Vector2(p.X, p.Y)), 0);
                    moved = true;
                }
            if (!moved) return;
        }
    }

    /// <summary>How far a label's pointer hangs below it, in the label's units.</summary>
    public const float POINTER_DROP = 46f;

    /// <summary>The label's full-size rectangle with its pointer, in canvas units (its scale-in tween left out).</summary>
    static Rect CanvasBounds(UIRect label)
    {
        var r = label.rect;
        float s = label.parent != null ? Vector3.TransformNormal(Vector3.UnitX, label.parent.localToWorldMatrix).Length() : 1;
        var at = label.position;
        return new Rect(at.X + r.x * s, at.Y + (r.y - POINTER_DROP) * s, r.width * s, (r.height + POINTER_DROP) * s);
    }

    // What each label was last given, so a price's text is made only when the price changes, not every frame.
    int[] shownPrices = Array.Empty<int>();
    string[] shownTexts = Array.Empty<string>();
    const int NoPrice = int.MinValue;

    void ShowPrice(int i, UIText label, int price)
    {
        if (shownPrices.Length != itemsUI.Length) { shownPrices = new int[itemsUI.Length]; shownTexts = new string[itemsUI.Length]; }
        if (shownTexts[i] != null && shownPrices[i] == price && ReferenceEquals(label.text, shownTexts[i])) return;
        shownPrices[i] = price;
        label.text = shownTexts[i] = price == NoPrice ? "" : price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The label's canvas point moved left of every shown child of <see cref="labelKeepOut"/> it would overlap.</summary>
    Vector2 KeepOut(UIRect label, Vector2 at)
    {
        if (labelKeepOut == null) return at;
        var r = label.rect;
        Span<Vector3> c = stackalloc Vector3[4];
        for (int k = 0; k < labelKeepOut.childCount; k++)
        {
            if (labelKeepOut.GetChild(k) is not UIRect b || !b.sceneObject.activeInHierarchy) continue;
            b.GetWorldCorners(c);
            float xMin = c[0].X - KEEP_OUT_GAP, xMax = c[2].X + KEEP_OUT_GAP, yMin = c[0].Y, yMax = c[2].Y;
            if (at.X + r.x < xMax && xMin < at.X + r.xMax && at.Y + r.y < yMax && yMin < at.Y + r.yMax) at.X = xMin - r.xMax;
        }
        return at;
    }

    bool Placed()
    {
        foreach (var p in collection.currentItems) if (p != null && !p.IsDestroyed) return true;
        return false;
    }

    public void SetActive(SceneObject item, bool active)
    {
        if (item == null) return;
        if (active && !item.activeSelf)
        {
            item.transform.DOKill();
            item.SetActive(true);
            item.transform.localScale = Vector3.One;
            item.transform.DOScale(0f, LABEL_TIME).From();
        }
        else if (!active && item.activeSelf && !hiding.Contains(item)) Hide(item);
        else if (active && hiding.Contains(item))
        {
            // Shown again while shrinking away: grow back instead of vanishing.
            hiding.Remove(item);
            item.transform.DOKill();
            item.transform.DOScale(1f, LABEL_TIME);
        }
    }

    // Apart from SetActive: its closure would be made on every call, and the labels are set every frame.
    void Hide(SceneObject item)
    {
        hiding.Add(item);
        item.transform.DOKill();
        item.transform.DOScale(0f, LABEL_TIME).OnComplete(() =>
        {
            hiding.Remove(item);
            if (!item.IsDestroyed) item.SetActive(false);
        });
    }

    readonly HashSet<SceneObject> hiding = new();

    public void InitializeInstances(Transform parent) => collection.InitializeInstances(parent);

    public void SetLock(bool value) => locked = value;

    public void HideUis()
    {
        foreach (var l in itemsUI) l?.DOScale(0f, LABELS_TIME);
    }

    public void ShowUis()
    {
        foreach (var l in itemsUI)
        {
            if (l == null) continue;
            l.localScale = Vector3.One;
            l.DOScale(0f, LABELS_TIME).From();
        }
    }

    public void BuyItem(int itemIndex)
    {
        if (!collection.Upgradable(itemIndex) || isUpgrading) return;
        isUpgrading = true;
        int price = collection.GetPriceUpgrade(itemIndex);
        collection.UpgradeItem(itemIndex);
        Prefs.Apple -= price;
        walletManager?.UpdateUi();
        GameSounds.Play(GameSound.Purchase);
        if (walletManager != null && expPool != null && targetStar != null && itemIndex < itemsUI.Length && itemsUI[itemIndex] != null)
            walletManager.PlayCashedAppleGen(LabelWorldPoint(itemIndex), targetStar, expPool, false, false);
        if (upgradeParticles != null && itemIndex < upgradeParticles.childCount && upgradeParticles.GetChild(itemIndex).childCount > 0)
        {
            var fx = upgradeParticles.GetChild(itemIndex).GetChild(0).sceneObject.GetComponent<ParticleEffect>();
            fx?.Play();
        }
        Prefs.SchoolUpgradeProgress += PROGRESS_PER_UPGRADE;
        PurchaseWriteBack.AfterPurchase();
        Timer.Schedule(this, UPGRADE_LOCK, () =>
        {
            progression?.UpdateUi();
            isUpgrading = false;
        });
    }

    /// <summary>
    /// The flight starts at the label, taken as a point of the flying icons' 3D world: the point of the icons'
    /// camera under the label.
    /// </summary>
    Transform LabelWorldPoint(int i)
    {
        if (flightStart == null || flightStart.IsDestroyed) flightStart = new SceneObject("UpgradeFlightStart", transform).transform;
        var screen = new Vector2(itemsUI[i].position.X, itemsUI[i].position.Y);
        flightStart.position = ScreenSpace.ScreenToWorld(walletManager.applesCamera, screen, WalletManager.APPLE_DEPTH);
        return flightStart;
    }

    Transform flightStart;

    public string FormatTimeAgo(TimeSpan delta) => delta.TotalMinutes < 2 ? "Now" : FormatTimeRemaining(delta);

    public string FormatTimeRemaining(TimeSpan delta)
    {
        var c = CultureInfo.InvariantCulture;
        if (delta.Days >= 1 && delta.Hours > 0) return delta.ToString(@"d\d\ h\h", c);
        if (delta.Days >= 1) return delta.ToString(@"d\d", c);
        if (delta.Hours >= 1 && delta.Minutes > 0) return delta.ToString(@"h\h\ m\m", c);
        if (delta.Hours >= 1) return delta.ToString(@"h\h", c);
        return delta.ToString(@"m\m", c);
    }

    public Texture GetCountrySprite(string country)
    {
        if (countriesSprites == null || countriesSprites.Length == 0) return null;
        if (country != null)
            foreach (var f in countriesSprites)
                if (f != null && f.name == country) return f;
        return countriesSprites[0];
    }
}
