using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;

namespace Slatebrook.Game.Core;

/// <summary>
/// Show and hide animation of a dialog. The object carries the backdrop image; its first child is the
/// content, with a canvas group.
/// </summary>
public class Popup : SceneComponent
{
    public const float STEP = 0.2f;
    public const float BACKDROP_ALPHA = 0.55f;

    public Transform contentTr;
    public UIImage bgImage;
    public CanvasGroup canvasGr;
    public float originScale = -1f;

    public void Show()
    {
        sceneObject.SetActive(true);
        FindParts();
        if (originScale == -1f) originScale = contentTr.localScale.X;

        Utils.SetAlpha(bgImage, 0f);
        canvasGr.alpha = 0f;
        contentTr.localScale = new Vector3(originScale * 0.85f);

        bgImage.DOFade(BACKDROP_ALPHA, STEP);
        canvasGr.DOFade(1f, STEP);
        TweenEngine.Sequence()
            .Append(contentTr.DOScale(originScale * 1.05f, STEP))
            .Append(contentTr.DOScale(originScale, STEP));
    }

    public void Hide()
    {
        if (!sceneObject.activeInHierarchy) return;
        FindParts();
        var obj = sceneObject;
        if (bgImage == null || contentTr == null || canvasGr == null)
        {
            // Nothing to animate: a dialog built without the usual parts just closes.
            obj.SetActive(false);
            return;
        }
        bgImage.DOFade(0f, STEP).OnComplete(() => { if (!obj.IsDestroyed) obj.SetActive(false); });
        canvasGr.DOFade(0f, STEP);
        contentTr.DOScale(0.85f, STEP);
    }

    void FindParts()
    {
        bgImage = GetComponent<UIImage>();
        contentTr = transform.childCount > 0 ? transform.GetChild(0) : null;
        canvasGr = contentTr != null ? contentTr.GetComponent<CanvasGroup>() : null;
    }
}
