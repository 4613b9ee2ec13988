using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.TeacherSelection;

/// <summary>The little classroom the teachers stand in, its camera and the row of teachers on the stage.</summary>
public static class TeacherSelectionLayout
{
    public static readonly CameraView View = new(new(0, 1.9f, -7.2f), new(0, 0.75f, 0));
    public const float FIELD_OF_VIEW = 40;

    public static readonly Block[] Room =
    {
        new("Floor", new(0, -0.05f, 2), new(16, 0.1f, 12), Palette.Sand),
        new("Wall", new(0, 2.5f, 3.2f), new(16, 5.2f, 0.2f), Palette.Plaster),
        new("Board", new(0, 2.45f, 3.05f), new(3.6f, 1.5f, 0.08f), Palette.BoardGreen),
        new("Board frame", new(0, 1.65f, 3.0f), new(3.8f, 0.1f, 0.2f), Palette.Oak),
        new("Chalk", new(-0.9f, 1.72f, 2.95f), new(0.18f, 0.04f, 0.04f), Palette.Cream),
        new("Stage", Vector3.Zero, new(1.5f, 0.12f, 1.5f), Palette.Stage, MeshFactory.Shared.Cylinder),
        new("Stage rim", Vector3.Zero, new(1.62f, 0.08f, 1.62f), Palette.Sun, MeshFactory.Shared.Cylinder),
        new("Desk", new(2.1f, 0.62f, 2.4f), new(1.2f, 0.08f, 0.7f), Palette.Maple),
        new("Desk leg", new(2.1f, 0.3f, 2.4f), new(0.9f, 0.6f, 0.5f), Palette.Walnut),
    };
    public static readonly Vector3 AppleAt = new(2.1f, 0.85f, 2.4f);
    public const float APPLE_SIZE = 0.35f;

    /// <summary>Distance between two teachers in the row, and the height of the stage they stand on.</summary>
    public const float SPACING = 1.6f, STAGE_TOP = 0.12f;
}
