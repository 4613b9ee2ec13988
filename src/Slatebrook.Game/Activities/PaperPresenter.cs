using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Content;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Activities;

/// <summary>
/// Stamps the paper and shows the next one at the teacher's stamping moments. Falls back on a timer so that a
/// missed animation moment can never leave the old paper on the desk.
/// </summary>
public sealed class PaperPresenter : SceneComponent
{
    public const float STAMP_AT = CharacterAnimations.StampMoment, NEXT_AT = 0.85f, FALLBACK = 1.8f;

    public TestGradingController grading;
    public Animator teacher;
    /// <summary>The quads that show the single paper and the top of the stack; hidden while they have no page.</summary>
    public MeshRenderer page, stackTop;
    int stampedFor = -1, shownFor;
    Action<object> fallback;
    // The papers settled so far, boxed once: a verdict passes its count to the fallback without allocating.
    static readonly object[] settledCounts = Enumerable.Range(0, TestGradingController.PAPERS + 1).Select(i => (object)i).ToArray();

    public void Bind()
    {
        foreach (var state in new[] { TestGradingController.RIGHT, TestGradingController.WRONG })
        {
            teacher.AddEvent(state, STAMP_AT, Stamp);
            teacher.AddEvent(state, NEXT_AT, NextPaper);
        }
    }

    /// <summary>Called after each ordinary verdict (the challenge response settles its own paper).</summary>
    public void OnVerdict()
    {
        int settled = grading.currentTest;
        object count = settled >= 0 && settled < settledCounts.Length ? settledCounts[settled] : settled;
        Timer.Schedule(this, FALLBACK, fallback?.Target == this ? fallback : fallback = Fallback, count);
    }

    void Fallback(object count)
    {
        int settled = (int)count;
        if (stampedFor < settled - 1) Stamp();
        if (shownFor < settled) NextPaper();
    }

    protected override void LateUpdate()
    {
        // A sheet with no page would be drawn as a blank white card.
        if (page != null) page.enabled = grading.singlePaper.GetTexture(TestGradingController.MAIN_TEXTURE) != null;
        if (stackTop != null) stackTop.enabled = grading.paperStack.GetTexture(TestGradingController.MAIN_TEXTURE) != null;
    }

    /// <summary>
    /// Puts each student's name on the paper they hand in; names are in grading order, like the papers.
    /// Runs once the line is built.
    /// </summary>
    public void LabelPapers(SpawnedLineController line)
    {
        var names = line.scoreUIController?.names;
        if (names == null) return;
        for (int k = 0; k < grading.tests.Length && k < names.Length; k++)
            TestPapers.WriteName(grading.tests[k]?.texture, names[k]?.text);
    }

    /// <summary>The challenge response stamped and moved on by itself.</summary>
    public void OnResponse() { stampedFor = grading.currentTest - 1; shownFor = grading.currentTest; }

    // A challenge starts with the same "Wrong" motion; its stamp waits for the answer.
    bool Ordinary => !grading.challenged;

    void Stamp()
    {
        if (!Ordinary || stampedFor >= grading.currentTest - 1) return;
        stampedFor = grading.currentTest - 1;
        grading.StartFillingGrade();
    }

    void NextPaper()
    {
        if (!Ordinary || shownFor >= grading.currentTest) return;
        shownFor = grading.currentTest;
        grading.SetTopPaper();
    }
}
