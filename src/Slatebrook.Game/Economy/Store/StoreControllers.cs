/*
 * Lets scene events reach the store collections. The initialisation controller passes each parent
 * to its call on the first frame, and the collection controllers forward InitializeInstances,
 * purchases and reverts to their settings asset. InitializeInstances has to run before a purchase,
 * because it sizes the arrays that the later calls index.
 */
using Slatebrook.Engine;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Economy.Store;

[Serializable]
public class InitializationParentPair
{
    public Transform parent;
    public SerializableTransformEvent initializeCall = new();
}

/// <summary>On its first frame, hands each parent to its initialisation call, in order.</summary>
public class ItemCollectionInstancesInitializationController : SceneComponent
{
    public InitializationParentPair[] initializationParentPairs = Array.Empty<InitializationParentPair>();

    protected override void Start()
    {
        foreach (var pair in initializationParentPairs)
            pair?.initializeCall?.Invoke(pair.parent);
    }
}

public class StoreClassroomItemCollectionController : SceneComponent
{
    public StoreClassItemCollectionSettings collection;

    public void InitializeInstances(Transform parent) => collection.InitializeInstances(parent);
    /// <summary>
    /// Store the choice first: AquireItem reads it to decide between showing and hiding the item.
    /// </summary>
    public void BuyItem(StoreItemSettings storeItemSettings) => collection.AquireItem(storeItemSettings.Id);
}

public class StoreUpgradableCollectionController : SceneComponent
{
    public StoreUpgradesCollectionSettings collection;

    public void InitializeInstances(Transform parent) => collection.InitializeInstances(parent);
    /// <summary>
    /// Takes no apples, and does nothing when the part is at its last level or, in the school
    /// collection, the apples do not cover the upgrade.
    /// </summary>
    public void BuyItem(int index) => collection.UpgradeItem(index);
    public void RevertItem(int index) => collection.RevertItem(index);
}

public class StoreTeacherSkinCollectionController : SceneComponent
{
    public UIGraphic[] coloredGraphics = Array.Empty<UIGraphic>();
    public UIRect UIParent;
    public SceneObject UIItemTemplate;
    public StoreItemCollectionSettings collection;
    public TeacherSkinCollectionSettings teacherSkinCollection;

    public void BuyItem(int itemIndex) { }
}
