/*
 * Lets scenes and data refer to quiz, dance, exercise and egg activities that can be wired up and
 * called without effect. Method bodies are empty or give a constant, and the properties give
 * constants too, so no call changes state and no value stored in a public field comes back through
 * a property or method. The array fields start empty, not null, so looping over them needs no null
 * check. No order of calls matters between these types.
 */
using System.Collections;
using Slatebrook.Engine;
using Slatebrook.Game.Core.ClassLoop;

namespace Slatebrook.Game.Activities.Inert;

// Declared activities whose operations do nothing: a class scene driven by one of them never grades a student.

public class OralTestGameplayController : ClassGameplayController
{
    public OralTestQuizSettings quizSettings;
    public QuizStudentsController quizStudents;
    /// <summary>
    /// The controller passed in is not stored, so this call leaves the inherited classController as
    /// it was, unlike the activities that grade.
    /// </summary>
    public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController) { }
    /// <summary>
    /// Starts no timer and raises no event, so nothing here leads on to the end of the level.
    /// </summary>
    public override void StartLevel() { }
}

public class DancingGameplayController : ClassGameplayController
{
    public DancingStudentsAnimatorsController students;
    public RecessTeacherController teacher;
    public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController) { }
    public override void StartLevel() { }
}

public class ExerciseGameplayController : ClassGameplayController
{
    public ExerciseSO exercise;
    public PoseController poseController;
    public override void InitializeLevel(bool newLevel, DailyActivitySO activity, ClassController classController) { }
    public override void StartLevel() { }
}

public class OralTestQuizSettings
{
    public OralQuestionSettings[] questions = Array.Empty<OralQuestionSettings>();
    /// <summary>
    /// Empty even when the questions field is filled: a loop over it runs zero times, and indexing
    /// it throws.
    /// </summary>
    public OralQuestionSettings[] Questions => Array.Empty<OralQuestionSettings>();
}

public class OralQuestionSettings
{
    public string question;
    public string[] answers = Array.Empty<string>();
    public int correctAnswer;
    public string Question => "";
    /// <summary>
    /// The index is not used, so one outside the answers array, such as 5 with no answers, does not
    /// throw.
    /// </summary>
    public string GetAnswer(int i) => "";
    public int CorrectAnswer => 0;
}

public class QuizStudentsController : SceneComponent
{
    public Animator[] students = Array.Empty<Animator>();
    public void Initialize(int amount) { }
    public void AskQuestion() { }
}

public class DancingStudentsAnimatorsController : SceneComponent
{
    public Animator[] animators = Array.Empty<Animator>();
    public void StartDancing() { }
    public void StopDancing() { }
}

public class DanceableReagionController : SceneComponent
{
    public float radius;
    /// <summary>
    /// The radius is not consulted, so even a point at this object's own position counts as
    /// outside.
    /// </summary>
    public bool IsInside(System.Numerics.Vector3 p) => false;
}

public static class DancingProjectTools
{
    public static float RemapDistance(float value) => 0f;
}

public class CoupleDanceAnimationAction
{
    public string stateName;
    public void Execute(Animator a, Animator b) { }
}

public class CoupleFightAction
{
    public string stateName;
    public void Execute(Animator a, Animator b) { }
}

public class RecessTeacherController : SceneComponent
{
    public Animator animator;
    public void Whistle() { }
}

public class ExerciseSO
{
    public PoseDescriptionSO[] poses = Array.Empty<PoseDescriptionSO>();
    public PoseDescriptionSO[] Poses => Array.Empty<PoseDescriptionSO>();
}

public class PoseController : SceneComponent
{
    public PoseDescriptionSO currentPose;
    public void SetPose(PoseDescriptionSO pose) { }
    /// <summary>
    /// SetPose does not write currentPose and this does not read it, so the result is 0 for every
    /// pose.
    /// </summary>
    public float Match() => 0f;
}

public class PoseAnimationController : SceneComponent
{
    public Animator animator;
    public void Play(PoseDescriptionSO pose) { }
}

public class PoseDescriptionSO
{
    public string poseName;
    public string PoseName => "";
}

public class PlayerPoseOnStartSetter : SceneComponent
{
    public PoseDescriptionSO pose;
}

public class PlayerAnimationSettingsSO
{
    public float blendTime;
    public float BlendTime => 0f;
}

public class PlayerController_WithTranslation : SceneComponent
{
    public float speed;
    public void Move(System.Numerics.Vector2 delta) { }
}

public class PrizeController : SceneComponent
{
    public StudentPosePrize[] prizes = Array.Empty<StudentPosePrize>();
    public void GivePrize() { }
}

public class StudentPosePrize
{
    public int minScore;
    /// <summary>
    /// Independent of the field: with minScore at 50 this still gives 0.
    /// </summary>
    public int MinScore => 0;
}

public class StudentEggController : SceneComponent
{
    public Animator animator;
    public void Crack() { }
    /// <summary>
    /// The yield break makes this an iterator, so callers get a non-null enumerator whose first
    /// MoveNext returns false.
    /// </summary>
    public IEnumerator Crack_CR() { yield break; }
}
