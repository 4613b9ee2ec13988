/*
 * Builds the test-grading activity on top of the shared classroom and returns the references that
 * other code drives it by. Build works from the outside in: desk and papers first, then the
 * controls and the challenge bubble, then the controllers, which need those pieces to exist. A
 * verdict click goes through OnVerdictClick to the grading controller; if the student challenges,
 * the bubble's two buttons carry the answer on, otherwise the paper presenter moves at once. The
 * controller, the presenter and the tutorial guide share one TestGradingController.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI.Effects;
using static Slatebrook.Game.Scenes.Shared.UIKit;
using L = Slatebrook.Game.Scenes.Class.TestGradingLayout;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>
/// Test grading on the shared classroom: the teacher's desk with the papers, the grading controls, the challenge
/// bubble and the tutorial guide.
/// </summary>
public static class TestGradingScene
{
    public const float CHALLENGE_CHANCE = 0.6f;

    public static ClassSceneRefs Build()
    {
        var room = Classroom.Build();
        var refs = room.root.AddComponent<ClassSceneRefs>();
        refs.Take(room);

        var desk = new SceneObject("TeacherDesk", room.activity);
        // The desk and the stack's sheets never move: static, they join the room's merged and cached scenery.
        SceneKit.Blocks(desk.transform, L.Desk, isStatic: true);
        // The stack and the loose page have separate materials because the grading controller is
        // given both and the blink below acts on singleMat; with one shared material the stack
        // would blink too.
        var stackMat = new Material("PaperStack", Palette.White) { lit = false };
        var singleMat = new Material("SinglePaper", Palette.White) { lit = false };
        var stack = Place("PaperStack", desk.transform, L.StackAt, L.STACK_YAW);
        // This marks the sheets of the box just built. The stack's top quad is made afterwards, so
        // the loop does not reach it.
        foreach (var sheets in SceneKit.Box(stack.transform, L.StackSheets).GetComponentsInChildren<MeshRenderer>()) sheets.isStatic = true;
        var stackTop = PaperQuad("StackTop", stack.transform, L.StackTopAt, 1, stackMat);
        var single = Place("SinglePaper", desk.transform, L.PageAt, L.PAGE_YAW);
        var page = PaperQuad("Page", single.transform, Vector3.Zero, L.PAGE_SCALE, singleMat);

        room.GateOn(single.transform);
        room.GateOn(stack.transform);
        var ui = room.controls;
        refs.gradeWrong = TileButton(ui, "GradeWrong", "\u2716", "F", L.WrongAt, Palette.Wrong);
        refs.gradeRight = TileButton(ui, "GradeRight", "\u2714", "A+", L.RightAt, Palette.Right);

        // The bubble sits low over the desk, under the front student, so the student who challenges stays in
        // view; its tail is drawn first so the panel covers its lower half and only the point shows.
        var bubble = Rect("ChallengeBubble", ui, new Vector2(0.5f, 0.5f), L.BubbleAt, L.BubbleSize);
        var tail = Rect("Tail", bubble.transform, new Vector2(0.5f, 1), L.TailAt, new Vector2(110, 110));
        // Turned by 45 degrees, the 110-unit square becomes a diamond about 156 units from corner
        // to corner.
        tail.transform.localEulerAngles = new Vector3(0, 0, 45);
        var tailImg = Image(tail, Palette.White, 6);
        tailImg.outlineWidth = 6; tailImg.outlineColor = Palette.Navy; tailImg.raycastTarget = false;
        var panel = Rect("Panel", bubble.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((UIRect)panel.transform).Stretch();
        var panelImg = Image(panel, Palette.White, 70);
        panelImg.outlineWidth = 6; panelImg.outlineColor = Palette.Navy;
        var say = Text("Says", bubble.transform, "Hey! My answers were right!", 58, Palette.Navy);
        // The bottom inset of 210 keeps the words clear of the two answer buttons.
        say.rectTransform.Stretch(40, 40, 210, 30); say.wordWrap = true;
        refs.challengePay = SmallButton(bubble.transform, "ChallengePay", "Fix the grade", L.PayAt, Palette.Right);
        refs.challengeRefuse = SmallButton(bubble.transform, "ChallengeRefuse", "No way!", L.RefuseAt, Palette.Wrong);

        var (hint, hintText, hand) = room.TutorialHint();

        var grading = refs.grading = room.Register(single.AddComponent<TestGradingController>());
        grading.spawnedLineController = room.line;
        grading.playerAnimator = room.teacher;
        grading.paperStack = stackMat;
        grading.singlePaper = singleMat;
        grading.APlusGrading = GameContent.APlusGrading;
        grading.FGrading = GameContent.FGrading;
        grading.challangeSpeachBubble = bubble.transform;
        grading.chanceOfStudentChallengingResponse = CHALLENGE_CHANCE;
        var blink = single.AddComponent<MaterialBlinkFeedbackController>();
        blink.blinkingMaterials = new[] { new BlinkingMaterial(singleMat) };
        blink.blinkTime = 0.6f;
        // The curve starts and ends at 0, with its peak a quarter of the way along, so a blink
        // rises fast, fades slowly and leaves no tint behind.
        blink.blinkCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(1, 0));

        var dimmer = ui.sceneObject.AddComponent<GradingControlsDimmer>();
        dimmer.grading = grading;
        // The groups sit on the two verdict buttons and not on their parent, so dimming leaves the
        // challenge bubble, a child of the same parent, at full strength.
        dimmer.controls = new[] { refs.gradeRight.sceneObject.AddComponent<CanvasGroup>(), refs.gradeWrong.sceneObject.AddComponent<CanvasGroup>() };

        var papers = refs.papers = single.AddComponent<PaperPresenter>();
        papers.grading = grading; papers.teacher = room.teacher;
        papers.page = page; papers.stackTop = stackTop;
        // Bind comes after the four references above are set, so it can rely on them.
        papers.Bind();
        room.classController.onLevelStart.AddListener(() => papers.LabelPapers(room.line));

        refs.gradeRight.onClick.AddListener(() => OnVerdictClick(refs, true));
        refs.gradeWrong.onClick.AddListener(() => OnVerdictClick(refs, false));
        // The controller takes the answer first; the presenter is told afterwards and so sees the
        // updated grading state.
        refs.challengePay.onClick.AddListener(() => { grading.RespondStudentChallenge(true); papers.OnResponse(); });
        refs.challengeRefuse.onClick.AddListener(() => { grading.RespondStudentChallenge(false); papers.OnResponse(); });

        var tutObj = new SceneObject("Tutorial", room.root.transform);
        var tutorial = refs.tutorial = tutObj.AddComponent<TutorialController>();
        var guide = refs.guide = tutObj.AddComponent<ClassTutorialGuide>();
        guide.tutorial = tutorial; guide.grading = grading;
        guide.hand = hand; guide.hint = hint; guide.hintText = hintText;
        guide.right = refs.gradeRight; guide.wrong = refs.gradeWrong; guide.pay = refs.challengePay;
        guide.Bind();
        return refs;
    }

    /// <summary>
    /// Drops a click while grading is locked or once currentTest has reached PAPERS. The challenged
    /// flag is read after GradeTest: when it is set, the presenter waits for OnResponse from a
    /// bubble button instead of getting OnVerdict here.
    /// </summary>
    static void OnVerdictClick(ClassSceneRefs refs, bool right)
    {
        var g = refs.grading;
        if (g.locked || g.currentTest >= TestGradingController.PAPERS) return;
        g.GradeTest(right);
        if (!g.challenged) refs.papers.OnVerdict();
    }

    static SceneObject Place(string name, Transform parent, Vector3 at, float yaw)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        o.transform.localEulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    // Lying flat, its top edge away from the teacher so it reads from the teacher's side.
    static MeshRenderer PaperQuad(string name, Transform parent, Vector3 pos, float scale, Material m) =>
        SceneKit.Part(name, parent, MeshFactory.Quad(L.PAPER_WIDTH * scale, L.PAPER_HEIGHT * scale), m, pos, Vector3.One, new Vector3(90, 180, 0));
}
