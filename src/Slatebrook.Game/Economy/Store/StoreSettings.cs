using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;

namespace Slatebrook.Game.Economy.Store;

public enum StoreItemState { AVAILABLE = 0, PURCHASED = 1, EQUIPED = 2 }

/// <summary>One purchasable thing: a scene-object template, or a <see cref="TeacherSkinSettings"/>.</summary>
public class ItemSettings : SettingsAsset
{
    public string id;
    public object itemObject;

    public string Id => id;
    public object Object => itemObject;
    public SceneObject Template => itemObject as SceneObject;
}

/// <summary>One shop entry. A price of -1 means the entry is paid for with a rewarded video.</summary>
public class StoreItemSettings : SettingsAsset
{
    public bool guarenteePurchase;
    public int price;
    public Texture icon;
    public ItemSettings item;

    public int Price => price;
    public Texture Icon => icon;
    public ItemSettings Item { get => item; set => item = value; }
    public string Id => item?.Id;
}

public class StoreItemCollectionSettings : SettingsAsset
{
    public StoreItemSettings[] items = Array.Empty<StoreItemSettings>();
}

/// <summary>Classroom items: placed when owned and chosen.</summary>
public class StoreClassItemCollectionSettings : SettingsAsset
{
    public StoreItemSettings[] items = Array.Empty<StoreItemSettings>();
    public SceneObject[] currentItems = Array.Empty<SceneObject>();
    public Transform origin;

    /// <summary>True when this item has a chosen id stored under its own id (the id-less shop keys by item).</summary>
    public bool Selected(string id) => !string.IsNullOrEmpty(Utils.GetShopItemId(id));

    public void InitializeInstances(Transform assetsParent)
    {
        origin = assetsParent;
        currentItems = new SceneObject[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var id = items[i].Id;
            if (Utils.IsLockedShopItem(id) || !Selected(id)) continue;
            var template = items[i].Item?.Template;
            if (template == null) continue;
            var o = SceneObject.Instantiate(template, assetsParent);
            currentItems[i] = o;
            o.SetActive(true);
        }
    }

    /// <summary>Places (if needed) and shows or hides every entry with this id; ownership is the shop's business.</summary>
    public void AquireItem(string id)
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].Id != id) continue;
            if (currentItems[i] == null || currentItems[i].IsDestroyed)
            {
                var template = items[i].Item?.Template;
                if (template == null) continue;
                currentItems[i] = SceneObject.Instantiate(template, origin);
            }
            var o = currentItems[i];
            if (Selected(id))
            {
                o.SetActive(true);
                o.transform.localScale = System.Numerics.Vector3.One;
                o.transform.DOScale(0f, 0.3f).From();
            }
            else
            {
                o.transform.DOScale(0f, 0.3f).OnComplete(() => { if (!o.IsDestroyed) o.SetActive(false); });
            }
        }
    }
}

/// <summary>One upgradable part: a single-character id and its versions, level 0 first.</summary>
[Serializable]
public class UpgradableItems
{
    public char id;
    public StoreItemSettings[] upgrades = Array.Empty<StoreItemSettings>();
}

/// <summary>Upgradable school parts; levels are stored per device under <see cref="deviceKeyPrefix"/> + the part's id.</summary>
public class StoreUpgradesCollectionSettings : SettingsAsset
{
    public const string SCHOOL_COLLECTION = "Brenwyck";

    public string collectionID;
    public string deviceKeyPrefix;
    public UpgradableItems[] items = Array.Empty<UpgradableItems>();
    public int[] currentUpgradeLevels = Array.Empty<int>();
    public SceneObject[] currentItems = Array.Empty<SceneObject>();

    public string LevelKey(int itemIndex) => deviceKeyPrefix + items[itemIndex].id;

    int LastLevel(int i) => Math.Max(0, items[i].upgrades.Length - 1);

    public void InitializeInstances(Transform assetsParent)
    {
        currentUpgradeLevels = new int[items.Length];
        currentItems = new SceneObject[items.Length];
        for (int j = 0; j < items.Length; j++)
        {
            // A stored level outside the chain would index past it; hold it inside like the operations do.
            int level = Math.Clamp(DeviceStore.GetInt(LevelKey(j), 0), 0, LastLevel(j));
            currentUpgradeLevels[j] = level;
            currentItems[j] = Place(j, level, assetsParent);
        }
    }

    public bool GetNextUpgrade(int itemIndex, out StoreItemSettings storeItem)
    {
        int next = currentUpgradeLevels[itemIndex] + 1;
        var ups = items[itemIndex].upgrades;
        storeItem = next < ups.Length ? ups[next] : null;
        return storeItem != null;
    }

    /// <summary>100, 150, 200 ... apples by current level; the entries' own prices are not used.</summary>
    public int GetPriceUpgrade(int itemIndex) => currentUpgradeLevels[itemIndex] * 50 + 100;

    public bool Upgradable(int itemIndex)
    {
        if (currentUpgradeLevels[itemIndex] >= items[itemIndex].upgrades.Length - 1) return false;
        if (collectionID != SCHOOL_COLLECTION) return true;
        return Prefs.Apple >= GetPriceUpgrade(itemIndex);
    }

    /// <summary>One level up and the part replaced; the caller pays.</summary>
    public void UpgradeItem(int itemIndex)
    {
        if (!Upgradable(itemIndex)) return;
        SetLevel(itemIndex, currentUpgradeLevels[itemIndex] + 1);
    }

    /// <summary>One level down (staying at 0), and the part replaced either way.</summary>
    public void RevertItem(int itemIndex) => SetLevel(itemIndex, currentUpgradeLevels[itemIndex] - 1);

    void SetLevel(int i, int level)
    {
        level = Math.Clamp(level, 0, LastLevel(i));
        currentUpgradeLevels[i] = level;
        DeviceStore.SetInt(LevelKey(i), level);
        var old = currentItems[i];
        var parent = old != null && !old.IsDestroyed ? old.transform.parent : null;
        if (old != null) SceneObject.Destroy(old);
        currentItems[i] = Place(i, level, parent);
    }

    SceneObject Place(int i, int level, Transform parent)
    {
        var ups = items[i].upgrades;
        var template = level < ups.Length ? ups[level].Item?.Template : null;
        return template == null ? null : SceneObject.Instantiate(template, parent);
    }
}

public class TeacherSkinCollectionSettings : SettingsAsset
{
    public ItemSettings[] items = Array.Empty<ItemSettings>();
}

/// <summary>A teacher's look: the body mesh and the body materials (body, sleeves, skin, legs).</summary>
public class TeacherSkinSettings : SettingsAsset
{
    public Mesh bodyMesh;
    public Material[] bodyMaterials = Array.Empty<Material>();

    public Mesh BodyMesh => bodyMesh;
    public Material[] BodyMaterials => bodyMaterials;
}

/// <summary>Hats and the like for a student's head anchor.</summary>
public class WearableSettings : SettingsAsset
{
    public ItemSettings[] items = Array.Empty<ItemSettings>();

    public SceneObject GetWearableTemplate(string id)
    {
        foreach (var item in items)
            if (item.Id == id) return item.Template;
        return null;
    }
}
