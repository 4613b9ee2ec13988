using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Content;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Home;

namespace Slatebrook.Game.Scenes.Checks;

/// <summary>
/// Home as a screenshot sees it: with one shop open, or the school alone at level 0 or fully upgraded (and, with
/// its controls, turned to each side). The stored levels of the device are set before the build; the rest is the real home.
/// </summary>
public static class HomeCheckScenes
{
    public const string TeacherShop = "home-shop-teacher", StudentShop = "home-shop-students", ClassroomShop = "home-shop-classroom";
    public const string SchoolZero = "home-school-0", SchoolFull = "home-school-3";

    public static void Register()
    {
        SceneManager.Register(TeacherShop, _ => Open(Quiet(), r => r.teacherShop));
        SceneManager.Register(StudentShop, _ => Open(Quiet(), r => r.wearableShop));
        SceneManager.Register(ClassroomShop, _ => Open(Quiet(), r => r.classroomShop));
        SceneManager.Register(SchoolZero, _ => { SetLevels(0); SchoolOnly(Quiet()); });
        SceneManager.Register(SchoolFull, _ => { SetLevels(SchoolContent.LEVELS - 1); SchoolOnly(Quiet()); });
        // The school from each side: "home-school-3-90" is the fully upgraded school turned a quarter. At level 0,
        // where every part carries a price label, every 30 degrees ("home-school-0-30") shows how the labels meet.
        for (int yaw = 30; yaw < 360; yaw += 30)
        {
            int y = yaw;
            SceneManager.Register(SchoolZero + "-" + y, _ => { SetLevels(0); Turn(Quiet(), y); });
            if (y % 90 == 0) SceneManager.Register(SchoolFull + "-" + y, _ => { SetLevels(SchoolContent.LEVELS - 1); Turn(Quiet(), y); });
        }
    }

    /// <summary>The real home without its rating request, which would otherwise cover what the check is for.</summary>
    public static HomeRefs Quiet()
    {
        var r = HomeHub.Build();
        r.school.rateGame = null;
        return r;
    }

    /// <summary>The school alone: the home's controls are hidden so the picture is the model.</summary>
    static void SchoolOnly(HomeRefs r) => r.hud.sceneObject.SetActive(false);

    static void Turn(HomeRefs r, float yaw) => r.school.transform.localRotation = Rotations.Euler(0, HomeLayout.SchoolYaw + yaw, 0);

    static void SetLevels(int level)
    {
        var school = GameContent.School;
        for (int i = 0; i < school.items.Length; i++) DeviceStore.SetInt(school.LevelKey(i), level);
    }

    static void Open(HomeRefs r, Func<HomeRefs, ShopRefs> pick) =>
        new SceneObject("OpenShopForCheck").AddComponent<OpenWhenHeld>().open = () => pick(r).shop.OpenShop();

    sealed class OpenWhenHeld : SceneComponent
    {
        public Action open;
        protected override void Update()
        {
            if (open == null || OnlineController.data == null) return;
            open();
            open = null;
        }
    }
}
