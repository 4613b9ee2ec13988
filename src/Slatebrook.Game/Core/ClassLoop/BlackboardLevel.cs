/*
 * Repaints the board texture once when the scene starts: old text is cleared, two centred lines
 * are drawn, then the texture is marked changed.
 */
using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.Core.ClassLoop;

/// <summary>Writes the level being played on the blackboard.</summary>
public sealed class BlackboardLevel : SceneComponent
{
    public Texture board;

    protected override void Start()
    {
        board.ClearText();
        // The stored level counts from zero, so 0 is written as "Level 1".
        board.DrawText("Level " + (Prefs.Level + 1), new Vector2(board.width / 2f, board.height * 0.38f), 120, new Color(0.97f, 0.97f, 0.92f, 1), centered: true);
        board.DrawText("2 + 2 = 4     A B C", new Vector2(board.width / 2f, board.height * 0.78f), 52, new Color(0.95f, 0.92f, 0.6f, 1), centered: true);
        board.MarkChanged();
    }
}
