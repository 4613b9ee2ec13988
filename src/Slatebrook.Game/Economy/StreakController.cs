using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;

namespace Slatebrook.Game.Economy;

/// <summary>Win and lose streaks with their in-game label and the save-streak button.</summary>
public sealed class StreakController : SceneComponent
{
    public UIText ingameStreakText;
    public UIRect saveStreakButton;
    /// <summary>Says the streak is at risk in words, not only in red; shown with the save-streak button.</summary>
    public SceneObject atRiskCaption;
    public const string AT_RISK = "at risk!";

    public const string ZERO_STRING = "-";
    public const string STREAK_PREFIX = "+";

    protected override void Start()
    {
        // The labels a class can reach (a verdict moves the streak by one), made now rather than on a verdict, and
        // their markup read: the renderer would otherwise parse a new red label on the frame it first shows.
        hideButton = HideButton;
        int w = Prefs.WinStreak;
        Prepare(0, 1); Prepare(2, 0);
        for (int k = 0; k <= Activities.TestGradingController.PAPERS; k++) { Prepare(0, w + k); Prepare(1, w + k); }
        Refresh();
    }

    public void OnCorrect()
    {
        // The old win streak is given up only here: with 1 loss and 5 wins stored, a correct
        // answer leaves 0 and 1.
        if (Prefs.LoseStreak > 0) { Prefs.LoseStreak = 0; Prefs.WinStreak = 1; }
        else Prefs.WinStreak += 1;
        Refresh();
    }

    public void OnWrong() { Prefs.LoseStreak += 1; Refresh(); }
    public void SaveStreak() { Prefs.LoseStreak = 0; Refresh(); }
    public void LooseStreak() { Prefs.LoseStreak += 1; Refresh(); }

    /// <summary>The label text and button visibility for a lose streak <paramref name="l"/> and a win streak <paramref name="w"/>.</summary>
    public static (string text, bool button) Describe(int l, int w)
    {
        // Past a lose streak of one the label does not depend on the numbers.
        var key = (Math.Min(l, 2), l >= 2 ? 0 : w);
        if (described.TryGetValue(key, out var d)) return d;
        if (described.Count >= 256) described.Clear();
        return described[key] = Build(l, w);
    }

    static readonly Dictionary<(int, int), (string, bool)> described = new();

    static void Prepare(int l, int w) => RichText.Parse(Describe(l, w).text);

    static (string text, bool button) Build(int l, int w)
    {
        string plain = w > 0 ? STREAK_PREFIX + w : ZERO_STRING;
        if (l == 0) return (plain, false);
        if (l == 1) return ("<color=red>" + plain + "</color>", true);
        return ("<color=red>" + ZERO_STRING + "</color>", false);
    }

    void Refresh()
    {
        var (text, button) = Describe(Prefs.LoseStreak, Prefs.WinStreak);
        if (ingameStreakText != null) ingameStreakText.text = text;
        SetActiveStreakBtn(button);
        atRiskCaption?.SetActive(button);
    }

    // Made at the start, not a lambda over the object: that closure was made at every call of SetActiveStreakBtn, each verdict's too.
    Action hideButton;
    void HideButton() => saveStreakButton?.sceneObject.SetActive(false);

    public void SetActiveStreakBtn(bool active)
    {
        if (saveStreakButton == null) return;
        var o = saveStreakButton.sceneObject;
        if (active && !o.activeSelf)
        {
            o.SetActive(true);
            saveStreakButton.localScale = Vector3.One;
            saveStreakButton.localScale = Vector3.Zero;
            saveStreakButton.DOScale(Vector3.One, 0.3f);
        }
        else if (!active && o.activeSelf)
        {
            saveStreakButton.DOScale(Vector3.Zero, 0.3f).OnComplete(hideButton ??= HideButton);
        }
    }
}
