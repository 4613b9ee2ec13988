using Slatebrook.Engine;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Content;

/// <summary>
/// The game's settings assets, built on first use and kept for the run. A world reset (tests) drops them with the
/// templates they own, and the next use builds them again.
/// </summary>
public static class GameContent
{
    static StudentCollectionSettings students;
    static WearableSettings wearables;
    static StoreItemCollectionSettings wearableStore, teacherSkinStore;
    static TeacherSkinCollectionSettings teacherSkins;
    static StoreClassItemCollectionSettings classroomItems;
    static StoreUpgradesCollectionSettings school;
    static Texture aPlus, f;

    static GameContent() => World.Resetting += Reset;

    static void Reset()
    {
        students = null; wearables = null; wearableStore = null; teacherSkinStore = null; teacherSkins = null;
        classroomItems = null; school = null;
    }

    public static WearableSettings Wearables => wearables ??= PropContent.BuildWearables(out wearableStore);
    /// <summary>Shop entries of the wearables (the same list for every student; the shop id is the student's name).</summary>
    public static StoreItemCollectionSettings WearableStore { get { _ = Wearables; return wearableStore; } }
    public static StudentCollectionSettings Students => students ??= CastContent.BuildStudents(Wearables);
    public static TeacherSkinCollectionSettings TeacherSkins => teacherSkins ??= CastContent.BuildTeacherSkins();
    public static StoreItemCollectionSettings TeacherSkinStore => teacherSkinStore ??= CastContent.BuildTeacherSkinStore(TeacherSkins);
    public static StoreClassItemCollectionSettings ClassroomItems => classroomItems ??= PropContent.BuildClassroomItems();
    /// <summary>The school upgrade collection "Brenwyck".</summary>
    public static StoreUpgradesCollectionSettings School => school ??= SchoolContent.BuildSchool();
    // Shared pictures: their GPU copies outlive the sweeps between verdicts, and the boot's warm-up makes them.
    public static Texture APlusGrading => aPlus ??= ArtCache.Texture("APlusGrading", StampContent.APlus);
    public static Texture FGrading => f ??= ArtCache.Texture("FGrading", StampContent.F);
}
