using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.Activities;

/// <summary>
/// The paper pool and the grade stamps, painted by code. A right paper has every answer right; a wrong one has
/// every answer plainly wrong, so the verdict is never a judgement call.
/// </summary>
public static class TestPapers
{
    public const int WIDTH = 384, HEIGHT = 512;

    sealed record Sheet(string subject, string student, (string q, string a)[] items, bool right);

    // Grouped by three: each class gets one group. Mixed right and wrong in every group.
    static readonly Sheet[] Sheets =
    {
        new("Maths", "Ada", new[] { ("2 + 3 =", "5"), ("4 x 2 =", "8"), ("10 - 7 =", "3"), ("9 : 3 =", "3") }, true),
        new("Maths", "Ben", new[] { ("2 + 2 =", "5"), ("3 x 3 =", "6"), ("8 - 5 =", "1"), ("6 : 2 =", "4") }, false),
        new("Colours", "Cleo", new[] { ("Sky is", "blue"), ("Grass is", "green"), ("Snow is", "white"), ("Coal is", "black") }, true),
        new("Capitals", "Dev", new[] { ("France:", "Madrid"), ("Italy:", "Oslo"), ("Japan:", "Cairo"), ("Egypt:", "Paris") }, false),
        new("Maths", "Eli", new[] { ("5 + 5 =", "10"), ("7 - 2 =", "5"), ("2 x 6 =", "12"), ("1 + 8 =", "9") }, true),
        new("Animals", "Fay", new[] { ("Cat says", "moo"), ("Dog says", "quack"), ("Cow says", "meow"), ("Duck says", "woof") }, false),
        new("Capitals", "Gus", new[] { ("Spain:", "Madrid"), ("Norway:", "Oslo"), ("Egypt:", "Cairo"), ("France:", "Paris") }, true),
        new("Shapes", "Hana", new[] { ("Triangle:", "3 sides"), ("Square:", "4 sides"), ("Pentagon:", "5 sides"), ("Hexagon:", "6 sides") }, true),
        new("Maths", "Ivo", new[] { ("1 + 1 =", "11"), ("5 x 2 =", "52"), ("9 - 9 =", "9"), ("4 + 4 =", "44") }, false),
        new("Time", "Jun", new[] { ("Days/week:", "9"), ("Months/year:", "20"), ("Hours/day:", "10"), ("Minutes/hour:", "100") }, false),
        new("Colours", "Kit", new[] { ("Sky is", "green"), ("Grass is", "red"), ("Snow is", "black"), ("Lemon is", "purple") }, false),
        new("Time", "Lea", new[] { ("Days/week:", "7"), ("Months/year:", "12"), ("Hours/day:", "24"), ("Minutes/hour:", "60") }, true),
    };

    static TestCollectionSO collection;
    static readonly Texture[] pages = new Texture[Sheets.Length];

    /// <summary>The shared pool (page pixels are read-only once painted; only the name line is rewritten).</summary>
    public static TestCollectionSO Collection => collection ??= new() { testCollection = Sheets.Select((s, i) => new Test(Page(i), s.right)).ToArray() };

    static Texture Page(int i) => pages[i] ??= Paint(Sheets[i]);

    /// <summary>One step per page of the shared pool that paints it (for the boot's warm-up, a few a frame).</summary>
    public static IEnumerable<Action> PaintSteps()
    {
        for (int i = 0; i < Sheets.Length; i++)
        {
            int page = i;
            yield return () => Page(page);
        }
    }

    /// <summary>A pool of its own, freshly painted.</summary>
    public static TestCollectionSO CreateCollection() =>
        new() { testCollection = Sheets.Select(s => new Test(Paint(s), s.right)).ToArray() };

    public const string NAME_PREFIX = "Name: ";
    static readonly Vector2 NamePosition = new(72, 70);

    /// <summary>
    /// Writes <paramref name="student"/> on the name line of a page, so the paper reads as the work of the student
    /// who hands it in. A class shows its three papers one at a time, so relabelling the shared page is safe.
    /// </summary>
    public static void WriteName(Texture page, string student)
    {
        if (page == null || string.IsNullOrEmpty(student)) return;
        int i = page.textOps.FindIndex(op => op.text.StartsWith(NAME_PREFIX, StringComparison.Ordinal));
        if (i < 0) return; // not one of ours
        var op = page.textOps[i];
        if (op.text == NAME_PREFIX + student) return;
        op.text = NAME_PREFIX + student;
        page.textOps[i] = op;
        page.MarkChanged();
    }

    /// <summary>The name on a page's name line, or null.</summary>
    public static string NameOn(Texture page)
    {
        int i = page?.textOps.FindIndex(o => o.text.StartsWith(NAME_PREFIX, StringComparison.Ordinal)) ?? -1;
        return i < 0 ? null : page.textOps[i].text[NAME_PREFIX.Length..];
    }

    static readonly Color Paper = new(0.99f, 0.97f, 0.9f, 1);
    static readonly Color RuleBlue = new(0.62f, 0.78f, 0.95f, 1);
    static readonly Color Margin = new(0.95f, 0.45f, 0.45f, 1);
    static readonly Color Ink = new(0.15f, 0.18f, 0.32f, 1);
    static readonly Color Pencil = new(0.22f, 0.3f, 0.7f, 1);

    static Texture Paint(Sheet s)
    {
        var t = new Texture($"Paper_{s.subject}_{s.student}", WIDTH, HEIGHT);
        TexturePainter.Fill(t, Paper);
        for (int y = 120; y < HEIGHT - 20; y += 90) TexturePainter.FillRect(t, 20, y, WIDTH - 40, 3, RuleBlue);
        TexturePainter.FillRect(t, 56, 0, 3, HEIGHT, Margin);
        t.DrawText(s.subject + " test", new Vector2(72, 22), 40, Ink);
        t.DrawText(NAME_PREFIX + s.student, NamePosition, 28, Pencil);
        for (int i = 0; i < s.items.Length; i++)
        {
            float y = 150 + i * 90;
            t.DrawText(s.items[i].q, new Vector2(72, y), 36, Ink);
            t.DrawText(s.items[i].a, new Vector2(262, y), 38, Pencil);
        }
        t.MarkChanged();
        return t;
    }
}
