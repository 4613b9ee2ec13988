/*
 * Checks the built game content against what the code using it relies on: the cast's meshes and
 * blend shapes, the shop catalogues, the grading stamps and the animator states. The data tests
 * read GameContent and CastContent directly, while the hat and animation tests build a model with
 * CharacterFactory, change its state and read the blend weight or state name back. Animation
 * states are read after the host has stepped, since playback advances with frames. CrownTop gives
 * the hat test its measure of how high the hair reaches.
 */
using Slatebrook.Engine;
using Xunit;
using Slatebrook.TestSupport;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Tests.Content;

public class ContentTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a new host is constructed before every
    /// fact and theory row. Tests that have to step frames build their own and keep the reference.
    /// </summary>
    public ContentTests() { new HeadlessHost(); }

    [Fact]
    public void TheTenStudentsHaveDistinctNamesIdsLooksAndTheBlendShapeLayout()
    {
        var s = GameContent.Students.studentsSettings;
        Assert.Equal(10, s.Length);
        Assert.Equal(10, s.Select(x => x.name).Distinct().Count());
        Assert.Equal(10, s.Select(x => x.id).Distinct().Count());
        Assert.Equal(10, s.Select(x => x.bodyMesh).Distinct().Count());
        // Shirts must all differ, but hair styles and torsos may repeat: eight styles and five
        // torsos among the ten looks are enough.
        Assert.Equal(10, CastContent.StudentLooks.Select(l => l.shirt).Distinct().Count());
        Assert.True(CastContent.StudentLooks.Select(l => l.hairStyle).Distinct().Count() >= 8);
        Assert.True(CastContent.StudentLooks.Select(l => l.torso).Distinct().Count() >= 5);
        // The names are compared in order, so the tuck shape has to follow the BodyKeys. Inserting
        // a key elsewhere shifts the indices and fails here.
        Assert.All(s, x => Assert.Equal(CharacterMeshes.BodyKeys.Append(CharacterMeshes.HatTuckKey), x.bodyMesh.blendShapes.Select(b => b.name)));
        // One delta per vertex is what lets CrownTop pair deltas with vertices by index.
        Assert.All(s, x => Assert.All(x.bodyMesh.blendShapes, b => Assert.Equal(x.bodyMesh.vertexCount, b.deltaVertices.Length)));
        var eyes = StudentCollectionSettings.EyeRenderer(CharacterFactory.CreateStudent(null).transform);
        Assert.Equal(new[] { CharacterMeshes.BlinkKey }, eyes.mesh.blendShapes.Select(b => b.name));
    }

    [Fact]
    public void TheCatalogueHasEnoughOfEverything()
    {
        Assert.True(GameContent.Wearables.items.Length >= 6);
        Assert.All(GameContent.Wearables.items, i => Assert.NotNull(i.Template));
        Assert.True(GameContent.TeacherSkins.items.Length >= 4);
        Assert.All(GameContent.TeacherSkins.items, i => Assert.IsType<TeacherSkinSettings>(i.Object));
        // Wearables must all have a template, whereas the first teacher skin must have none.
        Assert.Null(GameContent.TeacherSkins.items[0].Template);
        Assert.Equal(GameContent.TeacherSkins.items.Length, GameContent.TeacherSkinStore.items.Length);
        Assert.True(GameContent.ClassroomItems.items.Length >= 6);
        Assert.Equal(GameContent.Wearables.items.Length, GameContent.WearableStore.items.Length);

        var school = GameContent.School;
        Assert.Equal("Brenwyck", school.collectionID);
        Assert.True(school.items.Length >= 5);
        Assert.Equal(school.items.Length, school.items.Select(i => i.id).Distinct().Count());
        Assert.All(school.items, i => { Assert.Equal(4, i.upgrades.Length); Assert.All(i.upgrades, u => Assert.NotNull(u.Item.Template)); });

        foreach (var stamp in new[] { GameContent.APlusGrading, GameContent.FGrading })
        {
            // Zero alpha near a corner shows a clear background; alpha above a half, 60 pixels
            // along X from the centre, shows that something was painted there.
            Assert.Equal(0, stamp.GetPixel(2, stamp.height - 2).a);
            Assert.True(stamp.GetPixel((int)StampContent.Centre.X + 60, (int)StampContent.Centre.Y).a > 0.5f);
            // Exactly one text is required, so reading textOps[0] below cannot run off the end.
            Assert.Single(stamp.textOps);
        }
        Assert.Equal("A+", GameContent.APlusGrading.textOps[0].text);
        Assert.Equal("F", GameContent.FGrading.textOps[0].text);
    }

    [Theory]
    // student, wearable chosen for them, whether the hair rising over the crown is tucked in
    [InlineData("Kofi", "partyhat", true)] // the crest came through the cone
    [InlineData("Kofi", "cap", true)]
    [InlineData("Otis", "cap", true)]      // the puffs came through the cap
    [InlineData("Nell", "tophat", true)]   // and the bun
    [InlineData("Kofi", "crown", false)]   // an open crown shows the crest
    [InlineData("Kofi", "headphones", false)]
    [InlineData("Kofi", "", false)]
    public void AHatThatCoversTheCrownTucksInTheHairAndTakingItOffLetsItOut(string name, string wearable, bool tucked)
    {
        var host = new GameTestHost().LoadedPlayer(new Slatebrook.Protocol.Player { userId = "hatter" });
        var students = GameContent.Students;
        var st = students.studentsSettings.Single(x => x.name == name);
        var model = CharacterFactory.CreateStudent(null, st, st.name);
        var body = StudentCollectionSettings.BodyRenderer(model.transform);
        int tuck = body.mesh.GetBlendShapeIndex(CharacterMeshes.HatTuckKey);
        // Measured before any hat is chosen. Without this height, a student with no hair over the
        // crown would pass the tucked case with nothing to tuck.
        float top = CrownTop(body, tuck);

        // The choice is stored under the student's name and not passed to UpdateStudentWearable,
        // so it must be set before that call.
        Slatebrook.Game.Core.Utils.SetShopItemId(st.name, wearable);
        students.UpdateStudentWearable(model.transform, st, immediately: true);
        host.Frame();
        // The weight array may be shorter than the mesh's list of shapes; a missing entry counts
        // as 0, and 100 is the full tuck.
        Assert.Equal(tucked ? 100 : 0, tuck < body.blendShapeWeights.Length ? body.blendShapeWeights[tuck] : 0);
        // Tucked, nothing of the hair rises more than a little over the anchor the hat sits on; let out, the crest and puffs do.
        float anchorY = CharacterFactory.HeadAnchor(model).localPosition.Y;
        Assert.True(top > anchorY + 0.12f, name + " has hair rising over the crown");
        if (tucked) Assert.True(CrownTop(body, tuck) < anchorY + 0.14f, name + " still shows hair over a " + wearable);

        Slatebrook.Game.Core.Utils.SetShopItemId(st.name, "");
        students.UpdateStudentWearable(model.transform, st, immediately: true);
        // No frame runs between the update and this check, so the immediate update itself has to
        // bring the weight back to 0.
        Assert.Equal(0, tuck < body.blendShapeWeights.Length ? body.blendShapeWeights[tuck] : 0);
    }

    /// <summary>The highest point of the body mesh with the renderer's tuck weight applied, in the body's own space.</summary>
    static float CrownTop(MeshRenderer body, int tuck)
    {
        var m = body.mesh;
        // Weights run to 100, so they are scaled to a fraction: a vertex at Y 1.5 with a delta of
        // -0.2 counts as 1.3 at weight 100 and as 1.5 at weight 0.
        float w = tuck < body.blendShapeWeights.Length ? body.blendShapeWeights[tuck] / 100f : 0;
        var d = m.blendShapes[tuck].deltaVertices;
        float top = float.MinValue;
        for (int i = 0; i < m.vertices.Length; i++) top = MathF.Max(top, m.vertices[i].Y + d[i].Y * w);
        return top;
    }

    [Fact]
    public void CharacterModelsFollowTheDressingLayoutAndKnowEveryState()
    {
        foreach (var model in new[] { CharacterFactory.CreateStudent(null), CharacterFactory.CreateTeacher(null) })
        {
            // The animator and rig sit on the root's first child, and the body must be that
            // child's own first child, so reordering the children breaks the layout.
            var character = model.transform.GetChild(0);
            Assert.NotNull(character.sceneObject.GetComponent<Animator>());
            Assert.NotNull(character.sceneObject.GetComponent<CharacterRig>());
            Assert.Equal("Body", character.GetChild(0).name);
            Assert.NotNull(StudentCollectionSettings.BodyRenderer(model.transform));
            Assert.NotNull(StudentCollectionSettings.EyeRenderer(model.transform));
            Assert.NotNull(CharacterFactory.HeadAnchor(model));
            var a = CharacterFactory.GetAnimator(model);
            // Thirteen named states plus "Idle 1" to "Idle 11" (Range takes a start and a count)
            // make 24, required of student and teacher alike.
            var states = new[] { "Idle 0", "Walk", "Happy", "Sad", "Laughing", "Outraged", "Talk", "Challenge", "Right", "Wrong", "Pay", "FuckOff", "Drop" }
                .Concat(Enumerable.Range(1, 11).Select(k => "Idle " + k));
            Assert.All(states, s => Assert.True(a.HasState(s), s));
        }
    }

    [Fact]
    public void AStudentWalksWhileWalkIsSetAndAnsweringAChallengeDoesNotReturnToIt()
    {
        var host = new HeadlessHost();
        var a = CharacterFactory.GetAnimator(CharacterFactory.CreateStudent(null));
        host.Frame();
        // Setting the flag does not switch the state by itself in this test's terms; a frame is
        // stepped before each read.
        a.SetBool("Walk", true);
        host.Frame();
        Assert.Equal("Walk", a.GetCurrentStateName());
        a.SetBool("Walk", false);
        host.Frame();
        Assert.Equal("Idle 0", a.GetCurrentStateName());

        a.SetBool("Challenge", true);
        host.Frame();
        Assert.Equal("Challenge", a.GetCurrentStateName());
        // "Challenge" is still true here, so staying in "Laughing" for two seconds shows that the
        // set flag does not pull the student back.
        a.Play("Laughing");
        host.Seconds(2);
        Assert.Equal("Laughing", a.GetCurrentStateName());
    }

    [Fact]
    public void TheTeachersStampStatesReachTheStampMomentAndReturnToIdle()
    {
        var host = new HeadlessHost();
        var a = CharacterFactory.GetAnimator(CharacterFactory.CreateTeacher(null));
        int stamps = 0;
        a.AddEvent("Right", CharacterAnimations.StampMoment, () => stamps++);
        host.Frame();
        a.Play("Right");
        // Long enough for "Right" to pass its stamp moment and end, so one wait serves both the
        // count and the return to idle.
        host.Seconds(1.4f);
        Assert.Equal(1, stamps);
        Assert.Equal("Idle 0", a.GetCurrentStateName());

        // A challenge cuts "Wrong" short into the challenge pose, once.
        a.Play("Wrong");
        a.SetBool("Challenge", true);
        host.Frame();
        Assert.Equal("Challenge", a.GetCurrentStateName());
        // The flag has not been cleared, yet this second "Wrong" must play out to idle instead of
        // being cut short again.
        a.Play("Wrong");
        host.Seconds(1.4f);
        Assert.Equal("Idle 0", a.GetCurrentStateName());
    }
}
