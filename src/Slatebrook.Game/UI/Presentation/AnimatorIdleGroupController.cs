using System.Collections;
using Slatebrook.Engine;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.UI.Presentation;

/// <summary>Students that only idle: each child is dressed as a random student and each animator cycles idle variations.</summary>
public class AnimatorIdleGroupController : SceneComponent
{
    public const string IDLE_STATE = "Idle 0";
    public const string SWITCH = "switch";
    public const string ID = "id";
    public const int MIN_ID = 1, MAX_ID = 11;
    public const int MIN_PAUSE = 4, MAX_PAUSE = 7;

    // The waits between variations, made once: every idle student waits on one every few seconds.
    static readonly WaitForSeconds[] pauses = Enumerable.Range(MIN_PAUSE, MAX_PAUSE - MIN_PAUSE + 1).Select(s => new WaitForSeconds(s)).ToArray();

    public Animator[] animators = Array.Empty<Animator>();
    public StudentCollectionSettings studentCollectionSettings;

    public void Init()
    {
        sceneObject.SetActive(true);
        foreach (var a in animators)
            if (a != null) StartCoroutine(Animating(a));
        if (studentCollectionSettings == null) return;
        for (int i = 0; i < transform.childCount; i++)
            studentCollectionSettings.UpdateRandomStudent(transform.GetChild(i));
    }

    public IEnumerator Animating(Animator animator)
    {
        // The first idle pose shows frozen at once, then comes to life.
        animator.Play(IDLE_STATE);
        animator.speed = 0;
        animator.Update(0);
        yield return new WaitForSeconds(0.2f);
        animator.speed = 1;
        yield return new WaitForSeconds(2f);
        while (true)
        {
            animator.SetBool(SWITCH, true);
            animator.SetInteger(ID, Engine.Random.Range(MIN_ID, MAX_ID + 1));
            yield return pauses[Engine.Random.Range(MIN_PAUSE, MAX_PAUSE + 1) - MIN_PAUSE];
        }
    }
}
