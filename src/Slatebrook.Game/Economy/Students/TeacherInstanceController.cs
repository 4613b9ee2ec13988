using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy.Store;

namespace Slatebrook.Game.Economy.Students;

/// <summary>Puts the chosen teacher skin on the teacher model; with no match the model keeps its own look.</summary>
public class TeacherInstanceController : SceneComponent
{
    public const string TEACHER_SHOP = "teacher";

    public TeacherSkinCollectionSettings skinCollection;
    public SkinnedMeshRenderer meshRenderer;

    protected override void Start() => UpdateSkin();

    public void UpdateSkin()
    {
        if (skinCollection == null || meshRenderer == null) return;
        var chosen = Utils.GetShopItemId(TEACHER_SHOP);
        foreach (var item in skinCollection.items)
        {
            if (item.Id != chosen || item.Object is not TeacherSkinSettings skin) continue;
            meshRenderer.mesh = skin.BodyMesh;
            meshRenderer.materials = (Material[])skin.BodyMaterials.Clone();
        }
    }
}
