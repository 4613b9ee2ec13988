// Temporary: the client branch delivers GameManager and NetworkInfoPanel; delete this file when it does.
using Slatebrook.Engine;

namespace Slatebrook.Game;

public class GameManager : SceneComponent
{
    public static GameManager instance;
    public NetworkInfoPanel networkInfoPanel;
    public int homeLoads;
    protected override void Awake() => instance = this;
    public void LoadHomeScene() => homeLoads++;
}

public class NetworkInfoPanel : SceneComponent
{
    public void Show() { }
}
