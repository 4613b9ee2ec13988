using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.Activities;

/// <summary>
/// A short hint the first time an activity is played on this device: a hand over the control and one line of
/// text. Remembered in the device's own settings, apart from the player's tutorial flag.
/// </summary>
public sealed class FirstTimeHint : SceneComponent
{
    public const string KEY_PREFIX = "Hint.";
    public const float SHOW_TIME = 0.3f;

    /// <summary>The activity's key: one hint per activity and device.</summary>
    public string activity;
    public SceneObject card;
    public UIText text;
    public UIRect hand;
    /// <summary>The hint's line, or a function of the moment (a volcano's first tube, say).</summary>
    public Func<string> message = () => "";
    /// <summary>Where the hand points, in canvas units.</summary>
    public Func<Vector2> target = () => Vector2.Zero;
    /// <summary>The hint appears once this holds, and goes once <see cref="doneWhen"/> holds.</summary>
    public Func<bool> showWhen = () => true, doneWhen = () => false;

    public bool Showing { get; private set; }
    bool finished;

    public static string KeyOf(string activity) => KEY_PREFIX + activity;
    public static bool Seen(string activity) => DeviceStore.GetInt(KeyOf(activity)) == 1;

    protected override void Start()
    {
        Hide();
        finished = Seen(activity);
    }

    protected override void Update()
    {
        if (finished) return;
        if (!Showing)
        {
            if (!showWhen()) return;
            Show();
            // Counted as seen once shown, even if the class is left before it is followed.
            DeviceStore.SetInt(KeyOf(activity), 1);
        }
        else if (doneWhen())
        {
            finished = true;
            Hide();
        }
    }

    void Show()
    {
        Showing = true;
        card.SetActive(true);
        card.transform.localScale = Vector3.Zero;
        card.transform.DOScale(Vector3.One, SHOW_TIME);
        text.text = message();
        var at = target();
        hand.sceneObject.SetActive(true);
        hand.DOKill();
        hand.anchorMin = hand.anchorMax = Vector2.Zero;
        hand.anchoredPosition = at + new Vector2(40, 150);
        hand.DOAnchorPosY(at.Y + 110, 0.45f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    void Hide()
    {
        Showing = false;
        hand?.DOKill();
        card?.transform.DOKill();
        card?.SetActive(false);
        hand?.sceneObject.SetActive(false);
    }
}
