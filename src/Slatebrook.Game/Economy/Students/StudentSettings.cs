using Slatebrook.Engine;
using Slatebrook.Game.Content;

namespace Slatebrook.Game.Economy.Students;

/// <summary>One collectable student. The asset's <see cref="SettingsAsset.name"/> is the display name, the shop id of
/// the student's wearables and the chosen-id key of the student's wearable.</summary>
public class StudentSettings : SettingsAsset
{
    public char id;
    public Mesh bodyMesh;
    public Material[] bodyMaterials = Array.Empty<Material>();
    public Material[] eyesMaterials = Array.Empty<Material>();
    public string equipedItemID = "";
    public List<string> unlockedItemsIDs = new();
    public List<Transform> activeInstances = new();

    public char Id => id;
    public Mesh BodyMesh => bodyMesh;
    public Material[] BodyMaterials => bodyMaterials;
    public Material[] EyesMaterials => eyesMaterials;

    // Kept for the scenes that carry them; wearables go through the shop's chosen ids instead.
    public int ActiveInstanceCount => 0;
    public string EquipedItemID => "";
    public Transform PopActiveInstance() => null;
    public void Clear() { }
    public void PurchaseItems(string[] itemsIDs) { }
    public void SignInInstance(Transform instance) { }
    public void SignOutInstance(Transform instance) { }
    public void UpdateInstancesWearables() { }
    public void InitializeGameplayData() { }
    public bool HaveAquiredItem(string id) => false;
    public void AquireItem(string itemID, bool checkForExisting, bool updateInstances) { }
    public void EquipItem(string id, bool updateInstances) { }
    public void UnequipItem(bool updateInstances) { }
}
