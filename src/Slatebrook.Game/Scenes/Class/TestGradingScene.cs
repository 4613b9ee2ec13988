using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Economy;
using static Slatebrook.Game.UI.UIBuild;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Results;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Effects;
using Slatebrook.Game.UI.Presentation;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>
/// The test-grading classroom: blackboard, idle students at their desks, the teacher's desk with the papers, the
/// line of three students, the grading controls, the challenge bubble, the tutorial guide and the results.
/// </summary>
public static class TestGradingScene
{
    public const float CHALLENGE_CHANCE = 0.6f;
    public const int APPLES_LAYER = 5;
    public const float INTRO_DELAY = 0.8f, INTRO_TIME = 1.6f, SUCCESS_TIME = 1.4f, RESULTS_FADE = 0.5f;

    // Room: floor y = 0; the teacher's wall (with the blackboard) at +Z; students come from -Z.
    static readonly Vector3 DeskCentre = new(0, 0, 2.2f);

    // The challenge bubble, from the canvas centre: over the desk, between the front student and the grading controls.
    public static readonly Vector2 BubblePosition = new(0, -175);
    // Where along the bubble's top edge its tail sits: under the front student at the desk view.
    public const float BubbleTailX = -55;
    const float DeskTop = 0.78f;

    public static ClassSceneRefs Build()
    {
        // Opened on its own (checks), the class plays for a fresh local player.
        OnlineController.player ??= new Protocol.Player { userId = "local", name = "Teacher" };
        OnlineController.data ??= new Data();
        var root = new SceneObject("ClassScene");
        var refs = root.AddComponent<ClassSceneRefs>();

        // ---- world ----
        var light = new SceneObject("Sun");
        light.transform.localEulerAngles = new Vector3(50, -30, 0);
        var l = light.AddComponent<Light>();
        l.intensity = 1.0f; l.ambient = new Color(0.58f, 0.58f, 0.64f, 1);

        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = refs.mainCamera = camObj.AddComponent<Camera>();
        cam.fieldOfView = 58; cam.backgroundColor = new Color(0.98f, 0.9f, 0.78f, 1);

        refs.overviewMarker = Marker("OverviewView", new Vector3(0, 2.4f, -5.2f), new Vector3(0, 1.5f, 4f));
        refs.ingameMarker = Marker("IngameView", new Vector3(0.15f, 2.75f, 3.95f), new Vector3(0.05f, 0.45f, 1.25f));
        refs.successMarker = Marker("SuccessView", new Vector3(1.6f, 2.1f, -1.6f), new Vector3(-0.2f, 1.6f, 3.8f));
        cam.transform.SetPositionAndRotation(refs.overviewMarker.transform.position, refs.overviewMarker.transform.rotation);

        var room = new SceneObject("Room", root.transform);
        BuildRoom(room.transform, refs);
        var idle = new SceneObject("IdleGroups", root.transform);
        refs.idleGroups = BuildIdleGroups(idle.transform);
        var cameraController = refs.cameraController = camObj.AddComponent<CameraController>();
        cameraController.mainCamera = cam;
        cameraController.levelSelectionState = new CameraState { referenceCamera = refs.overviewMarker, transitionTime = 0 };
        cameraController.ingameLevelState = new CameraState { referenceCamera = refs.ingameMarker, transitionTime = INTRO_TIME };
        cameraController.levelSuccessState = new CameraState { referenceCamera = refs.successMarker, transitionTime = SUCCESS_TIME };

        // Teacher's desk, papers and teacher.
        var desk = new SceneObject("TeacherDesk", root.transform);
        desk.transform.position = DeskCentre;
        Box("Top", desk.transform, new Vector3(0, DeskTop - 0.04f, 0), new Vector3(2.6f, 0.08f, 1.1f), new Color(0.72f, 0.48f, 0.28f, 1));
        Box("Front", desk.transform, new Vector3(0, 0.38f, -0.5f), new Vector3(2.5f, 0.7f, 0.06f), new Color(0.62f, 0.4f, 0.22f, 1));
        Box("LegL", desk.transform, new Vector3(-1.2f, 0.37f, 0), new Vector3(0.1f, 0.74f, 1.0f), new Color(0.55f, 0.35f, 0.2f, 1));
        Box("LegR", desk.transform, new Vector3(1.2f, 0.37f, 0), new Vector3(0.1f, 0.74f, 1.0f), new Color(0.55f, 0.35f, 0.2f, 1));
        Box("Mug", desk.transform, new Vector3(-0.95f, DeskTop + 0.08f, 0.15f), new Vector3(0.12f, 0.16f, 0.12f), new Color(0.95f, 0.35f, 0.3f, 1));
        Box("Books", desk.transform, new Vector3(-0.7f, DeskTop + 0.05f, 0.25f), new Vector3(0.3f, 0.1f, 0.4f), new Color(0.3f, 0.5f, 0.85f, 1));

        var paperColor = new Color(1, 1, 1, 1);
        var stackMat = new Material("PaperStack", paperColor) { lit = false };
        var singleMat = new Material("SinglePaper", paperColor) { lit = false };
        const float pw = 0.5f, ph = pw * TestPapers.HEIGHT / TestPapers.WIDTH;
        var stack = new SceneObject("PaperStack", desk.transform);
        stack.transform.localPosition = new Vector3(0.6f, DeskTop, 0.05f); // inside the desk view's left edge
        stack.transform.localEulerAngles = new Vector3(0, 8, 0);
        Box("Sheets", stack.transform, new Vector3(0, 0.025f, 0), new Vector3(pw, 0.05f, ph), new Color(0.96f, 0.95f, 0.9f, 1));
        var stackTop = PaperQuad("StackTop", stack.transform, new Vector3(0, 0.052f, 0), pw, ph, stackMat);
        var single = new SceneObject("SinglePaper", desk.transform);
        single.transform.localPosition = new Vector3(-0.05f, DeskTop + 0.004f, -0.1f);
        single.transform.localEulerAngles = new Vector3(0, -4, 0);
        var page = PaperQuad("Page", single.transform, Vector3.Zero, pw * 1.2f, ph * 1.2f, singleMat);

        var teacherAt = new SceneObject("TeacherSpot", root.transform);
        teacherAt.transform.position = DeskCentre + new Vector3(-1.05f, 0, 0.8f);
        teacherAt.transform.localEulerAngles = new Vector3(0, 170, 0);
        var teacher = refs.teacher = CharacterFactory.GetAnimator(CharacterFactory.CreateTeacher(teacherAt.transform));

        // The line: point 0 is the door the students come in by, points 1..3 the places, 3 at the desk.
        var lineObj = new SceneObject("StudentLine", root.transform);
        var spline = lineObj.AddComponent<SplineCurve>();
        spline.points = new[]
        {
            Point("Door", lineObj.transform, new Vector3(-4.2f, 0, -2.2f)),
            Point("Back", lineObj.transform, new Vector3(-0.9f, 0, -1.2f)),
            Point("Middle", lineObj.transform, new Vector3(-0.35f, 0, 0.05f)),
            Point("Front", lineObj.transform, new Vector3(0.15f, 0, 1.2f)),
        };
        var exit = Point("Exit", root.transform, new Vector3(4.6f, 0, -0.4f));
        var template = CharacterFactory.CreateStudent(lineObj.transform, null, "StudentTemplate");
        template.SetActive(false);
        var line = refs.line = lineObj.AddComponent<SpawnedLineController>();
        line.studentTemplate = template;
        line.exitPositionRef = exit;
        line.collectionSettings = GameContent.Students;
        line.studentsParent = lineObj.transform;

        // ---- UI ----
        var canvas = SceneObject.CreateUI("Canvas");
        ((UIRect)canvas.transform).Stretch();
        canvas.AddComponent<Canvas>().sortingOrder = 10;
        var hud = refs.hud = ResultsCanvasBuilder.BuildHud(canvas.transform);

        var levelChip = Rect("LevelChip", canvas.transform, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(300, 130));
        Image(levelChip, new Color(0.2f, 0.24f, 0.42f, 1), 60); // opaque: no hair showing behind "LEVEL"
        var levelCaption = Text("Caption", levelChip.transform, "LEVEL", 34, new Color(1f, 0.85f, 0.35f, 1));
        levelCaption.rectTransform.Stretch(0, 0, 70, 8);
        var levelText = Text("LevelText", levelChip.transform, "1", 66, Color.white);
        levelText.rectTransform.Stretch(0, 0, 6, 40);

        refs.gradeWrong = BigButton(canvas.transform, "GradeWrong", "\u2716", "F", new Vector2(-255, 340), new Color(0.93f, 0.3f, 0.3f, 1));
        refs.gradeRight = BigButton(canvas.transform, "GradeRight", "\u2714", "A+", new Vector2(255, 340), new Color(0.27f, 0.76f, 0.4f, 1));

        // Challenge bubble with its two responses. It sits low over the desk, under the front student, so the
        // student who challenges stays in view; its tail points up at them.
        var bubble = Rect("ChallengeBubble", canvas.transform, new Vector2(0.5f, 0.5f), BubblePosition, new Vector2(900, 430));
        var ink = new Color(0.2f, 0.24f, 0.42f, 1);
        // The tail is drawn first so the panel covers its lower half and only the point shows above the edge.
        var tail = Rect("Tail", bubble.transform, new Vector2(0.5f, 1), new Vector2(BubbleTailX, -8), new Vector2(110, 110));
        tail.transform.localEulerAngles = new Vector3(0, 0, 45);
        var tailImg = Image(tail, Color.white, 6);
        tailImg.outlineWidth = 6; tailImg.outlineColor = ink; tailImg.raycastTarget = false;
        var panel = Rect("Panel", bubble.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((UIRect)panel.transform).Stretch();
        var panelImg = Image(panel, Color.white, 70);
        panelImg.outlineWidth = 6; panelImg.outlineColor = ink;
        var say = Text("Says", bubble.transform, "Hey! My answers were right!", 58, ink);
        say.rectTransform.Stretch(40, 40, 210, 30); say.wordWrap = true;
        refs.challengePay = SmallButton(bubble.transform, "ChallengePay", "Fix the grade", new Vector2(-215, 45), new Color(0.27f, 0.76f, 0.4f, 1));
        refs.challengeRefuse = SmallButton(bubble.transform, "ChallengeRefuse", "No way!", new Vector2(215, 45), new Color(0.93f, 0.3f, 0.3f, 1));

        // Tutorial: a hint card and a pointing hand.
        var hint = Rect("TutorialHint", canvas.transform, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(960, 170));
        Image(hint, new Color(0.14f, 0.16f, 0.3f, 0.9f), 50);
        var hintText = Text("Text", hint.transform, "", 52, Color.white);
        hintText.rectTransform.Stretch(30, 30, 10, 10); hintText.wordWrap = true;
        var hand = Rect("TutorialHand", canvas.transform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(170, 200));
        hand.AddComponent<UIImage>().sprite = HandTexture();
        hand.GetComponent<UIImage>().raycastTarget = false;

        // Results above everything of the class, faded in when the class succeeds.
        var resultsLayer = SceneObject.CreateUI("ResultsLayer", canvas.transform);
        ((UIRect)resultsLayer.transform).Stretch();
        var group = refs.resultsLayer = resultsLayer.AddComponent<CanvasGroup>();
        group.alpha = 0; group.blocksRaycasts = false; group.interactable = false;
        var results = refs.results = ResultsCanvasBuilder.Build(resultsLayer.transform);
        // The flying apples have their own camera above the UI; keep the classroom out of it and the apples out of the room.
        foreach (var t in results.applesCamera.transform.parent.sceneObject.GetComponentsInChildren<Transform>(true)) t.sceneObject.layer = APPLES_LAYER;
        results.applesCamera.cullingMask = 1 << APPLES_LAYER;
        cam.cullingMask = ~(1 << APPLES_LAYER);

        // Scene fader and the scene's GameManager.
        var fader = Rect("Fader", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((UIRect)fader.transform).Stretch();
        Image(fader, new Color(0.08f, 0.09f, 0.16f, 1), 0);
        var splash = refs.splash = root.AddComponent<SplashScreenController>();
        splash.panel = fader.GetComponent<UIImage>();
        var gm = new SceneObject("GameManager", root.transform);
        gm.SetActive(false); // its Awake fades the scene in, so it needs the fader first
        var manager = gm.AddComponent<GameManager>();
        manager.splashScreenController = splash;
        // Like every other scene: a server lost mid-class is shown once the retries are spent.
        manager.networkInfoPanel = NetworkInfoPanelUI.Build();
        gm.SetActive(true);

        // The server client of this scene: periodic write-back and the write on quit.
        new SceneObject("OnlineController", root.transform).AddComponent<OnlineController>();

        // ---- controllers ----
        var classObj = new SceneObject("ClassController", root.transform);
        var cc = refs.classController = classObj.AddComponent<ClassController>();
        cc.levelText = levelText;
        cc.scoreUIController = results.score;
        line.scoreUIController = results.score;

        var grading = refs.grading = single.AddComponent<TestGradingController>();
        grading.spawnedLineController = line;
        grading.playerAnimator = teacher;
        grading.paperStack = stackMat;
        grading.singlePaper = singleMat;
        grading.APlusGrading = GameContent.APlusGrading;
        grading.FGrading = GameContent.FGrading;
        var blink = single.AddComponent<MaterialBlinkFeedbackController>();
        blink.blinkingMaterials = new[] { new BlinkingMaterial(singleMat) };
        blink.blinkTime = 0.6f;
        blink.blinkCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1), new Keyframe(1, 0));
        grading.challangeSpeachBubble = bubble.transform;
        grading.chanceOfStudentChallengingResponse = CHALLENGE_CHANCE;
        cc.gameplayController = grading;

        var dimmer = canvas.AddComponent<GradingControlsDimmer>();
        dimmer.grading = grading;
        dimmer.controls = new[] { refs.gradeRight.gameObject.AddComponent<CanvasGroup>(), refs.gradeWrong.gameObject.AddComponent<CanvasGroup>() };

        var papers = refs.papers = single.AddComponent<PaperPresenter>();
        papers.grading = grading; papers.teacher = teacher;
        papers.page = page; papers.stackTop = stackTop;
        papers.Bind();

        refs.gradeRight.onClick.AddListener(() => OnVerdictClick(refs, true));
        refs.gradeWrong.onClick.AddListener(() => OnVerdictClick(refs, false));
        refs.challengePay.onClick.AddListener(() => { grading.RespondStudentChallenge(true); papers.OnResponse(); });
        refs.challengeRefuse.onClick.AddListener(() => { grading.RespondStudentChallenge(false); papers.OnResponse(); });

        ResultsCanvasBuilder.WireClassEvents(results, hud, cc.onCorrectGrading, cc.onWrongGrading, cc.onLevelSucess);
        cc.onLevelStart.AddListener(() =>
        {
            papers.LabelPapers(line);
            foreach (var g in refs.idleGroups) g.Init();
            Timer.Schedule(cc, INTRO_DELAY, cameraController.IngameCamera);
        });
        cc.onLevelSucess.AddListener(() =>
        {
            cameraController.LevelSuccessCamera();
            group.blocksRaycasts = true; group.interactable = true;
            group.DOFade(1f, RESULTS_FADE);
        });

        var tutObj = new SceneObject("Tutorial", root.transform);
        var tutorial = refs.tutorial = tutObj.AddComponent<TutorialController>();
        var guide = refs.guide = tutObj.AddComponent<ClassTutorialGuide>();
        guide.tutorial = tutorial; guide.grading = grading;
        guide.hand = (UIRect)hand.transform; guide.hint = hint; guide.hintText = hintText;
        guide.right = refs.gradeRight; guide.wrong = refs.gradeWrong; guide.pay = refs.challengePay;
        guide.Bind();

        fader.transform.SetAsLastSibling();
        return refs;
    }

