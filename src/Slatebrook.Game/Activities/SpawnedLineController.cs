using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Economy.Students;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Activities;

/// <summary>The places of a line: point 1 is the back place, point n the front place for n students.</summary>
public class SplineCurve : SceneComponent
{
    public Transform[] points = Array.Empty<Transform>();

    public Vector3 GetPoint(int i) => points[i].position;
}

/// <summary>
/// The line of students in front of the teacher's desk. The front student is graded; after its reaction it walks
/// off to the exit and the others move up one place.
/// </summary>
public class SpawnedLineController : SceneComponent
{
    public const string WALK = "Walk";
    public const float LEAVE_DELAY = 0.5f;
    public const float TURN_TIME = 1f;
    public const float EXIT_TIME = 6f;
    public const float MOVE_UP_TIME = 2f;

    public SceneObject studentTemplate;
    public Transform exitPositionRef;
    public readonly SerializableTransformEvent onStudentGraded = new();
    public SplineCurve splineCurve;
    public StudentCollectionSettings collectionSettings;
    public ScoreUIController scoreUIController;
    public List<Transform> studentsOnLine = new();
    // Made with the line: each verdict sends a student off and stops the walkers, and should not allocate doing so.
    Dictionary<Transform, Action> stopWalking = new();
    Action<object> sendOff;

    /// <summary>Where the students are created; the line's own object when unset.</summary>
    public Transform studentsParent;

    /// <summary>The animator of the front student.</summary>
    public Animator FirstStudent => AnimatorOf(studentsOnLine[^1]);

    public static Animator AnimatorOf(Transform student) =>
        student.childCount > 0 ? student.GetChild(0).GetComponent<Animator>() : student.GetComponent<Animator>();

    public void Initialize(int amount)
    {
        splineCurve = GetComponent<SplineCurve>();
        studentsOnLine = new List<Transform>();
        stopWalking = new Dictionary<Transform, Action>();
        var inLine = new List<string>(amount);
        for (int i = 0; i < amount; i++)
        {
            var student = SceneObject.Instantiate(studentTemplate, studentsParent ?? transform);
            student.name = "Student" + i;
            student.SetActive(true);
            string name = collectionSettings?.UpdateRandomStudent(student.transform, inLine) ?? "";
            inLine.Add(name);
            // The results list marks in grading order, front student first, so names go in that order too.
            int graded = amount - 1 - i;
            if (scoreUIController != null && graded < scoreUIController.names.Length) scoreUIController.names[graded].text = name;
            student.transform.position = splineCurve.GetPoint(i + 1);
            studentsOnLine.Add(student.transform);
            var anim = AnimatorOf(student.transform);
            stopWalking[student.transform] = () => anim?.SetBool(WALK, false);
        }
    }

    /// <summary>The reaction state for a verdict (<paramref name="correct"/>) and whether it was the right one.</summary>
    public static string ReactionFor(bool correct, bool isGradingCorrect) =>
        correct ? (isGradingCorrect ? "Happy" : "Laughing") : (isGradingCorrect ? "Sad" : "Outraged");

    public void GradeFirstStudent(bool correct, bool isGradingCorrect)
    {
        var s = studentsOnLine[^1];
        AnimatorOf(s)?.Play(ReactionFor(correct, isGradingCorrect));
        onStudentGraded.Invoke(s);
        Timer.Schedule(this, LEAVE_DELAY, sendOff?.Target == this ? sendOff : sendOff = o => SendOff((Transform)o), s);
    }

    Action StopWalking(Transform s) => stopWalking.TryGetValue(s, out var stop) ? stop : stopWalking[s] = StopWalkingOf(AnimatorOf(s));

    // Apart from the lookup: the closure of a lambda in StopWalking was made on every call, the cached ones too.
    static Action StopWalkingOf(Animator anim) => () => anim?.SetBool(WALK, false);

    void SendOff(Transform s)
    {
        var exit = exitPositionRef.position;
        var dir = exit - s.position; dir.Y = 0;
        if (dir.LengthSquared() > 1e-6f) s.DORotateQuaternion(Rotations.LookRotation(dir, Vector3.UnitY), TURN_TIME);
        s.DOMove(exit, EXIT_TIME).SetEase(Ease.Linear).OnComplete(StopWalking(s));

        int front = studentsOnLine.IndexOf(s);
        for (int i = 0; i < front; i++)
        {
            var other = studentsOnLine[i];
            var a = AnimatorOf(other);
            a?.SetBool(WALK, true);
            other.DOMove(studentsOnLine[i + 1].position, MOVE_UP_TIME).SetEase(Ease.Linear).OnComplete(StopWalking(other));
        }
        studentsOnLine.Remove(s);
    }
}

/// <summary>A second line type; declared, its operations do nothing.</summary>
public class StudentLineController : SceneComponent
{
    public const string WALK = "Walk";
    public const string REACT = "React";
    public const string REACTION = "Reaction";
    public const string IDLE = "Idle";

    public SceneObject studentTemplate;
    public float walkSpeed, rotationSpeed, studentSpacing, lateralRandomOffset;
    public EaseCurve lineCurve;
    public Transform frontReference, exitPosition;
    public readonly SceneEvent onLineEnded = new();

    public void Initialize(int length, bool scrambleStudents) { }
    public void GradeStudentTest(bool correct) { }
    public void GradeStudent(bool correct, bool isGradingCorrect) { }
    public void ArrangeLine() { }
    public void MoveLine() { }
    public System.Collections.IEnumerator MoveStudentRoutine() { yield break; }
    public System.Collections.IEnumerator ExitStudentRoutine() { yield break; }
}

/// <summary>A student's renderers, head-wearable parent and flags; declared, its operations do nothing.</summary>
public class StudentInstanceController : SceneComponent
{
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public Transform headWearableParent;
    public bool updateOnEnable, randomize;

    public object StudentSettings => null;
    public void UpdateStudentSettings() { }
    public void UpdateVisuals() { }
    public void ChangeSettings(object settings) { }
    public void EquipWearable(object wearable) { }
    public void UpdateWearable() { }
}
