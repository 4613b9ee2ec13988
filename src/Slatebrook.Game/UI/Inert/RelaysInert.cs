/*
 * Gives scenes event holders, random-content components and helper extensions whose calls leave
 * everything as it was. Event fields in the component classes are created with their owner, so
 * listeners can be attached at once, but the engine callbacks and pointer methods do not invoke
 * them. RandomInstantiation sets the shape that two of the random components implement, and their
 * overrides neither create objects nor set the built flags. Helpers that return collections return
 * null, so callers must check before iterating.
 */
using System.Collections;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Inert;

// Relays and utilities declared for scenes; their events are never fired and their operations do nothing.

public class OnAwakeEvent : SceneComponent
{
    public readonly SceneEvent serializedEvent = new();
    protected override void Awake() { }
}

public class OnEnabled : SceneComponent
{
    public readonly SceneEvent serializedEvent = new();
    public float delay;
    /// <summary>
    /// The delay is not waited for and no routine starts, so enabling the component has no later
    /// effect either.
    /// </summary>
    protected override void OnEnable() { }
}

public class OnDisabled : SceneComponent
{
    public readonly SceneEvent onDisabled = new();
    protected override void OnDisable() { }
}

public class OnTimerEvent : SceneComponent
{
    public float timerLength;
    public readonly SerializableFloatEvent onTimer = new();
    Coroutine timerRoutine;

    public void StartTimer() { }
    /// <summary>
    /// Null, so there is no enumerator to step through; timerRoutine stays null as well, because
    /// StartTimer does not assign it.
    /// </summary>
    public IEnumerator TimerRoutine() => null;
}

public class OnTouchDownEvent : SceneComponent
{
    public readonly SceneEvent onUp = new();
    public readonly SceneEvent onDown = new();
    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }
}

/// <summary>An element of the progression bar's list.</summary>
public struct ProgresssionEvent
{
    public float targetProgress;
    /// <summary>
    /// Null in a default value, since a struct's fields are not created for it, unlike the events
    /// of the component classes. Assign it before adding listeners.
    /// </summary>
    public SceneEvent onBecameHigher;
    public SceneEvent @event;

    public float MinProgress => 0f;
    public void OnProgressReached() { }
    /// <summary>
    /// Does not touch the event field, so calling it on a default value does not throw.
    /// </summary>
    public void Invoke() { }
}

public class CelebrationAnimationIndexContainer : SceneComponent
{
    public int targetIndex;
    public int TargetIndex => 0;
}

/// <summary>Editor annotation for fields; it has no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WarningAttribute : Attribute
{
    public const float spaceHeight = 10, lineWidth = 20, lineHeight = 10;
    public string message;
    public Color color;

    /// <summary>
    /// Colour comes as three floats because attribute arguments must be constants of simple types.
    /// The arguments are not stored: message stays null and color keeps its default.
    /// </summary>
    public WarningAttribute(string message, float r, float g, float b) { }
    public WarningAttribute(string text) { }
}

public sealed class WaitForBackgroundThread
{
    /// <summary>
    /// Constructing one does not switch threads; the code that follows runs where it was.
    /// </summary>
    public WaitForBackgroundThread() { }
}

public static class AwaitExtensions
{
    /// <summary>
    /// Neither awaits nor observes the task, so an exception stays in it for the caller to examine.
    /// It returns void, so the call itself cannot be awaited.
    /// </summary>
    public static void WrapErrors(this Task task) { }
}

public static class ArraysExtensionMethods
{
    /// <summary>
    /// The array is not read, so the comparison is never called and a null array does not throw.
    /// </summary>
    public static List<T>[] ToSortedLists<T>(this T[] array, Comparison<T> sortComparison) => null;
    public static T[] Scrambled<T>(this T[] array) => null;
    public static T[] JoinArraysAndGetRandomElements<T>(this List<T[]> arrayList, int amount, bool repeatElements) => null;
    public static List<int> GetIndexesAsList<T>(this T[] array) => null;
    public static int[] GetScrambledIndexes<T>(this T[] array) => null;
    public static List<int> GetScrambledIndexList<T>(this T[] array) => null;
    public static T[] GetRandomElements<T>(this T[] array, int amount, bool repeatElements) => null;
    /// <summary>
    /// Zero whatever the content: counting 3 in {3, 3, 5} gives 0, not 2.
    /// </summary>
    public static int CountElements<T>(this T[] array, T element) => 0;
    public static int CountElements<T>(this List<T> list, T element) => 0;
}

public class SetTransformSiblingIndex : SceneComponent
{
    public void SetSiblingIndex(int index) { }
}

/// <summary>
/// The common shape for components that pick content by index: list the candidates, build one, or
/// randomise. A new subclass must supply all three.
/// </summary>
public abstract class RandomInstantiation : SceneComponent
{
    public abstract List<int> GetPossibleValues();
    public abstract void Build(int targetIndex);
    public abstract void Randomize();
}

public class RandomMeshController : RandomInstantiation
{
    public bool destroyThisOnAwake;
    public Animator animator;
    public string randomTimeStartAnimation;
    public SceneObject[] possibleMeshes = Array.Empty<SceneObject>();
    public Transform reference;
    /// <summary>
    /// Build does not set this, so it cannot tell whether Build has been called.
    /// </summary>
    public bool built;

    public override List<int> GetPossibleValues() => null;
    public override void Build(int targetIndex) { }
    public override void Randomize() { }
    protected override void Start() { }
}

public class RandomlyInstantiateSceneObject : RandomInstantiation
{
    public Transform parent;
    public SceneObject[] sceneObjects = Array.Empty<SceneObject>();
    public bool debugUseSiblingIndexAsObjectIndex, built;

    public override List<int> GetPossibleValues() => null;
    public override void Build(int targetIndex) { }
    public override void Randomize() { }
}

public class RandomlyActivateSceneObject : SceneComponent
{
    public int activeObjects;
    public List<SceneObject> sceneObjects = new();
    /// <summary>
    /// Objects in the list keep the active state the scene gave them, whatever activeObjects says.
    /// </summary>
    protected override void Awake() { }
}

public class RandomlyDistributeOnSections : SceneComponent
{
    public Transform[] sections = Array.Empty<Transform>();
    public float sectorRepetition;
    public int numberOfTemplates;
    /// <summary>
    /// A single object despite the plural name; numberOfTemplates is a separate number and is not
    /// derived from it.
    /// </summary>
    public SceneObject templates;
    public Transform[] transforms = Array.Empty<Transform>();

    protected override void Start() { }
    public void InstiateTemplates() { }
}
