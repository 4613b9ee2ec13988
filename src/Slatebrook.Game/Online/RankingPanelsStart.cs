using Slatebrook.Engine;

namespace Slatebrook.Game.Online;

/// <summary>Initialises the ranking panel and the player card on the scene's first frame (rows, flags).</summary>
public sealed class RankingPanelsStart : SceneComponent
{
    public RankingPanel rankingPanel;
    public PlayerInfoPanel playerInfoPanel;
    /// <summary>Runs after both are initialised (the scene lays out the flags).</summary>
    public Action afterInit;

    protected override void Start()
    {
        rankingPanel?.Init();
        playerInfoPanel?.Init();
        afterInit?.Invoke();
    }
}
