using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.UI;
using Slatebrook.Protocol;

namespace Slatebrook.Game.Online;

/// <summary>
/// The name pop-up of the own card. It applies the server's name rule before it keeps a name, so a kept name is
/// never refused by a later write-back; a refused name shows the <see cref="error"/> notice with the reason.
/// </summary>
public class ChangeNamePanel : SceneComponent
{
    public InputField nameIPField;
    public SceneObject error;
    /// <summary>Where the reason is written; a text inside <see cref="error"/>.</summary>
    public UIText errorText;

    public void Show()
    {
        var p = GetComponent<Popup>();
        if (p != null) p.Show(); else sceneObject.SetActive(true);
    }

    public void Hide()
    {
        var p = GetComponent<Popup>();
        if (p != null) p.Hide(); else sceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        error?.SetActive(false);
        if (nameIPField != null && OnlineController.player != null) nameIPField.text = Prefs.Name ?? "";
    }

    public void SaveName()
    {
        var text = nameIPField.text ?? "";
        var problem = NameRules.Problem(text);
        if (problem != null)
        {
            if (errorText != null) errorText.text = problem;
            error?.SetActive(true);
            return;
        }
        var card = SchoolUpgradeController.instance?.playerInfoPanel;
        if (card != null)
        {
            card.name = text;
            if (card.nameText != null) card.nameText.text = PlayerInfoPanel.NameLine(text);
        }
        Hide();
    }
}
