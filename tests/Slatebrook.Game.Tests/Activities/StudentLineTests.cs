/*
 * Checks how the queue of students is placed, reacts, moves up, leaves and gets its names. Line
 * builds a controller by hand on a four-point spline, and such tests call ClassSteps.Host, Line
 * and Initialize in that order. GradeFirstStudent then makes the front student react and raises
 * onStudentGraded at once, while the queue itself changes half a second later, so the tests step
 * the host between gradings. The last test reads the names from a fully loaded class instead.
 */
using System.Numerics;
using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Economy;
using Slatebrook.Game.Tests.ClassLoop;
using Slatebrook.Game.Content;
using Slatebrook.Game.Economy.Students;

namespace Slatebrook.Game.Tests.Activities;

public class StudentLineTests
{
    /// <summary>
    /// The four points lie at z = 0, 2, 4 and 6 and the exit at x = 10, well off the spline, so
    /// standing in line and having left cannot be confused.
    /// </summary>
    static SpawnedLineController Line(out ScoreUIController score)
    {
        var o = new SceneObject("Line");
        var spline = o.AddComponent<SplineCurve>();
        spline.points = Enumerable.Range(0, 4).Select(i =>
        {
            var p = new SceneObject("P" + i, o.transform);
            p.transform.position = new Vector3(0, 0, i * 2f);
            return p.transform;
        }).ToArray();
        var exit = new SceneObject("Exit");
        exit.transform.position = new Vector3(10, 0, 0);
        var template = CharacterFactory.CreateStudent(o.transform, null, "Template");
        template.SetActive(false);
        score = new SceneObject("Results").AddComponent<ScoreUIController>();
        score.names = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUI("Name" + i).AddComponent<UIText>()).ToArray();
        var line = o.AddComponent<SpawnedLineController>();
        line.studentTemplate = template;
        line.exitPositionRef = exit.transform;
        line.collectionSettings = GameContent.Students;
        line.scoreUIController = score;
        return line;
    }

    /// <summary>
    /// Positions come from float interpolation, so they are compared within a millimetre-sized
    /// tolerance and not exactly.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    [Fact]
    public void StudentsStandAtPointsOneToThreeAndNamesFollowGradingOrder()
    {
        var host = ClassSteps.Host();
        var line = Line(out var score);
        line.Initialize(3);
        Assert.Equal(3, line.studentsOnLine.Count);
        // Student i stands at point i + 1, which leaves point 0 empty and puts the front student,
        // index 2, at the far end of the spline.
        for (int i = 0; i < 3; i++) Assert.True(Near(line.splineCurve.GetPoint(i + 1), line.studentsOnLine[i].position));
        Assert.Same(SpawnedLineController.AnimatorOf(line.studentsOnLine[2]), line.FirstStudent);
        // Name i sits under mark i, so it belongs to the i-th student graded (front first): it wears that student's body.
        var graded = new List<Transform>();
        line.onStudentGraded.AddListener(graded.Add);
        for (int i = 0; i < 3; i++)
        {
            // The front student leaves the list half a second after a grading; waiting 0.6 s makes
            // the next call reach the next student.
            line.GradeFirstStudent(true, true);
            host.Seconds(0.6f);
        }
        for (int i = 0; i < 3; i++)
        {
            var settings = GameContent.Students.studentsSettings.Single(st => st.name == score.names[i].text);
            Assert.Same(settings.bodyMaterials[0], StudentCollectionSettings.BodyRenderer(graded[i]).materials[0]);
        }
        Assert.Equal(3, score.names.Select(n => n.text).Distinct().Count());
    }

    [Theory]
    [InlineData(true, true, "Happy")]
    [InlineData(true, false, "Laughing")]
    [InlineData(false, true, "Sad")]
    [InlineData(false, false, "Outraged")]
    public void TheReactionFollowsTheVerdict(bool correct, bool isGradingCorrect, string state)
    {
        // The first argument is the mark given and the second is whether that mark was deserved.
        // True with false is therefore a bad answer let through, and the student laughs; false
        // with false is a good answer failed, and the student is outraged.
        var host = ClassSteps.Host();
        var line = Line(out _);
        line.Initialize(3);
        var front = line.FirstStudent;
        Transform graded = null;
        line.onStudentGraded.AddListener(t => graded = t);
        line.GradeFirstStudent(correct, isGradingCorrect);
        Assert.Equal(state, front.GetCurrentStateName());
        // The event carries the student who was just graded, who is still in the list at index 2
        // because removal comes later.
        Assert.Same(line.studentsOnLine[2], graded);
    }

    [Fact]
    public void TheLineMovesUpHalfASecondAfterAGrading()
    {
        var host = ClassSteps.Host();
        var line = Line(out _);
        line.Initialize(3);
        // A copy is needed because the list loses its front student during the test.
        var s = line.studentsOnLine.ToArray();
        line.GradeFirstStudent(true, true);
        // 0.45 s and then 0.1 s bracket the half-second delay before the line changes.
        host.Seconds(0.45f);
        Assert.Equal(3, line.studentsOnLine.Count);
        host.Seconds(0.1f);
        Assert.Equal(new[] { s[0], s[1] }, line.studentsOnLine);
        Assert.True(SpawnedLineController.AnimatorOf(s[0]).GetBool("Walk"));
        Assert.True(SpawnedLineController.AnimatorOf(s[1]).GetBool("Walk"));
        Assert.False(SpawnedLineController.AnimatorOf(s[2]).GetBool("Walk"));
        host.Seconds(2f);
        Assert.True(Near(line.splineCurve.GetPoint(2), s[0].position));
        Assert.True(Near(line.splineCurve.GetPoint(3), s[1].position));
        Assert.False(SpawnedLineController.AnimatorOf(s[0]).GetBool("Walk"));
        // The leaver's way out takes longer than one step along the line: about 2.5 s after the
        // grading the others have arrived and this student has not.
        Assert.False(Near(line.exitPositionRef.position, s[2].position));
        host.Seconds(4.1f);
        Assert.True(Near(line.exitPositionRef.position, s[2].position));
    }

    [Fact]
    public void TheLastStudentLeavesAlone()
    {
        var host = ClassSteps.Host();
        var line = Line(out _);
        line.Initialize(1);
        // With one student, index 0 is also the front, and nobody is left to move up.
        var only = line.studentsOnLine[0];
        line.GradeFirstStudent(false, true);
        host.Seconds(0.6f);
        Assert.Empty(line.studentsOnLine);
        host.Seconds(6f);
        Assert.True(Near(line.exitPositionRef.position, only.position));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ABagRefilledMidLineNeverPutsTheSameStudentTwiceInTheLine(int leftInBag)
    {
        for (int seed = 1; seed <= 25; seed++)
        {
            ClassSteps.Host(seed);
            var line = Line(out var score);
            // Fewer students remain than the three needed, so the bag must refill partway. With
            // one left, student 0 is drawn first and the refilled bag could offer 0 again. Whether
            // that happens depends on the draw, hence the many seeds.
            line.collectionSettings.unusedStudents = Enumerable.Range(0, leftInBag).ToList();
            line.Initialize(3);
            var names = score.names.Select(n => n.text).ToArray();
            Assert.True(names.Distinct().Count() == 3, $"seed {seed}: {string.Join(", ", names)}");
        }
    }

    [Fact]
    public void TheClassNamesItsThreeStudentsOnTheResults()
    {
        var host = ClassSteps.Host();
        var refs = ClassSteps.LoadClass(host);
        var names = refs.results.score.names.Select(n => n.text).ToArray();
        Assert.Equal(3, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, GameContent.Students.studentsSettings.Select(s => s.name)));
    }
}
