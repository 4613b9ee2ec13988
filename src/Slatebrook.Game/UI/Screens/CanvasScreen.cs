using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI.Transitions;

namespace Slatebrook.Game.UI.Screens;

/// <summary>
/// A panel of UI that opens and closes as a whole. Opening shows it at once and animates its groups in;
/// closing animates them out and hides the object 0.4 s later unless it was opened again meanwhile.
/// The groups, with their default scales and colours, are captured at the first Open or Close.
/// </summary>
public class CanvasScreen : SceneComponent
{
    public const float TransitionTime = UITransitionGroup.TransitionTime;

    public bool disableInput;
    public RectTransformGroup[] rectTransformGroups = Array.Empty<RectTransformGroup>();
    public CanvasScreen[] simultaneousScreens = Array.Empty<CanvasScreen>();
    /// <summary>Transitions count real time, so a screen shown while the game is paused (time scale 0) still animates.</summary>
    public bool realTime;
    UITransitionGroup[] uITransitionGroups;
    bool isOpening;

    public bool DisableInput => disableInput;
    public CanvasScreen[] SimultaneousScreens => simultaneousScreens;
    /// <summary>True from an Open until the next Close.</summary>
    public bool IsOpening => isOpening;
    /// <summary>The groups in use, or null before the first Open or Close.</summary>
    public UITransitionGroup[] TransitionGroups => uITransitionGroups;

    public void Open()
    {
        if (isOpening && sceneObject.activeInHierarchy) return;
        isOpening = true;
        uITransitionGroups ??= GetUITransitionGroups();
        GetComponent<BeforeCanvasScreenFadeInEvent>()?.OnBeforeCanvasScreenFadeIn();
        // Animations first: they show their start values in the same frame the object appears.
        foreach (var g in uITransitionGroups) g.Open(realTime);
        sceneObject.SetActive(true);
    }

    public void Close()
    {
        if (!isOpening && !sceneObject.activeInHierarchy) return;
        isOpening = false;
        uITransitionGroups ??= GetUITransitionGroups();
        GetComponent<BeforeCanvasScreenFadeOutEvent>()?.OnBeforeCanvasScreenFadeOut();
        foreach (var g in uITransitionGroups) g.Close(realTime);
        Action hide = () => { if (!isOpening && !IsDestroyed) sceneObject.SetActive(false); };
        if (realTime) Timer.ScheduleRT(ScreenTimerHost.Current, TransitionTime, hide);
        else Timer.Schedule(ScreenTimerHost.Current, TransitionTime, hide);
    }

    public void Open(float time) => Timer.Schedule(ScreenTimerHost.Current, time, Open);
    public void Close(float time) => Timer.Schedule(ScreenTimerHost.Current, time, Close);

    /// <summary>New groups from <see cref="rectTransformGroups"/>, one per entry, in order.</summary>
    public UITransitionGroup[] GetUITransitionGroups()
    {
        var groups = rectTransformGroups ?? Array.Empty<RectTransformGroup>();
        var rects = new UIRect[groups.Length][];
        for (int i = 0; i < groups.Length; i++) rects[i] = groups[i]?.ScalingRects ?? Array.Empty<UIRect>();
        return UITransitionGroup.BuildTransitionGroups(rects);
    }
}

/// <summary>Opens and closes the screens on its direct children; hides them all when created.</summary>
public class CanvasScreenTransitionController : SceneComponent
{
    protected override void Awake() => CloseAll(true);

    /// <summary>Immediately: deactivate each screen's object now, silently. Otherwise: Close() each screen.</summary>
    public void CloseAll(bool immediately)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            var screen = child.GetComponent<CanvasScreen>();
            if (screen == null) continue;
            if (immediately) child.SetActive(false);
            else screen.Close();
        }
    }

    public void OpenScreen(CanvasScreen targetScreen) => targetScreen.Open();
    public void CloseScreen(CanvasScreen targetScreen) => targetScreen.Close();
}

/// <summary>
/// Hosts the delayed calls of screens. The scene's GameManager is meant to take this role
/// (<c>ScreenTimerHost.provider = () => GameManager.instance</c>); when there is none, a hidden host
/// object of the active scene does, so pending calls still end with the scene.
/// </summary>
public static class ScreenTimerHost
{
    public static Func<SceneComponent> provider = () => GameManager.instance;
    static Host fallback;

    sealed class Host : SceneComponent { }

    public static SceneComponent Current
    {
        get
        {
            var h = provider?.Invoke();
            if (h != null && !h.IsDestroyed) return h;
            if (fallback == null || fallback.IsDestroyed || !fallback.sceneObject.activeInHierarchy)
                fallback = new SceneObject("ScreenTimerHost").AddComponent<Host>();
            return fallback;
        }
    }

    static ScreenTimerHost() => World.Resetting += () => fallback = null;
}
