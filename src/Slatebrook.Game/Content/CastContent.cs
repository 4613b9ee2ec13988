/*
 * Holds the looks of students and teachers as tables and turns them into the settings objects that
 * the collections and the skin shop use. Both character builders go through one mesh cache, so
 * running the body steps beforehand leaves them little mesh work. Teacher skins have to be built
 * before their shop entries, which take the finished collection as input. Table position matters
 * throughout: it sets the student ids and ties skins, looks and prices together by index.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Content;

/// <summary>The ten collectable students and the teacher skins.</summary>
public static class CastContent
{
    /// <summary>
    /// Order is part of the data: a student's id letter comes from the row index, so inserting or
    /// moving a row gives the rows after it different ids. Names have to be unique too, because
    /// they key the body cache.
    /// </summary>
    public static readonly CharacterLook[] StudentLooks =
    {
        new("Tilly",  "#FF6B6B", "#F9D3B4", "#B5472A", "#3D5A80", "#FFD166", "#2B1D14", TorsoShape.Skirt,  HairStyle.Pigtails,  Extras.Freckles | Extras.Collar),
        new("Otis",   "#2EC4B6", "#8D5524", "#1B1B1E", "#C9A66B", "#FFFFFF", "#1A1208", TorsoShape.Stocky, HairStyle.Puffs,     Extras.Collar | Extras.Buttons),
        new("Wren",   "#B497E7", "#FFE0C7", "#F2D16B", "#5E3C7A", "#FF8FAB", "#1D2A4D", TorsoShape.Slim,   HairStyle.Ponytail,  Extras.Glasses),
        new("Jasper", "#8AC926", "#E8B48A", "#6B3E26", "#5C677D", "#FFFFFF", "#2B1D14", TorsoShape.Round,  HairStyle.Spiky,     Extras.Stripes),
        new("Nell",   "#4EA8DE", "#C68642", "#2E1A12", "#F4A259", "#F15BB5", "#1A1208", TorsoShape.Pear,   HairStyle.Bun,       Extras.Scarf),
        new("Kofi",   "#FF9F1C", "#5C3A21", "#111111", "#264653", "#2A9D8F", "#120C08", TorsoShape.Regular, HairStyle.Mohawk,   Extras.Backpack),
        new("Priya",  "#E056A0", "#B07850", "#1F1212", "#2B2D42", "#FFD166", "#1A1208", TorsoShape.Skirt,  HairStyle.Long,      Extras.Badge | Extras.Belt),
        new("Rufus",  "#F4C430", "#FAD6B8", "#E0702F", "#6D597A", "#3A86FF", "#1F3D2B", TorsoShape.Round,  HairStyle.Curly,     Extras.Overalls | Extras.Freckles),
        new("Maeve",  "#9BE3C3", "#F1C9A5", "#FF7EB6", "#3D405B", "#E63946", "#1D2A4D", TorsoShape.Slim,   HairStyle.SideSwept, Extras.Collar | Extras.Tie),
        new("Hugo",   "#D62828", "#DDA77B", "#F1E3B5", "#1D3557", "#F1FAEE", "#1D2A4D", TorsoShape.Stocky, HairStyle.Quiff,     Extras.Glasses | Extras.Belt | Extras.BowTie),
    };

    /// <summary>Skin ids as the teacher selection offers them; the first is the authored look of the teacher model.</summary>
    public static readonly (string id, CharacterLook look)[] TeacherLooks =
    {
        ("sk0d", new("Mr. Ashcombe",      "#DDEBF7", "#F0C8A0", "#6B3E26", "#4A4E69", "#8C5A3C", "#2B1D14", TorsoShape.Coat,    HairStyle.SideSwept, Extras.Glasses | Extras.Tie | Extras.Collar)),
        ("sk1d", new("Dr. Quill",         "#7FB8E0", "#E0AC7E", "#B8B8C8", "#2F3E46", "#F5F5F5", "#1D2A4D", TorsoShape.Coat,    HairStyle.Bun,       Extras.Glasses | Extras.Badge)),
        ("sk2d", new("Coach Brandt",      "#E63946", "#A86F4C", "#1B1B1E", "#E63946", "#FFFFFF", "#1A1208", TorsoShape.Stocky,  HairStyle.Receding,  Extras.Stripes | Extras.Moustache)),
        ("sk3d", new("Ms. Fernsby",       "#FFE8A3", "#FAD4C0", "#A0442A", "#355070", "#7B4B94", "#1F3D2B", TorsoShape.Coat,    HairStyle.Curly,     Extras.Scarf)),
        ("sk4d", new("Principal Okafor",  "#FFFFFF", "#6B4226", "#151515", "#22334F", "#22334F", "#120C08", TorsoShape.Coat,    HairStyle.Bowl,      Extras.Tie | Extras.Beard | Extras.Collar)),
    };

    /// <summary>
    /// Built bodies by frame and look name. Nothing in this class empties it, so a mesh handed out
    /// is shared by later callers and should not be altered per character.
    /// </summary>
    static readonly Dictionary<string, Mesh> bodies = new();

    /// <summary>
    /// Returns the cached mesh or builds and stores it. The key holds the look's name and none of
    /// its colours or shapes, so a second look with the same name and frame would get the first
    /// one's body.
    /// </summary>
    static Mesh Body(CharacterFrame f, CharacterLook look)
    {
        // The prefix keeps a teacher and a student of the same name apart, since the frame gives
        // them different meshes.
        string key = (f == CharacterFrame.Teacher ? "T:" : "S:") + look.name;
        if (!bodies.TryGetValue(key, out var m)) bodies[key] = m = CharacterMeshes.BuildBody(f, look);
        return m;
    }

    /// <summary>One body a step, in the order the skins and students are built: each, with its coarser levels, takes a few milliseconds.</summary>
    public static IEnumerable<Action> BodySteps()
    {
        // Nothing is built while enumerating; the work happens when the caller runs the yielded
        // action, whose result stays in the cache. A step that is skipped does no harm, as the
        // builders then make that body themselves.
        foreach (var (_, look) in TeacherLooks) yield return () => _ = Body(CharacterFrame.Teacher, look);
        foreach (var look in StudentLooks) yield return () => _ = Body(CharacterFrame.Student, look);
    }

    /// <summary>
    /// Makes one settings entry per look, in table order, and passes the wearables through
    /// untouched. Bodies come from the cache, but materials are created anew on each call.
    /// </summary>
    public static StudentCollectionSettings BuildStudents(WearableSettings wearables)
    {
        var students = new StudentSettings[StudentLooks.Length];
        for (int i = 0; i < students.Length; i++)
        {
            var look = StudentLooks[i];
            // The id counts up from 'A': index 0, Tilly, gets 'A' and index 9, Hugo, gets 'J'.
            students[i] = new StudentSettings
            {
                name = look.name,
                id = (char)('A' + i),
                bodyMesh = Body(CharacterFrame.Student, look),
                bodyMaterials = CharacterMeshes.BodyMaterials(look),
                eyesMaterials = CharacterMeshes.EyeMaterials(look),
            };
        }
        return new StudentCollectionSettings { name = "Students", studentsSettings = students, wearableSettings = wearables };
    }

    /// <summary>
    /// Wraps each look in a skin and each skin in an item with the table's id. The items keep the
    /// order of TeacherLooks, which the shop builder depends on when it pairs them by index.
    /// </summary>
    public static TeacherSkinCollectionSettings BuildTeacherSkins()
    {
        var items = new ItemSettings[TeacherLooks.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var (id, look) = TeacherLooks[i];
            var skin = new TeacherSkinSettings { name = look.name, bodyMesh = Body(CharacterFrame.Teacher, look), bodyMaterials = CharacterMeshes.BodyMaterials(look) };
            items[i] = new ItemSettings { name = look.name, id = id, itemObject = skin };
        }
        return new TeacherSkinCollectionSettings { name = "Teacher Skins", items = items };
    }

    /// <summary>Shop entries of the skins: the first is free, one is paid for with a video.</summary>
    public static StoreItemCollectionSettings BuildTeacherSkinStore(TeacherSkinCollectionSettings skins)
    {
        // Matched to skins by position, with -1 marking the one paid for with a video. The modulo
        // below restarts the list when there are more skins than prices, so a sixth skin would
        // come out at 0, that is free, unless a price is added here.
        int[] prices = { 0, 300, 450, -1, 800 };
        var entries = new StoreItemSettings[skins.items.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            // Reads the look by the item's index, so the collection must have the same order as
            // TeacherLooks and no more entries than it.
            var look = TeacherLooks[i].look;
            entries[i] = new StoreItemSettings
            {
                name = skins.items[i].name, item = skins.items[i], price = prices[i % prices.Length],
                icon = Art.Icon(look.name.Split(' ')[^1], Art.Shade(look.accent, 0.85f), look.skin),
            };
        }
        return new StoreItemCollectionSettings { name = "Teacher Skin Store", items = entries };
    }
}
