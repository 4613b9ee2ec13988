using System.Collections;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Random = Slatebrook.Engine.Random;
using Slatebrook.Game.Online;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Core;

/// <summary>
/// The boot scene's loading bar: a 2 s pause, then the next scene loads in the background while the bar
/// creeps forward; the scene appears once it is loaded, the server client is ready and the bar's time is up.
/// </summary>
public class LoadingBar : SceneComponent
{
    public const string HOME_SCENE = "Home_SchoolProgression";
    public const string TEACHER_SELECTION_SCENE = "TeacherSelectionScene";
    public const string TEACHER_ID = "teacher";
    public const float PAUSE = 2f;
    public const float FADE_TIME = 1f;

    public UIImage splash;
    public UIRect barRt;
    public UIRect bgBarRt;
    public float loadingTime = 3f;
    public bool release;

    /// <summary>The background load, once started.</summary>
    public AsyncOperation Operation { get; private set; }

    protected override void Awake()
    {
        Log.enabled = !release;
        AppSettings.targetFrameRate = 60;
    }

    protected override void Start()
    {
        Utils.SetAlpha(splash, 0f);
        splash.DOFade(0f, PAUSE).OnComplete(() =>
        {
            if (isActiveAndEnabled) StartCoroutine(Loading_CR());
        });
    }

    IEnumerator Loading_CR()
    {
        float w = bgBarRt.rect.width;
        string next = NextBootScene();
        var op = SceneManager.LoadSceneAsync(next);
        op.allowSceneActivation = false;
        Operation = op;
        float t = 0f;
        float cap = Random.Range(0.85f, 0.95f);
        while (true)
        {
            t += Time.deltaTime;
            if (Random.value < 0.1f) SetBarWidth(w * MathF.Min(t / loadingTime, 1f) * cap);
            var client = OnlineController.instance;
            if (op.progress >= 0.9f && client != null && !client.IsDestroyed && client.ready && t / loadingTime >= 1f)
            {
                SetBarWidth(w);
                break;
            }
            yield return null;
        }
        yield return null;
        splash.DOFade(1f, FADE_TIME).OnComplete(() =>
        {
            TweenEngine.KillAll();
            op.allowSceneActivation = true;
        });
    }

    void SetBarWidth(float width) => barRt.SetSizeWithCurrentAnchors(0, width);

    /// <summary>The teacher selection on a device that has chosen no teacher, else home.</summary>
    public static string NextBootScene() =>
        Utils.GetShopItemId(TEACHER_ID) == "" ? TEACHER_SELECTION_SCENE : HOME_SCENE;
}

/// <summary>A simpler boot without a bar and without waiting for the server client.</summary>
public class SplashLoading : SceneComponent
{
    public const string HOME_SCENE = "Home_SchoolProgression";
    public const string TEACHER_SELECTION_SCENE = "TeacherSelectionScene";
    public const string TEACHER_ID = "teacher";

    public UIImage splash;

    protected override void Awake() => AppSettings.targetFrameRate = 60;

    protected override void Start()
    {
        Utils.SetAlpha(splash, 0f);
        splash.DOFade(0f, LoadingBar.PAUSE).OnComplete(() =>
        {
            if (isActiveAndEnabled) StartCoroutine(Load_CR());
        });
    }

    IEnumerator Load_CR()
    {
        yield return null;
        var op = SceneManager.LoadSceneAsync(LoadingBar.NextBootScene());
        op.allowSceneActivation = false;
        bool fading = false;
        while (!op.isDone)
        {
            if (op.progress >= 0.9f && !op.allowSceneActivation && !fading)
            {
                fading = true;
                splash.DOFade(1f, LoadingBar.FADE_TIME).OnComplete(() =>
                {
                    TweenEngine.KillAll();
                    op.allowSceneActivation = true;
                });
            }
            yield return null;
        }
    }
}

/// <summary>Declared; its operations do nothing.</summary>
public class LoadScreenController : SceneComponent, IAfterCanvasScreenFadeIn, IAfterCanvasScreenFadeOut
{
    public SceneComponent canvasController;
    public float delayAfterLoad;
    public Action callback;
    public Func<Task> loadCall;

    public void Load(Func<Task> loadCall, Action callback) { }
    public Task LoadCall() => Task.CompletedTask;
    public void OnAfterCanvasScreenFadeIn() { }
    public void OnAfterCanvasScreenFadeOut() { }
}

/// <summary>Declared; <see cref="LoadNextScene"/> does nothing.</summary>
public class SceneLoadManager : SceneComponent
{
    public string sceneToLoad;
    public SceneComponent canvasController;

    public void LoadNextScene() { }
}

/// <summary>Declared; <see cref="InputStart"/> does nothing.</summary>
public class GameController : SceneComponent
{
    public void InputStart() { }
}
