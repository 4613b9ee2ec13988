using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.UI.Presentation;

/// <summary>A viewpoint: a marker camera placed in the scene and the time a move there takes.</summary>
[Serializable]
public struct CameraState
{
    public Camera referenceCamera;
    public float transitionTime;
    public SceneEvent onEnterState;

    public Camera Camera => referenceCamera;
    public float TransitionTime => transitionTime;
    public void Enter() { }
}

/// <summary>Glides the main camera onto a viewpoint marker's position and rotation.</summary>
public class CameraController : SceneComponent
{
    public delegate void VoidCall();

    public Camera mainCamera;
    public CameraState levelSelectionState;
    public CameraState ingameLevelState;
    public CameraState levelSuccessState;

    /// <summary>The marker's pose is read now; moving it later does not change where this move ends.</summary>
    public void TransitionToState(CameraState targetState)
    {
        if (mainCamera == null || targetState.referenceCamera == null) return;
        var cam = mainCamera.transform;
        var marker = targetState.referenceCamera.transform;
        cam.DOMove(marker.position, targetState.transitionTime, false);
        cam.DORotateQuaternion(marker.rotation, targetState.transitionTime);
    }

    public void IngameCamera() => TransitionToState(ingameLevelState);
    public void LevelSuccessCamera() => TransitionToState(levelSuccessState);

    public void HardSetCamera(Camera targetCamera) { }
    public void HardSetState(CameraState targetState) { }
    public void TransitionToCamera(Camera camera, VoidCall callback) { }
    public void IngameCamera(VoidCall callback) { }
    public void LevelSelectionCamera() { }
    public void LevelSelectionCamera(VoidCall callback) { }
    public void ScreenShake() { }
}
