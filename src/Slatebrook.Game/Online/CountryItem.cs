using Slatebrook.Engine;
using Slatebrook.Game.Content;
using Slatebrook.Game.Core;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Online;

/// <summary>One flag of the country chooser: the flag at its own position among its siblings.</summary>
public class CountryItem : SceneComponent
{
    public void UpdateUi()
    {
        var img = GetComponent<UIImage>() ?? GetComponentInChildren<UIImage>();
        if (img != null) img.sprite = Flag;
    }

    Texture Flag
    {
        get
        {
            int i = transform.GetSiblingIndex();
            return Flags.Texture(i < Flags.Codes.Count ? Flags.Codes[i] : null);
        }
    }

    public void Click()
    {
        var card = RankingHub.playerInfoPanel;
        if (card != null)
        {
            card.country = Flag.name;
            if (card.countryImg != null) card.countryImg.sprite = Flag;
        }
        RankingHub.countrySelect?.Hide();
    }
}
