using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Economy.Store;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.Scenes.Results;
using Slatebrook.Game.Scenes.Shared;
using Slatebrook.Game.UI;
using Slatebrook.Game.UI.Presentation;
using static Slatebrook.Game.Scenes.Shared.UIKit;
using L = Slatebrook.Game.Scenes.Class.ClassroomLayout;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>What a class activity may change about the shared classroom.</summary>
public sealed class ClassroomOptions
{
    public string rootName = "ClassScene";
    /// <summary>The camera while the activity plays, and after the last grading.</summary>
    public CameraView activityView = L.Activity, resultsView = L.Results;
    /// <summary>Where the activity's props go: in front of the teacher.</summary>
    public Vector3 activityAnchor = L.ActivityAnchor;
    /// <summary>Where the teacher stands, from the activity anchor.</summary>
    public Vector3 teacherOffset = L.TeacherOffset;
    public float teacherYaw = L.TEACHER_YAW;
    /// <summary>Student slots on the results card.</summary>
    public int gradings = 3;
}

/// <summary>The handles of a built classroom, for the activity's builder, the bot and tests.</summary>
public sealed class Classroom
{
    public const int APPLES_LAYER = 5;
    public const float INTRO_DELAY = 0.8f, INTRO_TIME = 1.6f, SUCCESS_TIME = 1.4f, RESULTS_FADE = 0.5f;

    public SceneObject root;
    /// <summary>In front of the teacher: the activity puts its props here.</summary>
    public Transform activity;
    public Animator teacher;
    public Camera mainCamera, overviewMarker, ingameMarker, successMarker;
    public CameraController cameraController;
    public AnimatorIdleGroupController[] idleGroups;
    public Texture blackboard;
    public SpawnedLineController line;
    /// <summary>The HUD layer the activity adds its controls to: above the room, under the results and the fader.</summary>
    public Transform controls;
    /// <summary>Holds <see cref="controls"/> until the camera has reached the activity and its props are in view.</summary>
    public ControlsGate gate;
    public UIText levelText;
    /// <summary>The level chip at the top centre; it gives way to the results' wallet.</summary>
    public SceneObject levelChip;
    /// <summary>The class's own UI (streak, level chip, activity controls): faded out as the results come in.</summary>
    public CanvasGroup[] playUi;
    public ClassHud hud;
    public ResultsCanvas results;
    public CanvasGroup resultsLayer;
    public SplashScreenController splash;
    public GameManager gameManager;
    /// <summary>Escape or the pause control: the class stands still under the pause menu.</summary>
    public PauseMenu pause;
    public Button pauseButton;
    public ClassController classController;

    /// <summary>Makes <paramref name="gameplay"/> the activity the class controller starts and reports on.</summary>
    public T Register<T>(T gameplay) where T : ClassGameplayController
    {
        classController.gameplayController = gameplay;
        return gameplay;
    }

    /// <summary>The controls wait until <paramref name="prop"/> is in view too (the paper, the globe).</summary>
    public void GateOn(Transform prop) => gate.inView.Add(prop);

    /// <summary>A tutorial hint card with its text, and a pointing hand, in <see cref="controls"/>, for the activity's tutorial guide to show and hide.</summary>
    public (SceneObject card, UIText text, UIRect hand) TutorialHint()
    {
        var hint = Rect("TutorialHint", controls, new Vector2(0.5f, 1), L.HintAt, L.HintSize);
        Image(hint, Palette.HintCard, 50);
        var text = Text("Text", hint.transform, "", 52, Palette.White);
        text.rectTransform.Stretch(30, 30, 10, 10); text.wordWrap = true;
        var hand = Rect("TutorialHand", controls, new Vector2(0.5f, 0), Vector2.Zero, L.HandSize);
        var img = hand.AddComponent<UIImage>();
        img.sprite = Props.PointingHand(); img.raycastTarget = false;
        return (hint, text, (UIRect)hand.transform);
    }

