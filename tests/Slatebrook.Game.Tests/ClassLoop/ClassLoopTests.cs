using Xunit;
using Slatebrook.Engine;
using Slatebrook.Game.Scenes.Class;

namespace Slatebrook.Game.Tests.ClassLoop;

public class ClassLoopTests
{
    [Fact]
    public void SceneBuilds()
    {
        var host = ClassWorld.Start();
        var refs = ClassWorld.LoadClass(host);
        Assert.NotNull(refs);
        Assert.Equal(3, refs.line.studentsOnLine.Count);
    }
}
public class DebugProbe
{
    [Fact]
    public void Probe()
    {
        var host = ClassWorld.Start();
        var refs = ClassWorld.LoadClass(host);
        var p0 = refs.mainCamera.transform.position;
        host.Seconds(3);
        var p1 = refs.mainCamera.transform.position;
        var c = refs.gradeRight.GetComponent<UIImage>();
        var corners = new System.Numerics.Vector3[4]; ((UIRect)refs.gradeRight.transform).GetWorldCorners(corners);
        throw new System.Exception($"{p0} {p1} {refs.ingameMarker.transform.position} fwd {refs.overviewMarker.transform.forward} btn {string.Join(",", corners)} active {refs.gradeRight.sceneObject.activeInHierarchy} canvases {Canvas.allCanvases.Count}");
    }
}
