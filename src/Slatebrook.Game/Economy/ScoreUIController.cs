/*
 * Settles a finished class and shows its result. InitializeFinalScreenTexture does the bookkeeping
 * at once: it counts the correct gradings, updates the stored score and level, fills in sprites
 * and texts, and hands the reward to the wallet. The marks and the grade are hidden in Start and
 * stay so until Reveal pops them in after REVEAL_DELAY, so the screen lags behind what is stored.
 * PlayWinFx and FadeOutScoreCanvas are started separately; PlayWinFx reads the stored level, so it
 * belongs after the bookkeeping.
 */
using System.Collections;
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.UI;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Ads;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Economy;

/// <summary>The results screen: one mark per grading, the teacher's grade, the apple reward and the tripling offer.</summary>
public sealed class ScoreUIController : SceneComponent
{
    public SceneObject UICanvas;
    public UIImage[] testsForGrading = Array.Empty<UIImage>();
    public Texture correctGrading, wrongGrading;
    public UIText resultingApplesText;
    public UIImage teacherGrade;
    public SceneObject payment;
    public Texture[] grades = Array.Empty<Texture>();
    public UIText mul3PaymentText;
    public readonly SceneEvent onInitialize = new();
    public UIText[] names = Array.Empty<UIText>();
    /// <summary>The card's title: it names the level the class was (the class's level chip is gone by then).</summary>
    public UIText titleText;
    public ParticleEffect[] winFx = Array.Empty<ParticleEffect>();

    public const float REVEAL_DELAY = 2f;
    public const float INTERSTITIAL_DELAY = 3f;

    /// <summary>Reward in apples for a number of correct gradings.</summary>
    public static int RewardFor(int correct) => GradeIndexFor(correct) * 10 + 100;
    /// <summary>
    /// None and one correct share index 0, and each further one adds a step: 3 correct give index 2
    /// and a reward of 2 * 10 + 100 = 120 apples.
    /// </summary>
    public static int GradeIndexFor(int correct) => Math.Max(0, correct - 1);
    /// <summary>The card's title for the class of <paramref name="level"/> (1 for the first class).</summary>
    public static string TitleFor(int level) => "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " results";

    protected override void Start()
    {
        onInitialize.Invoke();
        foreach (var img in testsForGrading) img.sceneObject.SetActive(false);
        teacherGrade?.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Needs a history entry for each mark and a grade texture for each index that many marks can
    /// reach. Each call adds to the stored score and level, so it must run once per class.
    /// </summary>
    public void InitializeFinalScreenTexture(bool[] gradingSuccessHistory)
    {
        onInitialize.Invoke();
        UICanvas?.SetActive(true);
        int correct = 0;
        for (int i = 0; i < testsForGrading.Length; i++)
        {
            bool ok = gradingSuccessHistory[i];
            testsForGrading[i].sprite = ok ? correctGrading : wrongGrading;
            if (ok) correct++;
        }
        Prefs.Score += correct;
        Prefs.Level += 1;
        // Reads the level after the increment: a stored 0 has become 1, so the first class is
        // titled "Level 1 results".
        if (titleText != null) titleText.text = TitleFor(Prefs.Level);
        int g = GradeIndexFor(correct);
        int reward = RewardFor(correct);
        if (teacherGrade != null) teacherGrade.sprite = grades[g];
        if (resultingApplesText != null) resultingApplesText.text = "+" + reward;
        Timer.Schedule(this, REVEAL_DELAY, Reveal);
        if (mul3PaymentText != null) mul3PaymentText.text = (reward * 3).ToString();
        if (WalletManager.Singleton != null) WalletManager.Singleton.CashedCurrency = reward;
        // The class has ended: its level, score and place in the rotation are written back at once.
        OnlineController.WriteBackNow();
    }

    void Reveal()
    {
        GameSounds.Play(GameSound.LevelDone);
        // Marks follow each other 0.3 s apart; the third starts at 0.6 s, together with the grade
        // and the payment.
        for (int i = 0; i < testsForGrading.Length; i++) PopIn(testsForGrading[i].transform, 0.3f * i);
        if (teacherGrade != null) PopIn(teacherGrade.transform, 0.6f);
        if (payment != null) PopIn(payment.transform, 0.6f);
    }

    static void PopIn(Transform t, float delay)
    {
        // The resting scale has to be read before it is zeroed, as it is the tween's target.
        var own = t.localScale;
        t.sceneObject.SetActive(true);
        t.localScale = Vector3.Zero;
        t.DOScale(own, 0.3f).SetDelay(delay);
    }

    public void PlayWinFx()
    {
        StartCoroutine(WinFx_CR());
        Timer.Schedule(this, INTERSTITIAL_DELAY, () =>
        {
            // Setting and level are read when the timer fires; a setting of 3 shows the ad at
            // levels 3, 6 and 9.
            int every = OnlineController.setting?.levelTrunggian ?? 0;
            // 0 switches interstitials off here (and must not divide).
            if (every != 0 && Prefs.Level % every == 0) GoogleAdsManager.instance?.ShowTrungGianAds();
        });
    }

    IEnumerator WinFx_CR()
    {
        yield return new WaitForSeconds(1f);
        foreach (var fx in winFx)
        {
            fx?.Play();
            yield return new WaitForSeconds(0.2f);
        }
    }

    public void FadeOutScoreCanvas(float time)
    {
        Timer.Schedule(this, time, () =>
        {
            var root = UICanvas.transform;
            // Kept so the hidden canvas gets its size back; otherwise it would reappear at scale
            // zero.
            var noted = root.localScale;
            root.DOScale(Vector3.Zero, 0.5f).OnComplete(() =>
            {
                UICanvas.SetActive(false);
                root.localScale = noted;
            });
        });
    }
}