    /// <summary>
    /// The room, blackboard, idle students, camera and markers, the teacher, the student line, the HUD with the level,
    /// the results layer, the fader, the GameManager, the server client and the class controller. The caller adds
    /// its activity at <see cref="activity"/> and <see cref="controls"/>, then calls <see cref="Register{T}"/>.
    /// </summary>
    /// <summary>The classroom items the player bought and chose stand here too, placed on the first frame like home's preview.</summary>
    static void PlaceClassroomItems(Transform root)
    {
        var items = new SceneObject("ClassroomItems", root);
        items.transform.localPosition = L.ClassroomItems;
        var collection = items.AddComponent<StoreClassroomItemCollectionController>();
        collection.collection = GameContent.ClassroomItems;
        var pair = new InitializationParentPair { parent = items.transform };
        pair.initializeCall.AddListener(collection.InitializeInstances);
        items.AddComponent<ItemCollectionInstancesInitializationController>().initializationParentPairs = new[] { pair };
    }

    public static Classroom Build(ClassroomOptions options = null)
    {
        var o = options ?? new ClassroomOptions();
        // The record is held: boot loads it, and so does a scene opened from the command line (DirectBootScene).
        var c = new Classroom { root = new SceneObject(o.rootName) };
        var root = c.root.transform;

        var light = new SceneObject("Sun");
        light.transform.localEulerAngles = new Vector3(50, -30, 0);
        var l = light.AddComponent<Light>();
        l.intensity = 1.0f; l.ambient = Palette.ClassAmbient;
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = c.mainCamera = camObj.AddComponent<Camera>();
        cam.fieldOfView = 58; cam.backgroundColor = Palette.ClassBackground;
        c.overviewMarker = SceneKit.Marker("OverviewView", L.Overview);
        c.ingameMarker = SceneKit.Marker("IngameView", o.activityView);
        c.successMarker = SceneKit.Marker("SuccessView", o.resultsView);
        cam.transform.SetPositionAndRotation(c.overviewMarker.transform.position, c.overviewMarker.transform.rotation);

        var room = new SceneObject("Room", root);
        c.blackboard = BuildRoom(room.transform);
        c.idleGroups = BuildIdleGroups(new SceneObject("IdleGroups", root).transform);
        PlaceClassroomItems(root);
        var cameras = c.cameraController = camObj.AddComponent<CameraController>();
        cameras.mainCamera = cam;
        cameras.levelSelectionState = new CameraState { referenceCamera = c.overviewMarker, transitionTime = 0 };
        cameras.ingameLevelState = new CameraState { referenceCamera = c.ingameMarker, transitionTime = INTRO_TIME };
        cameras.levelSuccessState = new CameraState { referenceCamera = c.successMarker, transitionTime = SUCCESS_TIME };

        c.activity = SceneKit.Point("Activity", root, o.activityAnchor);
        var teacherAt = SceneKit.Point("TeacherSpot", root, o.activityAnchor + o.teacherOffset);
        teacherAt.localEulerAngles = new Vector3(0, o.teacherYaw, 0);
        c.teacher = CharacterFactory.GetAnimator(CharacterFactory.CreateTeacher(teacherAt));
        c.line = BuildLine(root);

        var canvas = SceneObject.CreateUI("Canvas");
        ((UIRect)canvas.transform).Stretch();
        canvas.AddComponent<Canvas>().sortingOrder = SceneKit.MAIN_UI_ORDER;
        c.hud = ResultsCanvasBuilder.BuildHud(canvas.transform);
        var levelChip = c.levelChip = Rect("LevelChip", canvas.transform, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(300, 130));
        Image(levelChip, Palette.Navy, 60); // opaque: no hair showing behind "LEVEL"
        Text("Caption", levelChip.transform, "LEVEL", 34, Palette.Gold).rectTransform.Stretch(0, 0, 70, 8);
        c.levelText = Text("LevelText", levelChip.transform, "1", 66, Palette.White);
        c.levelText.rectTransform.Stretch(0, 0, 6, 40);
        c.controls = SceneObject.CreateUI("Controls", canvas.transform).transform;
        ((UIRect)c.controls).Stretch();
        // No verdict on a prop nobody has seen: the controls wait for the camera.
        c.gate = c.controls.sceneObject.AddComponent<ControlsGate>();
        c.gate.group = c.controls.sceneObject.AddComponent<CanvasGroup>();
        c.gate.mainCamera = cam;
        c.gate.view = c.ingameMarker.transform;

        // Results above everything of the class, faded in when the class succeeds.
        var layer = SceneObject.CreateUI("ResultsLayer", canvas.transform);
        ((UIRect)layer.transform).Stretch();
        var group = c.resultsLayer = layer.AddComponent<CanvasGroup>();
        group.alpha = 0; group.blocksRaycasts = false; group.interactable = false;
        var results = c.results = ResultsCanvasBuilder.Build(layer.transform, o.gradings);
        // The flying apples have their own camera above the UI; keep the classroom out of it and the apples out of the room.
        foreach (var t in results.applesCamera.transform.parent.sceneObject.GetComponentsInChildren<Transform>(true)) t.sceneObject.layer = APPLES_LAYER;
        results.applesCamera.cullingMask = 1 << APPLES_LAYER;
        cam.cullingMask = ~(1 << APPLES_LAYER);

        // Above the results too, so a player can always stop and leave.
        c.pause = PauseMenuBuilder.Build(withHome: true, results.flow);
        c.pauseButton = PauseMenuBuilder.PauseButton(canvas.transform, ResultsLayout.PauseButton, c.pause);

        var fader = Rect("Fader", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ((UIRect)fader.transform).Stretch();
        Image(fader, Palette.Night, 0);
        var splash = c.splash = c.root.AddComponent<SplashScreenController>();
        splash.panel = fader.GetComponent<UIImage>();
        // Like every other scene: a server lost mid-class is shown once the retries are spent.
        c.gameManager = SceneKit.GameManager(splash, NetworkInfoPanelUI.Build(), root);
        // The server client of this scene: periodic write-back and the write on quit.
        new SceneObject("OnlineController", root).AddComponent<OnlineController>();

        var cc = c.classController = new SceneObject("ClassController", root).AddComponent<ClassController>();
        // A short buzz on each verdict while vibration is on.
        var vibration = cc.sceneObject.AddComponent<Ads.VibrationManager>();
        cc.onCorrectGrading.AddListener(vibration.Success);
        cc.onWrongGrading.AddListener(vibration.Fail);
        cc.levelText = c.levelText;
        cc.scoreUIController = results.score;
        c.line.scoreUIController = results.score;
        ResultsCanvasBuilder.WireClassEvents(results, c.hud, cc.onCorrectGrading, cc.onWrongGrading, cc.onLevelSucess);
        cc.onLevelStart.AddListener(() =>
        {
            foreach (var g in c.idleGroups) g.Init();
            Timer.Schedule(cc, INTRO_DELAY, cameras.IngameCamera);
        });
        // The results card and its wallet take the screen: the class's streak, level chip and controls would only
        // peek out round the card (the wallet would sit on the level chip), so they fade out; the card names the level.
        c.playUi = new[] { c.hud.root, levelChip, c.controls.sceneObject }
            .Select(o => o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>()).ToArray();
        cc.onLevelSucess.AddListener(() =>
        {
            cameras.LevelSuccessCamera();
            group.blocksRaycasts = true; group.interactable = true;
            group.DOFade(1f, RESULTS_FADE);
            foreach (var g in c.playUi) g.DOFade(0f, RESULTS_FADE);
        });
        return c;
    }

    static Texture FloorTiles() => ArtCache.Texture("FloorTiles", () => TexturePainter.Checker(new Texture("FloorTiles", 64, 64), Palette.FloorTile, Palette.FloorTileDark, 8));

    /// <summary>The pictures every classroom shares, painted now if they are not yet (for the boot's warm-up).</summary>
    public static IEnumerable<Func<Texture>> Pictures() => new Func<Texture>[] { FloorTiles, Props.PointingHand };

    static Texture BuildRoom(Transform room)
    {
        var floor = new SceneObject("Floor", room);
        floor.transform.localScale = L.FloorScale;
        floor.transform.localPosition = L.FloorAt;
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.mesh = MeshFactory.Shared.Plane;
        floorRenderer.material = new Material("Floor");
        floorRenderer.material.mainTexture = FloorTiles();
        SceneKit.Blocks(room, L.Room);

        var boardTex = new Texture("Blackboard", 512, 224);
        TexturePainter.Fill(boardTex, Palette.Chalkboard);
        boardTex.MarkChanged();
        var board = new SceneObject("Blackboard", room);
        board.transform.localPosition = L.BoardAt;
        board.AddComponent<MeshRenderer>().Set(MeshFactory.Quad(L.BoardSize.X, L.BoardSize.Y), new Material("Blackboard", Palette.White) { lit = false, mainTexture = boardTex });
        board.AddComponent<BlackboardLevel>().board = boardTex;

        var clock = new SceneObject("Clock", room);
        clock.transform.localPosition = L.ClockAt;
        clock.transform.localEulerAngles = new Vector3(90, 0, 0);
        clock.AddComponent<MeshRenderer>().Set(MeshFactory.Cylinder(0.3f, 0.06f, 16), new Material("Clock", Palette.White));
        var plant = new SceneObject("Plant", room);
        plant.transform.localPosition = L.PlantAt;
        plant.transform.localScale = L.PlantScale;
        plant.AddComponent<MeshRenderer>().Set(MeshFactory.Faceted(MeshFactory.Sphere(0.5f, 7, 5)), new Material("Leaves", Palette.Plant));
        foreach (var r in room.sceneObject.GetComponentsInChildren<MeshRenderer>()) r.isStatic = true;
        return boardTex;
    }

    /// <summary>Students idling at their desks on both sides of the room.</summary>
    static AnimatorIdleGroupController[] BuildIdleGroups(Transform parent)
    {
        int perGroup = L.Seats.Length / 2;
        var groups = new AnimatorIdleGroupController[2];
        for (int g = 0; g < 2; g++)
        {
            var group = new SceneObject("IdleGroup" + g, parent);
            var animators = new List<Animator>();
            for (int i = 0; i < perGroup; i++)
            {
                var seat = L.Seats[g * perGroup + i];
                var desk = SceneKit.Point("StudentDesk", parent, seat + L.SeatDesk);
                SceneKit.Blocks(desk, L.StudentDesk, isStatic: true);
                var s = CharacterFactory.CreateStudent(group.transform, null, "Idle" + g + i);
                s.transform.position = seat + L.SeatStudent;
                s.transform.localEulerAngles = new Vector3(0, L.SEAT_YAW * (g == 0 ? 1 : -1), 0);
                animators.Add(CharacterFactory.GetAnimator(s));
            }
            var idle = groups[g] = group.AddComponent<AnimatorIdleGroupController>();
            idle.animators = animators.ToArray();
            idle.studentCollectionSettings = GameContent.Students;
        }
        return groups;
    }

    /// <summary>The line: point 0 is the door the students come in by, the last point the place at the activity.</summary>
    static SpawnedLineController BuildLine(Transform root)
    {
        var lineObj = new SceneObject("StudentLine", root);
        var spline = lineObj.AddComponent<SplineCurve>();
        spline.points = L.Line.Select(p => SceneKit.Point(p.name, lineObj.transform, p.at)).ToArray();
        var exit = SceneKit.Point("Exit", root, L.Exit);
        var template = CharacterFactory.CreateStudent(lineObj.transform, null, "StudentTemplate");
        template.SetActive(false);
        var line = lineObj.AddComponent<SpawnedLineController>();
        line.studentTemplate = template;
        line.exitPositionRef = exit;
        line.collectionSettings = GameContent.Students;
        line.studentsParent = lineObj.transform;
        return line;
    }
}

static class MeshRendererSetup
{
    public static void Set(this MeshRenderer r, Mesh mesh, Material material) { r.mesh = mesh; r.material = material; }
}
