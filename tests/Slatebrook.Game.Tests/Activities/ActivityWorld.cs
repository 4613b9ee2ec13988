/*
 * Builds the smallest class in which one activity controller can run without loading a scene. The
 * calls go in a fixed order: Start resets the online and preference state, Build makes the line,
 * teacher, cameras and an inactive class object, the test fills in the controller's own fields,
 * and Begin activates the object and steps one frame. After that the world records grading events
 * and the frame of the level's success for the test to read.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Core.ClassLoop;
using Slatebrook.Game.Online;
using Slatebrook.Game.UI.Presentation;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Tests.Activities;

/// <summary>
/// A bare class for one activity controller: a player record, a class controller, a line of three students,
/// a teacher and the camera's two viewpoints. The controller starts on the next frame, as in a scene.
/// </summary>
internal sealed class ActivityWorld
{
    public HeadlessHost host;
    public ClassController cc;
    public SpawnedLineController line;
    public Animator teacher;
    public CameraController camera;
    public Transform cameraMarker, successMarker;
    public readonly List<string> events = new();
    /// <summary>
    /// Stays at -1 until the success event is raised, then holds that frame's number, so tests can
    /// measure the delay in frames.
    /// </summary>
    public int successAt = -1;

    public static ActivityWorld Start(int seed = 7, int classIndex = 8)
    {
        var w = new ActivityWorld { host = new HeadlessHost(seed) };
        // Clears the statics left by an earlier test. It comes before the assignments below
        // because a later reset could wipe them.
        OnlineController.ResetStatics();
        OnlineController.setting = new Setting { levelTrunggian = 0 };
        OnlineController.player = new Player { userId = "tester" };
        OnlineController.data = new Data();
        Prefs.ClassIndex = classIndex;
        LevelProgressionSettings.Default = ClassRotation.Create();
        return w;
    }

    /// <summary>Builds the class around <paramref name="gameplay"/> (not yet started) and returns it.</summary>
    public T Build<T>(Action<SceneObject> dressStudent = null) where T : ClassGameplayController, new()
    {
        var root = new SceneObject("Class");
        var lineObj = new SceneObject("Line", root.transform);
        var spline = lineObj.AddComponent<SplineCurve>();
        spline.points = new[] { Point(lineObj, -3, -2), Point(lineObj, -1, -1.2f), Point(lineObj, -0.4f, 0), Point(lineObj, 0, 1.2f) };
        var template = CharacterFactory.CreateStudent(lineObj.transform, null, "Template");
        // Runs before the template is handed to the line, so whatever the caller adds is there
        // when students are made from it.
        dressStudent?.Invoke(template);
        // The template is only a pattern to copy; left active, it would stand in the class as an
        // extra student.
        template.SetActive(false);
        line = lineObj.AddComponent<SpawnedLineController>();
        line.studentTemplate = template;
        line.exitPositionRef = Point(root, 4, 0);

        teacher = CharacterFactory.GetAnimator(CharacterFactory.CreateTeacher(root.transform, followChosenSkin: false));

        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 2.5f, 4);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        cameraMarker = cam.transform;
        var success = new SceneObject("Success").AddComponent<Camera>();
        // Only this camera's pose is used, as the viewpoint the main camera moves to, so it must
        // not render.
        success.enabled = false;
        success.transform.position = new Vector3(2, 2, -2);
        successMarker = success.transform;
        camera = cam.sceneObject.AddComponent<CameraController>();
        camera.mainCamera = cam;
        // A transition time of 0 leaves no travel to wait for once the success view is requested.
        camera.levelSuccessState = new CameraState { referenceCamera = success, transitionTime = 0 };

        var classObj = new SceneObject("ClassController", root.transform);
        // Deactivated before the components are added, so neither the class controller nor the
        // activity starts while its fields are still empty. Begin switches it on.
        classObj.SetActive(false);
        cc = classObj.AddComponent<ClassController>();
        var gameplay = classObj.AddComponent<T>();
        cc.gameplayController = gameplay;
        // Listeners are attached before the class starts, so a grading in its first frame would be
        // recorded too.
        cc.onCorrectGrading.AddListener(() => events.Add("correct"));
        cc.onWrongGrading.AddListener(() => events.Add("wrong"));
        cc.onLevelSucess.AddListener(() => successAt = Time.frameCount);
        return gameplay;
    }

    /// <summary>Starts the class: its first frame initialises and starts the activity.</summary>
    public void Begin()
    {
        cc.sceneObject.SetActive(true);
        host.Frame();
    }

    static Transform Point(SceneObject parent, float x, float z)
    {
        var o = new SceneObject("P", parent.transform);
        o.transform.position = new Vector3(x, 0, z);
        return o.transform;
    }

    /// <summary>
    /// The marker is the main camera's own transform, so this compares its live position with the
    /// success viewpoint, to within a thousandth of a unit.
    /// </summary>
    public bool CameraAtSuccess => Vector3.Distance(cameraMarker.position, successMarker.position) < 1e-3f;
}
