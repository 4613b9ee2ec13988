using System.Numerics;
using Slatebrook.Engine;
using Slatebrook.Engine.Tweening;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;
using Slatebrook.Game.Content;

namespace Slatebrook.Game.Economy.Students;

/// <summary>Browses the teacher skins and picks one.</summary>
public sealed class TeacherSelectionController : SceneComponent
{
    public const float SLIDE_TIME = 0.35f;
    public const float SIDE_SCALE = 0.78f;

    public TeacherLook.Skin[] skins;
    public Transform row;
    public Transform[] models;
    public UIText nameLabel;
    public UIImage[] dots;
    /// <summary>Colours of the page dots, current and other; distance between two teachers in the row.</summary>
    public Color dotOn = Color.white, dotOff = Color.gray;
    public float spacing = 1.6f;
    public Button selectButton, previousButton, nextButton;
    public GameManager gameManager;

    public int index;
    public bool selected;

    public TeacherLook.Skin Current => skins[index];

    protected override void Start()
    {
        // Start from the skin chosen on this device, when there is one.
        string chosen = Utils.GetShopItemId(GameManager.TEACHER_ID);
        int i = Array.FindIndex(skins, s => s.id == chosen);
        Show(i < 0 ? 0 : i, immediately: true);
    }

    protected override void Update()
    {
        // A scene opened on its own waits for the record before anything can be owned.
        selectButton.interactable = !selected && OnlineController.data != null;
    }

    public void Next() => Show((index + 1) % skins.Length, false);
    public void Previous() => Show((index + skins.Length - 1) % skins.Length, false);

    public void Show(int i, bool immediately)
    {
        if (selected) return;
        index = i;
        nameLabel.text = skins[i].displayName;
        for (int d = 0; d < dots.Length; d++) dots[d].color = d == i ? dotOn : dotOff;
        float x = -i * spacing;
        for (int m = 0; m < models.Length; m++)
        {
            float s = m == i ? 1f : SIDE_SCALE;
            var anim = models[m].GetComponentInChildren<Animator>();
            if (anim != null) anim.Play(m == i ? "Talk" : "Idle 0");
            if (immediately) models[m].localScale = new Vector3(s);
            else { models[m].DOKill(); models[m].DOScale(s, SLIDE_TIME); }
        }
        if (immediately) row.localPosition = new Vector3(x, 0, 0);
        else { row.DOKill(); row.DOLocalMoveX(x, SLIDE_TIME); }
    }

    /// <summary>
    /// Picks the skin on show. The new teacher goes straight into the first class; while that class is not
    /// part of the game yet, the skin is still owned and chosen and the teacher goes home instead.
    /// </summary>
    public void Select()
    {
        if (selected || OnlineController.data == null) return;
        var gm = gameManager != null && !gameManager.IsDestroyed ? gameManager : GameManager.instance;
        if (gm == null) return;
        selected = true;
        selectButton.interactable = previousButton.interactable = nextButton.interactable = false;
        if (SceneManager.IsRegistered(gm.NextClassScene())) gm.SelectTeacher(Current.id);
        else
        {
            Log.Warning("The first class scene '" + gm.NextClassScene() + "' is not available; going home.");
            Utils.UnlockShopItem(GameManager.TEACHER_ID + Current.id);
            Utils.SetShopItemId(GameManager.TEACHER_ID, Current.id);
            gm.LoadHomeScene();
        }
    }
}
