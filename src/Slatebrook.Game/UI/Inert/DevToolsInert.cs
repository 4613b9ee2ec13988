/*
 * Lets scenes carry developer components and their settings as data, while calls on the screenshot
 * and developer controllers change nothing. Their methods have empty bodies and their computed
 * properties return null, zero or an empty string, so the public fields hold just what was
 * assigned from outside. TestTest is the part that runs: Start sizes an array from the child
 * count, then Update copies the transform's rotation into fields. The components share no state.
 */
using System.Numerics;
using Slatebrook.Engine;

namespace Slatebrook.Game.UI.Inert;

// Developer tools declared for scenes; their operations do nothing (TestTest aside, a debug inspector).

public class ScreenShotController : SceneComponent
{
    public enum CameraBehaviour { SUPPORT_FX_TEXTURE = 0, MAIN = 1, CANVAS = 2 }

    /// <summary>
    /// Camera, FxMaterial and Canvas return null even when the matching lowercase fields are set,
    /// so code that needs the assigned object must read the field.
    /// </summary>
    [Serializable]
    public class PipelineCamera
    {
        public Camera camera;
        public CameraBehaviour behaviour;
        public Material fxMaterial;
        public string fxTextureName;
        public Canvas canvas;
        /// <summary>
        /// Stored separately from behaviour: setting behaviour to MAIN leaves this one at its
        /// default, SUPPORT_FX_TEXTURE (0).
        /// </summary>
        public CameraBehaviour Behaviour;

        public Camera Camera => null;
        public Material FxMaterial => null;
        public Canvas Canvas => null;
        public void SetMaterial(Texture texture) { }
    }

    [Serializable]
    public class Resolution
    {
        public Vector2 value;
        public string name;
        public Vector2 Value;
        public string Name => "";
    }

    [Serializable]
    public class CameraFrustum
    {
        public float near, far, fieldOfView;
        public float Near => 0f;
        public float Far => 0f;
        public float FOV => 0f;
    }

    public Key printScreenKey;
    public string printsFolderPath, fileName;
    /// <summary>
    /// Starts empty, not null, so a loop over it runs zero times when nothing is assigned.
    /// </summary>
    public PipelineCamera[] cameraPipeline = Array.Empty<PipelineCamera>();
    public Resolution[] resolutions = Array.Empty<Resolution>();
    public float referenceAspect;
    public bool @lock;
    public string timeStamp;
    public int printCount;

    protected override void Start() { }
    protected override void Update() { }
    public void Print() { }
    public string GetDataFolderath() => "";
}

public class DevController : SceneComponent
{
    public InputField levelIndexText, weekIndexText, dayIndexText;
    public void SetProgression() { }
    public void LoadHomeScene() { }
}

public class DevManager : SceneComponent
{
    public const string UI_CAM = "UICam", BACKGROUND_CAM = "BackgroundCam";

    [Serializable]
    public class ABVariableDebug
    {
        public UIText text;
        public string variable;
        public float defaultValue;
    }

    public Camera DevUICamera;
    public UIText ABdebugStringText;
    public int UILayerMask, backgroundLayerMask;
    public Color backgroundColor;
    public ABVariableDebug[] abVariables = Array.Empty<ABVariableDebug>();
    public bool isUIActive, isBackgroundActive, isMediationDebuggerActive;
    public List<Camera> UICameras = new();
    /// <summary>
    /// The entries are value tuples: to change a colour, replace the whole entry, because a member
    /// of an indexed entry cannot be assigned.
    /// </summary>
    public List<(Camera camera, Color color)> backgroundCameras = new();
    public float timeScale;
    public string debugLogString;

    /// <summary>
    /// Null on every read, even with a DevManager in the scene, so callers need a null check.
    /// </summary>
    public static DevManager Singleton => null;

    protected override void Awake() { }
    protected override void Start() { }
    protected override void Update() { }
    public void SetColorCamera(UIImage refImageColor) { }
    public void SetBackgroundColor(Color color) { }
    public void UpdateScene(int sceneMode) { }
    public void ToggleUI() { }
    public void SetUIActive(bool isActive) { }
    public void SetDevUIActive(bool isActive) { }
    public void LoadLevelSelectionScene() { }
    public void ResetGame() { }
    public void ToggleBackground() { }
    public void SetBackgroundActive(bool isActive) { }
    public void ShowMediationDebugger() { }
    public void ShowABValues() { }
    public void SetWalletBalance(string text) { }
    void OnSceneLoaded(Scene scene) { }
}

/// <summary>Debug inspector: mirrors its transform's rotations into fields every frame.</summary>
public class TestTest : SceneComponent
{
    public bool test;
    public int testIdx;
    public Quaternion localQuaternion, quaternion;
    public Vector3 localEuler, euler;
    public Vector3[] angle;
    public Transform axis;

    /// <summary>
    /// One zero vector per child present at this moment; children added later do not lengthen the
    /// array, and it is null before Start.
    /// </summary>
    protected override void Start() => angle = new Vector3[transform.childCount];

    protected override void Update()
    {
        // A true set from outside lasts only until the next Update.
        test = false;
        // Local values are relative to the parent, the others to the world: an unrotated child of
        // a parent turned 90 degrees about Y gives localEuler (0, 0, 0) and euler (0, 90, 0).
        localQuaternion = transform.localRotation;
        quaternion = transform.rotation;
        localEuler = transform.localEulerAngles;
        euler = transform.eulerAngles;
    }

    /// <summary>
    /// Returns a real enumerator that ends on its first step, so it can be iterated without a null
    /// check.
    /// </summary>
    public System.Collections.IEnumerator Around() { yield break; }
}
