using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.Class;

/// <summary>
/// Where everything of the shared classroom stands. Floor y = 0; the teacher's wall (with the blackboard) at +Z;
/// students come in from -Z.
/// </summary>
public static class ClassroomLayout
{
    // Camera views: the room as the class opens, the activity in play, the class after its last grading.
    public static readonly CameraView Overview = new(new(0, 2.4f, -5.2f), new(0, 1.5f, 4f));
    public static readonly CameraView Activity = new(new(0.15f, 2.75f, 3.95f), new(0.05f, 0.45f, 1.25f));
    public static readonly CameraView Results = new(new(1.6f, 2.1f, -1.6f), new(-0.2f, 1.6f, 3.8f));

    /// <summary>The activity's anchor, in front of the teacher (the centre of the teacher's desk).</summary>
    public static readonly Vector3 ActivityAnchor = new(0, 0, 2.2f);
    /// <summary>The teacher, from the activity anchor, turned to face the class.</summary>
    public static readonly Vector3 TeacherOffset = new(-1.05f, 0, 0.8f);
    public const float TEACHER_YAW = 170;

    /// <summary>The student line: the door they come in by, then the places; the last is at the activity.</summary>
    public static readonly (string name, Vector3 at)[] Line =
    {
        ("Door", new(-4.2f, 0, -2.2f)), ("Back", new(-0.9f, 0, -1.2f)), ("Middle", new(-0.35f, 0, 0.05f)), ("Front", new(0.15f, 0, 1.2f)),
    };
    public static readonly Vector3 Exit = new(4.6f, 0, -0.4f);

    /// <summary>Idle students, three per group, each in front of a desk and turned towards the middle.</summary>
    public static readonly Vector3[] Seats =
    {
        new(-3.3f, 0, -0.8f), new(-3.3f, 0, -3.0f), new(-1.7f, 0, -4.6f),
        new(2.8f, 0, 1.6f), new(2.8f, 0, -2.2f), new(1.6f, 0, -4.6f),
    };
    public static readonly Vector3 SeatDesk = new(0, 0, 0.7f), SeatStudent = new(0, 0, -0.25f);
    public const float SEAT_YAW = 20;
    public static readonly Block[] StudentDesk =
    {
        new("Top", new(0, 0.62f, 0), new(1.1f, 0.06f, 0.6f), Palette.StudentDesk),
        new("Legs", new(0, 0.3f, 0), new(1.0f, 0.6f, 0.05f), Palette.Steel),
        new("Chair", new(0, 0.25f, -0.7f), new(0.5f, 0.5f, 0.45f), Palette.Chair),
    };

    /// <summary>
    /// The tutorial's hint card (from the top of the canvas) and its pointing hand, in canvas units. The card keeps
    /// clear of the HUD's left column, where the at-risk caption and the save-streak button appear.
    /// </summary>
    public static readonly Vector2 HintAt = new(135, -290), HintSize = new(720, 170), HandSize = new(170, 200);

    public static readonly Vector3 FloorAt = new(0, 0, -1), FloorScale = new(12, 1, 16);
    /// <summary>Centre of the 10 × 8 space the bought classroom items take their spots in.</summary>
    public static readonly Vector3 ClassroomItems = new(0, 0, 0.9f);
    public static readonly Vector3 BoardAt = new(0, 2.2f, 5.0f);
    public static readonly Vector2 BoardSize = new(4.0f, 1.75f);
    public static readonly Vector3 ClockAt = new(3.2f, 3.2f, 5.08f), PlantAt = new(3.9f, 0.95f, 4.5f), PlantScale = new(0.8f, 1.1f, 0.8f);

    public static readonly Block[] Room = BuildRoom();

    static Block[] BuildRoom()
    {
        var b = new List<Block>
        {
            new("BackWall", new(0, 3, 5.2f), new(12, 6, 0.2f), Palette.Wall),
            new("Ceiling", new(0, 6, -1), new(12, 0.1f, 16), Palette.Ceiling),
            new("LeftWall", new(-5.2f, 3, -1), new(0.2f, 6, 16), Palette.SideWall),
            new("RightWall", new(5.2f, 3, -1), new(0.2f, 6, 16), Palette.SideWall),
            new("FrontWall", new(0, 3, -8.5f), new(12, 6, 0.2f), Palette.Wall),
            new("Skirting", new(0, 0.08f, 5.08f), new(12, 0.16f, 0.05f), Palette.Skirting),
            new("BoardFrame", new(0, 2.2f, 5.05f), new(4.3f, 1.9f, 0.08f), Palette.BoardFrame),
        };
        for (int i = 0; i < 3; i++)
        {
            float z = -5.5f + i * 3.2f;
            b.Add(new("Window" + i, new(-5.08f, 2.3f, z), new(0.05f, 1.5f, 1.9f), Palette.WindowGlass));
            b.Add(new("WindowFrame" + i, new(-5.1f, 2.3f, z), new(0.04f, 1.62f, 2.02f), Palette.White));
        }
        b.Add(new("Door", new(5.08f, 1.1f, -0.4f), new(0.06f, 2.2f, 1.1f), Palette.Door));
        b.Add(new("DoorKnob", new(5.03f, 1.05f, -0.8f), new(0.06f, 0.08f, 0.08f), Palette.Brass));
        b.Add(new("Shelf", new(-3.6f, 0.6f, 4.7f), new(1.6f, 1.2f, 0.5f), Palette.Shelf));
        Color[] books = { Palette.BookRed, Palette.BookBlue, Palette.BookYellow, Palette.BookGreen, Palette.BookPurple };
        for (int i = 0; i < books.Length; i++)
            b.Add(new("ShelfBook" + i, new(-4.2f + i * 0.28f, 1.36f, 4.7f), new(0.2f, 0.32f, 0.36f), books[i]));
        b.Add(new("Pot", new(3.9f, 0.25f, 4.5f), new(0.5f, 0.5f, 0.5f), Palette.Pot));
        return b.ToArray();
    }
}
