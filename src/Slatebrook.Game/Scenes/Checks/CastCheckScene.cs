using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>A look at the cast: the ten students with wearables, the teacher skins and the classroom items.</summary>
public static class CastCheckScene
{
    public const string Name = "cast-check";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.backgroundColor = Palette.PaleSky;
        // High enough that the rows behind show above the rows in front.
        camObj.transform.position = new Vector3(0, 10.5f, -12.5f);
        camObj.transform.LookAt(new Vector3(0, 1.2f, 0.6f));

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.intensity = 0.8f; sun.color = Palette.SunLight; sun.ambient = Palette.Pewter;
        sun.transform.rotation = Rotations.Euler(45, 30, 0);

        Art.Prop("Floor", null, Art.Box, Art.Lit("Floor", Palette.Sand), new Vector3(0, -0.05f, 1.5f)).transform.localScale = new Vector3(16, 0.1f, 10);
        Art.Prop("Back Wall", null, Art.Box, Art.Lit("Wall", Palette.Plaster), new Vector3(0, 3, 6.2f)).transform.localScale = new Vector3(16, 6, 0.2f);
        Art.Prop("Board", null, Art.Box, Art.Lit("Board", Palette.BoardGreen), new Vector3(0, 4.1f, 6.05f)).transform.localScale = new Vector3(5, 1.6f, 0.1f);

        // Students along the front, each wearing a different hat (the last two go bare-headed).
        var content = GameContent.Students;
        var wear = GameContent.Wearables.items;
        for (int i = 0; i < content.studentsSettings.Length; i++)
        {
            var s = content.studentsSettings[i];
            var model = CharacterFactory.CreateStudent(null, s, s.name);
            // Worn directly: a look at the cast leaves the player's chosen wearables alone.
            if (i < wear.Length) CharacterFactory.PutOn(model, wear[i]);
            int row = i / 5, col = i % 5;
            model.transform.position = new Vector3(-2.6f + col * 1.3f + row * 0.3f, 0, -3.2f + row * 2.1f);
            model.transform.rotation = Rotations.Euler(0, 180 + (col - 2) * 6, 0);
            var anim = CharacterFactory.GetAnimator(model);
            anim.SetBool("switch", true);
            anim.SetInteger("id", 1 + i);
        }

        // Teachers behind them, one per skin.
        var skins = GameContent.TeacherSkins.items;
        for (int i = 0; i < skins.Length; i++)
        {
            var t = CharacterFactory.CreateTeacher(null, (TeacherSkinSettings)skins[i].Object, followChosenSkin: false, name: skins[i].name);
            t.transform.position = new Vector3(-2.8f + i * 1.4f, 0, 1.6f);
            t.transform.rotation = Rotations.Euler(0, 180, 0);
            CharacterFactory.GetAnimator(t).Play(i % 2 == 0 ? "Idle 0" : "Talk");
        }

        // The classroom items in a row along the back wall, facing the camera.
        var items = GameContent.ClassroomItems.items;
        for (int i = 0; i < items.Length; i++)
        {
            var o = SceneObject.Instantiate(items[i].Item.Template, null);
            bool onWall = items[i].Id == "clock";
            o.transform.position = onWall ? new Vector3(3.6f, 4.3f, 6.0f) : new Vector3(-3.4f + i * 1.45f, 0, 4.3f);
            o.transform.rotation = Rotations.Euler(0, items[i].Id == "bookshelf" ? 180 : 0, 0);
        }
    }
}
