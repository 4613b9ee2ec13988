/*
 * Shows a verdict as text that moves, scales and fades, then hides itself. A
 * PopUpTextConfigurationSO sets the wording and look, its TextPopUpAnimationSO gives the motion,
 * and PopUp hands both to a PopUpRun that is stepped as a coroutine. Finished runs go back to a
 * static stack shared between controllers, so a run must not be stepped again once its MoveNext
 * has returned false.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Economy;

/// <summary>Short animated texts after a grading.</summary>
public sealed class TextPopUpControler : SceneComponent
{
    public PopUpTextConfigurationSO greatCorrectionText, greatScoreIncrease, normalCorrectionText, normalScoreIncrease,
        badCorrectionText, badScoreIncrease, perfectText, perfectScoreIncrease, rankUpText;
    public bool useIncreaseScoreRandomStart;
    public Vector2 increaseScoreRandomStartAbsRange;
    public UIText[] textPoool = Array.Empty<UIText>();
    public int currentPoolObject;
    public bool perfectedLevel;

    public enum ScorePerformanceCategory { NORMAL = 0, GREAT = 1, BAD = 2 }

    // Runs for the first verdicts' pop-ups (one or two each, overlapping the next), made with the class, not mid-class.
    protected override void Awake() => PopUpRun.Reserve(4);

    /// <summary>
    /// Needs at least four entries in the pool, while the bad text needs three. A null entry or a
    /// null configuration is skipped by PopUp; a shorter array throws.
    /// </summary>
    public void PopUpPerfectText(int scoreIncrease)
    {
        PopUp(greatCorrectionText, textPoool[2]);
        PopUp(greatScoreIncrease, textPoool[3]);
    }

    public void PopupBadCorrectionText() => PopUp(badCorrectionText, textPoool[2]);

    public void IncreaseScoreText(int amount, ScorePerformanceCategory performanceCategory) { }
    public void CashPerfect(bool perfectedLevel) { }
    public void CheckForPerfect() { }
    public void PopUpRankUp() { }

    void PopUp(PopUpTextConfigurationSO config, UIText text)
    {
        if (config == null || text == null) return;
        // The look comes first: the run then writes position, scale and alpha over it, and
        // anchored positions are measured from the anchors set here. The configuration must have
        // an animation, which MoveNext reads without a null check.
        config.SetUpText(text);
        World.StartPooledCoroutine(this, PopUpRun.Take(text, config.Animation));
    }

    /// <summary>One pop-up's animation; reused, since every verdict shows one or two.</summary>
    sealed class PopUpRun : IEnumerator
    {
        static readonly Stack<PopUpRun> spare = new();
        UIText text;
        CanvasGroup group;
        TextPopUpAnimationSO anim;
        float r;
        bool started;

        /// <summary>
        /// Tops the stack up to n rather than adding n, so a later Awake adds nothing while enough
        /// runs are spare.
        /// </summary>
        public static void Reserve(int n) { while (spare.Count < n) spare.Push(new PopUpRun()); }

        /// <summary>
        /// A popped run still has its old time and started flag, so both are reset here. An empty
        /// stack yields a new run, so the reserve is no upper limit.
        /// </summary>
        public static PopUpRun Take(UIText text, TextPopUpAnimationSO anim)
        {
            var p = spare.Count > 0 ? spare.Pop() : new PopUpRun();
            p.text = text; p.anim = anim; p.r = 0; p.started = false;
            p.group = text.GetComponent<CanvasGroup>();
            return p;
        }

        public object Current => null;

        /// <summary>
        /// The first call adds no time, so the text is first shown at r = 0. A lifetime of zero
        /// hides it again within that same call.
        /// </summary>
        public bool MoveNext()
        {
            var rect = text.rectTransform;
            if (!started)
            {
                started = true;
                text.sceneObject.SetActive(true);
                rect.anchoredPosition = anim.startLocalAnchoredPosition;
                // With a group the fade is the group's: the text keeps one colour, so it is laid out once.
                if (group != null) { var c0 = text.color; c0.a = 1; text.color = c0; }
            }
            else r += Time.deltaTime;
            float T = anim.AnimationTime;
            if (r < T)
            {
                // Scale and alpha are read at this eased value, not at raw time. With linear
                // easing and a lifetime of 2, r = 1.7 gives p = 0.85, inside the default fade. A
                // missing curve means linear motion, full size or full opacity.
                float p = anim.translationLerpCurve?.Evaluate(r / T) ?? r / T;
                // The clamp stops an overshooting curve from carrying the text past its ends;
                // scale and alpha get p unclamped.
                rect.anchoredPosition = anim.startLocalAnchoredPosition + (anim.targetLocalAnchoredPosition - anim.startLocalAnchoredPosition) * Mathf.Clamp01(p);
                rect.localScale = Vector3.One * (anim.scaleAnimationCurve?.Evaluate(p) ?? 1);
                float a = anim.alphaAnationCurve?.Evaluate(p) ?? 1;
                if (group != null) group.alpha = a;
                else { var c = text.color; c.a = a; text.color = c; }
                return true;
            }
            text.sceneObject.SetActive(false);
            // The group stays on the text, so a faded alpha would otherwise carry over to its next
            // use.
            if (group != null) group.alpha = 1;
            // Dropped before the run is stacked, so a spare run keeps no scene objects referenced.
            text = null; anim = null; group = null;
            spare.Push(this);
            return false;
        }

        /// <summary>
        /// Take does the rewinding instead.
        /// </summary>
        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>How one pop-up text looks and where it sits.</summary>
public sealed class PopUpTextConfigurationSO
{
    public string[] randomTexts = Array.Empty<string>();
    public float fontSize = 64;
    public Color textColor = Color.white;
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    public TextPopUpAnimationSO textAnimation;
    public TextPopUpAnimationSO Animation => textAnimation;

    public void SetUpText(UIText text)
    {
        // With no texts given, the label keeps the wording it already has.
        if (randomTexts.Length > 0) text.text = randomTexts[Engine.Random.Range(0, randomTexts.Length)];
        text.fontSize = (int)fontSize;
        // Also brings back the alpha that a run without a CanvasGroup faded out on the previous
        // showing.
        text.color = textColor;
        var r = text.rectTransform;
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot;
    }
}

/// <summary>The motion of a pop-up text over its lifetime.</summary>
public sealed class TextPopUpAnimationSO
{
    public enum TranslationType { START_TO_TARGET = 0, DELTA = 1 }
    public enum SpaceReference { ABSOLUTE = 0, SCREEN_SIZE = 1 }

    public TranslationType translationType;
    public SpaceReference spaceReference;
    public float animationTime = 1f;
    /// <summary>
    /// Both are positions, not offsets: from (0, 0) to (0, 100), p = 0.25 puts the text at (0, 25).
    /// </summary>
    public Vector2 startLocalAnchoredPosition, targetLocalAnchoredPosition;
    public EaseCurve translationLerpCurve = EaseCurve.Linear();
    /// <summary>
    /// Pairs are progress and value: opaque up to 0.7, then faded out by 1.
    /// </summary>
    public EaseCurve alphaAnationCurve = new((0, 1), (0.7f, 1), (1, 0));
    /// <summary>
    /// Grows from 0.4 to an overshoot of 1.15 at 0.2, then settles at full size from 0.35.
    /// </summary>
    public EaseCurve scaleAnimationCurve = new((0, 0.4f), (0.2f, 1.15f), (0.35f, 1), (1, 1));
    public float AnimationTime => animationTime;
}
