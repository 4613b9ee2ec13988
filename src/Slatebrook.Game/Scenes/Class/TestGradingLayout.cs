using System.Numerics;
using Slatebrook.Game.Activities;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>The teacher's desk and its papers (from the activity anchor), and the test-grading controls (canvas units).</summary>
public static class TestGradingLayout
{
    public const float DESK_TOP = 0.78f;
    public static readonly Block[] Desk =
    {
        new("Top", new(0, DESK_TOP - 0.04f, 0), new(2.6f, 0.08f, 1.1f), Palette.DeskTop),
        new("Front", new(0, 0.38f, -0.5f), new(2.5f, 0.7f, 0.06f), Palette.DeskFront),
        new("LegL", new(-1.2f, 0.37f, 0), new(0.1f, 0.74f, 1.0f), Palette.DeskLeg),
        new("LegR", new(1.2f, 0.37f, 0), new(0.1f, 0.74f, 1.0f), Palette.DeskLeg),
        new("Mug", new(-0.95f, DESK_TOP + 0.08f, 0.15f), new(0.12f, 0.16f, 0.12f), Palette.Mug),
        new("Books", new(-0.7f, DESK_TOP + 0.05f, 0.25f), new(0.3f, 0.1f, 0.4f), Palette.DeskBooks),
    };

    public const float PAPER_WIDTH = 0.5f, PAPER_HEIGHT = PAPER_WIDTH * TestPapers.HEIGHT / TestPapers.WIDTH, PAGE_SCALE = 1.2f;
    // The stack sits wholly inside the desk view's left edge (+X is screen left from the teacher's side, which
    // ends near x 0.85 here); the page being graded lies in front of the teacher, clear of the stack.
    public static readonly Vector3 StackAt = new(0.45f, DESK_TOP, 0.05f), PageAt = new(-0.14f, DESK_TOP + 0.004f, -0.1f);
    public const float STACK_YAW = 6, PAGE_YAW = -4;
    public static readonly Block StackSheets = new("Sheets", new(0, 0.025f, 0), new(PAPER_WIDTH, 0.05f, PAPER_HEIGHT), Palette.PaperEdge);
    public static readonly Vector3 StackTopAt = new(0, 0.052f, 0);

    public static readonly Vector2 WrongAt = new(-255, 340), RightAt = new(255, 340);
    // The challenge bubble, from the canvas centre: over the desk, between the front student and the grading controls.
    public static readonly Vector2 BubbleAt = new(0, -175), BubbleSize = new(900, 430);
    // Where along the bubble's top edge its tail sits: under the front student at the desk view.
    public static readonly Vector2 TailAt = new(-55, -8);
    public static readonly Vector2 PayAt = new(-215, 45), RefuseAt = new(215, 45);
}
