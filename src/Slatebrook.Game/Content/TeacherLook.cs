using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;

namespace Slatebrook.Game.Content;

/// <summary>
/// The teacher skins the scenes offer, read from the skin catalogue, and the 3D model of each.
/// The one place the scenes ask how a teacher looks.
/// </summary>
public static class TeacherLook
{
    public sealed class Skin
    {
        public string id;
        public string displayName;
        public TeacherSkinSettings settings;
    }

    /// <summary>Every skin of the catalogue, in catalogue order.</summary>
    public static Skin[] Skins
    {
        get
        {
            var items = GameContent.TeacherSkins.items;
            var list = new List<Skin>(items.Length);
            foreach (var item in items)
                if (item.Object is TeacherSkinSettings s)
                    list.Add(new Skin { id = item.Id, displayName = item.name ?? s.name ?? item.Id, settings = s });
            return list.ToArray();
        }
    }

    /// <summary>A standing teacher in skin <paramref name="s"/>, about 1.7 tall, feet at the origin, facing -Z, idling.</summary>
    public static SceneObject Build(Skin s, Transform parent)
    {
        var root = new SceneObject("Teacher " + s.id, parent);
        // Characters are modelled facing +Z; these scenes look at them from -Z.
        var model = CharacterFactory.CreateTeacher(root.transform, s.settings, followChosenSkin: false, name: "Model");
        model.transform.localRotation = Rotations.Euler(0, 180, 0);
        model.transform.localScale = new Vector3(0.85f);
        return root;
    }
}
