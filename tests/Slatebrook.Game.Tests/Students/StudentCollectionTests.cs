/*
 * Checks the student bag, the dressing of models, shop wearables, teacher skins and mugshots
 * against the game's content. A GameTestHost with a loaded player must exist first, since the
 * tests then read the static GameContent and store choices through Utils.SetShopItemId. A choice
 * is looked up when a model is created or updated, so the id is stored before that call. Animated
 * effects move on only while the host runs frames, and several tests check the state both before
 * and after such a run.
 */
using Slatebrook.Engine;
using Xunit;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Tests.Students;

public class StudentCollectionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void TenDrawsGiveTenDifferentStudentsAndTheEleventhStartsANewBag(int seed)
    {
        // The host is not kept, because drawing from the bag needs its set-up but no frames.
        new GameTestHost(seed: seed).LoadedPlayer();
        var students = GameContent.Students;
        // One model serves for all the draws; each draw dresses it again and returns the name of
        // the student drawn.
        var model = CharacterFactory.CreateStudent(null).transform;
        var names = new List<string>();
        for (int i = 0; i < 10; i++) names.Add(students.UpdateRandomStudent(model));

        Assert.Equal(10, names.Distinct().Count());
        // Both sides are sorted because the order of the draws depends on the seed. The ten names
        // must be those of the first ten settings.
        Assert.Equal(students.studentsSettings.Take(10).Select(s => s.name).OrderBy(n => n), names.OrderBy(n => n));
        // The tenth draw leaves the bag empty; refilling waits for the next draw. That one puts
        // ten back and takes one out, which leaves 9.
        Assert.Empty(students.unusedStudents);
        students.UpdateRandomStudent(model);
        Assert.Equal(9, students.unusedStudents.Count);
    }

    [Fact]
    public void AStudentToAvoidIsNotDrawnEvenWhenItIsAllTheBagHolds()
    {
        new GameTestHost(seed: 3).LoadedPlayer();
        var students = GameContent.Students;
        var model = CharacterFactory.CreateStudent(null).transform;
        var avoided = students.studentsSettings[4].name;
        // The bag holds indexes into studentsSettings, here only that of the avoided student, so
        // the draw cannot succeed without adding others.
        students.unusedStudents = new List<int> { 4 };

        var name = students.UpdateRandomStudent(model, new[] { avoided });

        Assert.NotEqual(avoided, name);
        // The bag was topped up with the others, and the avoided student is still there for later draws.
        Assert.Contains(4, students.unusedStudents);
        // One avoided index plus the nine added makes ten, and the draw takes one of the nine, so
        // 9 remain.
        Assert.Equal(9, students.unusedStudents.Count);
    }

    [Fact]
    public void DressingGivesTheModelTheStudentsMeshAndMaterials()
    {
        new GameTestHost(seed: 3).LoadedPlayer();
        var students = GameContent.Students;
        // The model starts out as student 0, so the draw has to replace an existing look. The
        // student drawn is then found by the returned name, which must be unique or Single throws.
        var model = CharacterFactory.CreateStudent(null, students.studentsSettings[0]).transform;
        var name = students.UpdateRandomStudent(model);
        var s = students.studentsSettings.Single(x => x.name == name);

        var body = StudentCollectionSettings.BodyRenderer(model);
        Assert.Same(s.bodyMesh, body.mesh);
        Assert.Equal(s.bodyMaterials, body.materials);
        // The mesh is shared with the settings, but the material array is a different one with
        // equal contents. Replacing an element in the renderer's array therefore leaves the
        // student's settings as they were.
        Assert.NotSame(s.bodyMaterials, body.materials);
        Assert.Equal(s.eyesMaterials, StudentCollectionSettings.EyeRenderer(model).materials);
    }

    [Fact]
    public void TheChosenWearableIsPutOnAndTheOldOneTakenOff()
    {
        var host = new GameTestHost(seed: 3).LoadedPlayer();
        var students = GameContent.Students;
        var s = students.studentsSettings[4];
        var model = CharacterFactory.CreateStudent(null, s);
        var head = CharacterFactory.HeadAnchor(model);

        // A template authored off-centre still lands on the anchor itself.
        GameContent.Wearables.GetWearableTemplate("cap").transform.localPosition = new System.Numerics.Vector3(0.3f, 0.2f, 0.1f);
        // The choice is stored under the student's name, and UpdateStudentWearable reads it from
        // there; it gets no item id as an argument.
        Utils.SetShopItemId(s.name, "cap");
        students.UpdateStudentWearable(model.transform, s);
        Assert.Equal(1, head.childCount);
        var cap = head.GetChild(0);
        Assert.Equal("Wearable cap(Clone)", cap.name);
        Assert.Equal(System.Numerics.Vector3.Zero, cap.localPosition);
        // The wearable is on the head at once, but its scale is only checked after 0.35 seconds,
        // when the growing has ended at full size.
        host.Seconds(0.35f);
        Assert.Equal(System.Numerics.Vector3.One, cap.localScale);

        // Another choice: the cap leaves the head at once and shrinks away; the top hat takes its place.
        Utils.SetShopItemId(s.name, "tophat");
        students.UpdateStudentWearable(model.transform, s);
        Assert.Equal(1, head.childCount);
        Assert.Equal("Wearable tophat(Clone)", head.GetChild(0).name);
        // Taking off has two stages: the old wearable loses its parent at once, so the head has a
        // single child, and it is destroyed only after shrinking.
        Assert.Null(cap.parent);
        Assert.False(cap.IsDestroyed);
        host.Seconds(0.35f);
        Assert.True(cap.IsDestroyed);

        // Nothing chosen (or an unknown id): the head ends up bare.
        Utils.SetShopItemId(s.name, "");
        students.UpdateStudentWearable(model.transform, s);
        Assert.Equal(0, head.childCount);
        // The cap goes on again first, so that the unknown id has something to remove and the bare
        // head proves more than an unchanged one.
        Utils.SetShopItemId(s.name, "cap");
        students.UpdateStudentWearable(model.transform, s);
        Utils.SetShopItemId(s.name, "no-such-hat");
        students.UpdateStudentWearable(model.transform, s);
        Assert.Equal(0, head.childCount);
    }

    [Fact]
    public void ImmediatelyFinishesTheScaleUpAtOnce()
    {
        new GameTestHost(seed: 3).LoadedPlayer();
        var s = GameContent.Students.studentsSettings[1];
        // Stored before the model is created, because CreateDressedStudent puts the wearable on
        // during creation. No frame runs before the scale is checked, so an animated growth would
        // fail here.
        Utils.SetShopItemId(s.name, "crown");
        var model = CharacterFactory.CreateDressedStudent(null, s, immediately: true);
        Assert.Equal(System.Numerics.Vector3.One, CharacterFactory.HeadAnchor(model).GetChild(0).localScale);
    }

    // The model is authored in a skin other than the first, so "keeps its look" cannot pass by falling back to skin 0.
    [Theory]
    [InlineData(null, 3, 3)]
    [InlineData("", 3, 3)]
    [InlineData("no-such-skin", 3, 3)]
    [InlineData("sk2d", 3, 2)]
    [InlineData("sk4d", 0, 4)]
    public void TheTeacherWearsTheChosenSkinOrKeepsTheAuthoredLook(string chosen, int authoredSkin, int expectedSkin)
    {
        var host = new GameTestHost(seed: 3).LoadedPlayer();
        // A null row stores nothing at all, while the empty string is stored as a choice; both
        // must keep the authored look.
        if (chosen != null) Utils.SetShopItemId("teacher", chosen);
        // The row ("sk2d", 3, 2) builds the teacher with the skin at index 3 and expects the one
        // at index 2 after the frame below.
        var authored = (TeacherSkinSettings)GameContent.TeacherSkins.items[authoredSkin].Object;
        var teacher = CharacterFactory.CreateTeacher(null, authored);
        host.Frame();
        var skin = (TeacherSkinSettings)GameContent.TeacherSkins.items[expectedSkin].Object;
        var body = StudentCollectionSettings.BodyRenderer(teacher.transform);
        Assert.Same(skin.BodyMesh, body.mesh);
        Assert.Equal(skin.BodyMaterials, body.materials);
        // The sleeves, hands and legs follow the body's materials.
        var sleeve = teacher.transform.FindDeep("Arm.R Mesh").sceneObject.GetComponent<MeshRenderer>();
        // Sleeves use the second of the body's materials, so a skin needs at least two.
        Assert.Same(skin.BodyMaterials[1], sleeve.material);
    }

    [Fact]
    public void MugshotsFillTheRenderTexturesInTurn()
    {
        var host = new GameTestHost(seed: 3).LoadedPlayer();
        var cam = new SceneObject("Mugshot Camera").AddComponent<Camera>();
        // The camera starts switched off, so any frame in which it is on belongs to a shot.
        cam.enabled = false;
        var ctl = new SceneObject("Mugshots").AddComponent<MugshotController>();
        ctl.mugshotCamera = cam;
        ctl.renderTextures = new[] { new RenderTexture("a", 8, 8), new RenderTexture("b", 8, 8) };
        host.Frame();
        // The index is that of the last texture used. It starts at -1, so the first shot goes to
        // texture 0.
        Assert.Equal(-1, ctl.mughShotIndex);

        ctl.TakeMugshot(null);
        var seen = new List<RenderTexture>();
        // The condition doubles as a recorder: it notes the target whenever the camera is on, and
        // ends the wait once shot 0 is done and the camera is off again. Distinct below allows for
        // a shot that lasts several frames.
        host.Until(() => { if (cam.enabled) seen.Add(cam.targetTexture); return ctl.mughShotIndex == 0 && !cam.enabled; }, 120);
        Assert.Equal(new[] { ctl.renderTextures[0] }, seen.Distinct());
        ctl.TakeMugshot(null);
        host.Seconds(0.3f);
        Assert.Equal(1, ctl.mughShotIndex);
        Assert.False(cam.enabled);
        // After a shot the camera lets go of its texture, so switching it on later would not draw
        // over a finished mugshot.
        Assert.Null(cam.targetTexture);
    }
}