    static void OnVerdictClick(ClassSceneRefs refs, bool right)
    {
        var g = refs.grading;
        if (g.locked || g.currentTest >= TestGradingController.PAPERS) return;
        g.GradeTest(right);
        if (!g.challenged) refs.papers.OnVerdict();
    }

    // ---- room ----

    static void BuildRoom(Transform room, ClassSceneRefs refs)
    {
        var floor = new SceneObject("Floor", room);
        floor.AddComponent<MeshRenderer>().mesh = MeshFactory.Shared.Plane;
        floor.transform.localScale = new Vector3(12, 1, 16);
        floor.transform.localPosition = new Vector3(0, 0, -1);
        var floorTex = TexturePainter.Checker(new Texture("FloorTiles", 64, 64), new Color(0.86f, 0.74f, 0.56f, 1), new Color(0.8f, 0.67f, 0.5f, 1), 8);
        floor.GetComponent<MeshRenderer>().material = new Material("Floor") { };
        floor.GetComponent<MeshRenderer>().material.mainTexture = floorTex;

        var wall = new Color(0.72f, 0.86f, 0.8f, 1);
        Box("BackWall", room, new Vector3(0, 3, 5.2f), new Vector3(12, 6, 0.2f), wall);
        Box("Ceiling", room, new Vector3(0, 6, -1), new Vector3(12, 0.1f, 16), new Color(0.97f, 0.95f, 0.9f, 1));
        Box("LeftWall", room, new Vector3(-5.2f, 3, -1), new Vector3(0.2f, 6, 16), new Color(0.76f, 0.88f, 0.83f, 1));
        Box("RightWall", room, new Vector3(5.2f, 3, -1), new Vector3(0.2f, 6, 16), new Color(0.76f, 0.88f, 0.83f, 1));
        Box("FrontWall", room, new Vector3(0, 3, -8.5f), new Vector3(12, 6, 0.2f), wall);
        Box("Skirting", room, new Vector3(0, 0.08f, 5.08f), new Vector3(12, 0.16f, 0.05f), new Color(0.45f, 0.55f, 0.5f, 1));

        // Blackboard with the level.
        Box("BoardFrame", room, new Vector3(0, 2.2f, 5.05f), new Vector3(4.3f, 1.9f, 0.08f), new Color(0.55f, 0.36f, 0.2f, 1));
        var boardTex = refs.blackboard = new Texture("Blackboard", 512, 224);
        TexturePainter.Fill(boardTex, new Color(0.14f, 0.32f, 0.24f, 1));
        boardTex.MarkChanged();
        var board = new SceneObject("Blackboard", room);
        board.transform.localPosition = new Vector3(0, 2.2f, 5.0f);
        board.AddComponent<MeshRenderer>().mesh = MeshFactory.Quad(4.0f, 1.75f);
        var boardMat = new Material("Blackboard", Color.white) { lit = false };
        boardMat.mainTexture = boardTex;
        board.GetComponent<MeshRenderer>().material = boardMat;
        board.AddComponent<BlackboardLevel>().board = boardTex;

        // Windows, door, clock, plant and shelves.
        for (int i = 0; i < 3; i++)
        {
            float z = -5.5f + i * 3.2f;
            Box("Window" + i, room, new Vector3(-5.08f, 2.3f, z), new Vector3(0.05f, 1.5f, 1.9f), new Color(0.7f, 0.88f, 1f, 1));
            Box("WindowFrame" + i, room, new Vector3(-5.1f, 2.3f, z), new Vector3(0.04f, 1.62f, 2.02f), Color.white);
        }
        Box("Door", room, new Vector3(5.08f, 1.1f, -0.4f), new Vector3(0.06f, 2.2f, 1.1f), new Color(0.6f, 0.38f, 0.22f, 1));
        Box("DoorKnob", room, new Vector3(5.03f, 1.05f, -0.8f), new Vector3(0.06f, 0.08f, 0.08f), new Color(0.95f, 0.8f, 0.3f, 1));
        var clock = new SceneObject("Clock", room);
        clock.transform.localPosition = new Vector3(3.2f, 3.2f, 5.08f);
        clock.transform.localEulerAngles = new Vector3(90, 0, 0);
        clock.AddComponent<MeshRenderer>().mesh = MeshFactory.Cylinder(0.3f, 0.06f, 16);
        clock.GetComponent<MeshRenderer>().material = new Material("Clock", Color.white);
        Box("Shelf", room, new Vector3(-3.6f, 0.6f, 4.7f), new Vector3(1.6f, 1.2f, 0.5f), new Color(0.62f, 0.4f, 0.24f, 1));
        for (int i = 0; i < 5; i++)
            Box("ShelfBook" + i, room, new Vector3(-4.2f + i * 0.28f, 1.36f, 4.7f), new Vector3(0.2f, 0.32f, 0.36f),
                new[] { new Color(0.9f, 0.3f, 0.3f, 1), new Color(0.3f, 0.55f, 0.9f, 1), new Color(0.95f, 0.8f, 0.25f, 1), new Color(0.4f, 0.75f, 0.4f, 1), new Color(0.7f, 0.4f, 0.85f, 1) }[i]);
        Box("Pot", room, new Vector3(3.9f, 0.25f, 4.5f), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.8f, 0.45f, 0.3f, 1));
        var plant = new SceneObject("Plant", room);
        plant.transform.localPosition = new Vector3(3.9f, 0.95f, 4.5f);
        plant.transform.localScale = new Vector3(0.8f, 1.1f, 0.8f);
        plant.AddComponent<MeshRenderer>().mesh = MeshFactory.Faceted(MeshFactory.Sphere(0.5f, 7, 5));
        plant.GetComponent<MeshRenderer>().material = new Material("Leaves", new Color(0.3f, 0.68f, 0.3f, 1));
        foreach (var r in room.sceneObject.GetComponentsInChildren<MeshRenderer>()) r.isStatic = true;
    }

    /// <summary>Students idling at their desks on both sides of the room.</summary>
    static AnimatorIdleGroupController[] BuildIdleGroups(Transform parent)
    {
        var groups = new AnimatorIdleGroupController[2];
        var seats = new[]
        {
            new Vector3(-3.3f, 0, -0.8f), new Vector3(-3.3f, 0, -3.0f), new Vector3(-1.7f, 0, -4.6f),
            new Vector3(2.8f, 0, 1.6f), new Vector3(2.8f, 0, -2.2f), new Vector3(1.6f, 0, -4.6f),
        };
        for (int g = 0; g < 2; g++)
        {
            var group = new SceneObject("IdleGroup" + g, parent);
            var animators = new List<Animator>();
            for (int i = 0; i < 3; i++)
            {
                var seat = seats[g * 3 + i];
                var deskObj = new SceneObject("StudentDesk", parent);
                deskObj.transform.position = seat + new Vector3(0, 0, 0.7f);
                Box("Top", deskObj.transform, new Vector3(0, 0.62f, 0), new Vector3(1.1f, 0.06f, 0.6f), new Color(0.8f, 0.6f, 0.38f, 1));
                Box("Legs", deskObj.transform, new Vector3(0, 0.3f, 0), new Vector3(1.0f, 0.6f, 0.05f), new Color(0.45f, 0.45f, 0.5f, 1));
                Box("Chair", deskObj.transform, new Vector3(0, 0.25f, -0.7f), new Vector3(0.5f, 0.5f, 0.45f), new Color(0.3f, 0.5f, 0.8f, 1));
                foreach (var r in deskObj.GetComponentsInChildren<MeshRenderer>()) r.isStatic = true;
                var s = CharacterFactory.CreateStudent(group.transform, null, "Idle" + g + i);
                s.transform.position = seat + new Vector3(0, 0, -0.25f);
                s.transform.localEulerAngles = new Vector3(0, 20f * (g == 0 ? 1 : -1), 0);
                animators.Add(CharacterFactory.GetAnimator(s));
            }
            var idle = groups[g] = group.AddComponent<AnimatorIdleGroupController>();
            idle.animators = animators.ToArray();
            idle.studentCollectionSettings = GameContent.Students;
        }
        return groups;
    }

    // ---- pieces ----

    static Camera Marker(string name, Vector3 pos, Vector3 lookAt)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.transform.LookAt(lookAt);
        var c = o.AddComponent<Camera>();
        c.enabled = false;
        return c;
    }

    static Transform Point(string name, Transform parent, Vector3 pos)
    {
        var o = new SceneObject(name, parent);
        o.transform.position = pos;
        return o.transform;
    }

    static SceneObject Box(string name, Transform parent, Vector3 pos, Vector3 size, Color c)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos;
        o.transform.localScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Shared.Box;
        r.material = new Material(name, c);
        return o;
    }

    static MeshRenderer PaperQuad(string name, Transform parent, Vector3 pos, float w, float h, Material m)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos;
        // Lying flat, its top edge away from the teacher so it reads from the teacher's side.
        o.transform.localEulerAngles = new Vector3(90, 180, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Quad(w, h);
        r.material = m;
        return r;
    }




    static Button BigButton(Transform parent, string name, string icon, string label, Vector2 pos, Color c)
    {
        var o = Rect(name, parent, new Vector2(0.5f, 0), pos, new Vector2(470, 320));
        var img = Image(o, c, 80);
        img.outlineWidth = 8; img.outlineColor = new Color(1, 1, 1, 0.9f);
        var i = Text("Icon", o.transform, icon, 150, Color.white);
        i.rectTransform.Stretch(0, 0, 90, 10);
        var t = Text("Label", o.transform, label, 80, Color.white);
        t.rectTransform.Stretch(0, 0, 10, 200);
        return o.AddComponent<Button>();
    }

    static Button SmallButton(Transform parent, string name, string label, Vector2 pos, Color c)
    {
        var o = Rect(name, parent, new Vector2(0.5f, 0), pos, new Vector2(390, 150));
        Image(o, c, 60);
        Text("Label", o.transform, label, 54, Color.white);
        return o.AddComponent<Button>();
    }

    static Texture hand;

    /// <summary>A cartoon hand pointing down.</summary>
    static Texture HandTexture()
    {
        if (hand != null) return hand;
        var t = new Texture("PointingHand", 170, 200);
        TexturePainter.Fill(t, new Color(0, 0, 0, 0));
        var skin = new Color(1f, 0.86f, 0.72f, 1);
        var edge = new Color(0.35f, 0.22f, 0.15f, 1);
        TexturePainter.FillRoundedRect(t, 18, 6, 134, 112, 40, edge);
        TexturePainter.FillRoundedRect(t, 24, 12, 122, 100, 36, skin);
        TexturePainter.FillRoundedRect(t, 62, 80, 46, 116, 22, edge);
        TexturePainter.FillRoundedRect(t, 68, 86, 34, 104, 17, skin);
        for (int i = 0; i < 3; i++) TexturePainter.Line(t, new Vector2(40 + i * 30, 24), new Vector2(40 + i * 30, 62), 4, edge);
        t.MarkChanged();
        return hand = t;
    }
}
