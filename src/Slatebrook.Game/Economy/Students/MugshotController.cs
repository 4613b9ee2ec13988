using System.Collections;
using Slatebrook.Engine;

namespace Slatebrook.Game.Economy.Students;

/// <summary>Takes still pictures into render textures, one per call, with a camera that is off in between.</summary>
public class MugshotController : SceneComponent
{
    public const float MUGSHOT_DELAY = 0.15f;

    public Camera mugshotCamera;
    public int mughShotIndex;
    public RenderTexture[] renderTextures = Array.Empty<RenderTexture>();

    protected override void Start() => mughShotIndex = -1;

    /// <summary>The picture shows wherever the camera looks; the argument is not used.</summary>
    public void TakeMugshot(Transform studentTransform) => StartCoroutine(Mugshot_CR());

    IEnumerator Mugshot_CR()
    {
        yield return new WaitForSeconds(MUGSHOT_DELAY);
        mughShotIndex++;
        if (mugshotCamera == null || mughShotIndex >= renderTextures.Length)
        {
            Log.Warning($"MugshotController: no render texture for picture {mughShotIndex}.");
            yield break;
        }
        mugshotCamera.targetTexture = renderTextures[mughShotIndex];
        mugshotCamera.enabled = true;
        // This frame draws it; the next frame the camera is let go.
        yield return null;
        mugshotCamera.targetTexture = null;
        mugshotCamera.enabled = false;
    }
}
