using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>
/// Turnaround sheets for the window checks: every character from the front, the side and the back (one row each),
/// five to a sheet, and the school from its four sides.
/// </summary>
public static class TurnaroundCheckScene
{
    public const string Name = "cast-turnaround";
    /// <summary>Every wearable on a student, three to a sheet: "hat-turnaround", "hat-turnaround-2", ...</summary>
    public const string HatName = "hat-turnaround";
    public const string SchoolName = "school-turnaround";
    public const int PER_SHEET = 3;

    /// <summary>"cast-turnaround" is the first sheet; "cast-turnaround-2" and on the next ones (students, then teachers).</summary>
    public static void Register()
    {
        RegisterSheets(Name, Characters);
        RegisterSheets(HatName, Hatted);
        RegisterFitSheets();
        SceneManager.Register(SchoolName, _ => BuildSchool(() => Props.School()));
        // The home's school of five parts, all at one level: "store-school-turnaround-0" to "-3".
        for (int level = 0; level < SchoolContent.LEVELS; level++)
        {
            int l = level;
            SceneManager.Register(StoreSchoolName + "-" + l, _ => BuildSchool(() => StoreSchool(l)));
        }
    }

    public const string StoreSchoolName = "store-school-turnaround";

    static SceneObject StoreSchool(int level)
    {
        var root = new SceneObject("StoreSchool");
        foreach (var part in GameContent.School.items)
            SceneObject.Instantiate(part.upgrades[level].Item.Template, root.transform).SetActive(true);
        return root;
    }

    static void RegisterSheets(string name, Func<List<Func<SceneObject>>> cast)
    {
        int sheets = (cast().Count + PER_SHEET - 1) / PER_SHEET;
        for (int i = 0; i < sheets; i++)
        {
            int sheet = i;
            SceneManager.Register(i == 0 ? name : name + "-" + (i + 1), _ => Build(sheet, cast()));
        }
    }

    /// <summary>Each wearable on its own student, worn directly so the player's chosen wearables stay as they are.</summary>
    static List<Func<SceneObject>> Hatted()
    {
        var list = new List<Func<SceneObject>>();
        var students = GameContent.Students.studentsSettings;
        var wear = GameContent.Wearables.items;
        for (int i = 0; i < wear.Length; i++)
        {
            var st = students[i % students.Length];
            var w = wear[i];
            list.Add(() =>
            {
                var model = CharacterFactory.CreateStudent(null, st, st.name + " " + w.name);
                CharacterFactory.PutOn(model, w);
                return model;
            });
        }
        return list;
    }

    /// <summary>Heads close up, five to a sheet.</summary>
    public const string FitName = "hat-fit";
    public const int FIT_PER_SHEET = 5;

    /// <summary>
    /// One wearable on every student and teacher head: "hat-fit-partyhat" holds the first five heads,
    /// "hat-fit-partyhat-2" and "-3" the next ones.
    /// </summary>
    static void RegisterFitSheets()
    {
        foreach (var w in GameContent.Wearables.items)
        {
            var wear = w;
            int sheets = (Characters().Count + FIT_PER_SHEET - 1) / FIT_PER_SHEET;
            for (int i = 0; i < sheets; i++)
            {
                int sheet = i;
                string name = FitName + "-" + wear.id + (i == 0 ? "" : "-" + (i + 1));
                SceneManager.Register(name, _ => BuildFit(sheet, Characters(), wear));
            }
        }
    }

    static void BuildFit(int sheet, List<Func<SceneObject>> make, ItemSettings wear)
    {
        Stage(new Vector3(0, 4.4f, -14f), new Vector3(0, 4.4f, 0), 40);
        float[] yaws = { 180, 90, 0 };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < FIT_PER_SHEET; col++)
            {
                int i = sheet * FIT_PER_SHEET + col;
                if (i >= make.Count) break;
                var model = make[i]();
                CharacterFactory.PutOn(model, wear);
                model.transform.position = new Vector3(-2.4f + col * 1.2f, 5.2f - row * 2.3f, 0);
                model.transform.rotation = Rotations.Euler(0, yaws[row], 0);
            }
    }

    static List<Func<SceneObject>> Characters()
    {
        var list = new List<Func<SceneObject>>();
        foreach (var s in GameContent.Students.studentsSettings) { var st = s; list.Add(() => CharacterFactory.CreateStudent(null, st, st.name)); }
        foreach (var item in GameContent.TeacherSkins.items)
        {
            var it = item;
            list.Add(() => CharacterFactory.CreateTeacher(null, (TeacherSkinSettings)it.Object, followChosenSkin: false, name: it.name));
        }
        return list;
    }

    static void Stage(Vector3 camAt, Vector3 lookAt, float fov)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.backgroundColor = Palette.PaleSky;
        camObj.transform.position = camAt;
        camObj.transform.LookAt(lookAt);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.intensity = 0.85f; sun.color = Palette.SunLight; sun.ambient = Palette.Pewter;
        sun.transform.rotation = Rotations.Euler(40, 20, 0);
    }

    static void Build(int sheet, List<Func<SceneObject>> make)
    {
        // Far enough back that the outer columns keep their arms and hair inside the picture.
        Stage(new Vector3(0, 3.3f, -12.6f), new Vector3(0, 3.3f, 0), 40);
        // Rows from the top: front (facing the camera), side (facing right), back.
        float[] yaws = { 180, 90, 0 };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < PER_SHEET; col++)
            {
                int i = sheet * PER_SHEET + col;
                if (i >= make.Count) break;
                var model = make[i]();
                model.transform.position = new Vector3(-1.9f + col * 1.9f, 5.2f - row * 2.5f, 0);
                model.transform.rotation = Rotations.Euler(0, yaws[row], 0);
            }
    }

    static void BuildSchool(Func<SceneObject> make)
    {
        Stage(new Vector3(0, 7.6f, -26f), new Vector3(0, 2.4f, 0), 36);
        // The school turned a quarter more each time: front and right side on top, back and left side below.
        for (int i = 0; i < 4; i++)
        {
            var school = make();
            school.transform.localScale = new Vector3(0.55f);
            school.transform.position = new Vector3(i % 2 == 0 ? -2.3f : 2.3f, i < 2 ? 4.6f : -0.4f, 0);
            school.transform.rotation = Rotations.Euler(0, i * 90, 0);
        }
    }
}
