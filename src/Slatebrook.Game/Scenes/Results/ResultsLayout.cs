using System.Numerics;
using Slatebrook.Game.Scenes.Shared;

namespace Slatebrook.Game.Scenes.Results;

/// <summary>Where the pieces of the results card and the class HUD sit, in canvas units (anchor, position, size).</summary>
public static class ResultsLayout
{
    /// <summary>Left of the pause control, which stays over the results.</summary>
    public static readonly UISpot Wallet = new(new(1, 1), new(-330, -110), new(300, 120));
    public static readonly UISpot WalletIcon = new(new(0, 0.5f), new(70, 0), new(90, 90));
    public static readonly UISpot Card = new(new(0.5f, 0.5f), new(0, 40), new(920, 1300));
    public static readonly UISpot Mark = new(new(0.5f, 1), new(0, -90), new(170, 170));
    public static readonly UISpot TeacherGrade = new(new(0.5f, 0.5f), new(0, 40), new(270, 270));
    public static readonly UISpot Payment = new(new(0.5f, 0), new(0, 330), new(820, 420));
    public static readonly UISpot Reward = new(new(0.5f, 1), new(0, -60), new(600, 120));
    public static readonly UISpot Apple = new(new(0, 0.5f), new(110, 0), new(100, 100));
    public static readonly UISpot TripleOffer = new(new(0.5f, 0), new(-200, 150), new(380, 150));
    public static readonly UISpot VideoIcon = new(new(0, 0.5f), new(80, 0), new(104, 80));
    public static readonly UISpot Collect = new(new(0.5f, 0), new(200, 150), new(340, 150));
    public static readonly UISpot Streak = new(new(0, 1), new(170, -110), new(260, 130));
    public static readonly UISpot StreakIcon = new(new(0, 0.5f), new(62, 0), new(76, 76));
    /// <summary>Under the pill: the at-risk caption, then the save-streak button. Nothing else sits in this column (x 40 to 300).</summary>
    public static readonly UISpot AtRisk = new(new(0, 1), new(170, -200), new(260, 44));
    public static readonly UISpot SaveStreakHolder = new(new(0, 1), new(170, -285), new(260, 110));
    /// <summary>The pause control: the top right corner, in class and over the results.</summary>
    public static readonly UISpot PauseButton = new(new(1, 1), new(-95, -110), new(120, 120));
    /// <summary>The HUD's left column ends here: activity cards and hints keep right of it above this line.</summary>
    public const float LEFT_COLUMN_RIGHT = 300, LEFT_COLUMN_BOTTOM = -350;
    public static readonly UISpot SaveStreak = new(new(0.5f, 0.5f), Vector2.Zero, new(260, 110));

    /// <summary>Student slots share the card's width; each sits this far below the card's top.</summary>
    public const float SLOTS_WIDTH = 760, SLOT_Y = -330;
    public static readonly Vector2 SlotSize = new(200, 260);
    /// <summary>Where the three confetti bursts start, in canvas units: spread along the top of the card.</summary>
    public static readonly Vector2[] Confetti = { new(240, 1560), new(540, 1500), new(840, 1560) };
}
