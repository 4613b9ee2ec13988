/*
 * Lets the player pick a country: UpdateUi paints the item with the hub's flag at its sibling
 * index, and Click puts that same flag on the player's card, then closes the chooser.
 */
using Slatebrook.Engine;
using Slatebrook.Game.Core;
using Slatebrook.Game.Economy;
using Slatebrook.Game.UI;

namespace Slatebrook.Game.Online;

/// <summary>One flag of the country chooser: the hub's flag at its own position among its siblings.</summary>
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
            var flags = SchoolUpgradeController.instance?.countriesSprites;
            if (flags == null || flags.Length == 0) return null;
            int i = transform.GetSiblingIndex();
            // With 5 flags, sibling 4 shows flags[4], while sibling 5 falls back to flags[0].
            return i < flags.Length ? flags[i] : flags[0];
        }
    }

    public void Click()
    {
        var hub = SchoolUpgradeController.instance;
        var flag = Flag;
        var card = hub?.playerInfoPanel;
        if (card != null && flag != null)
        {
            // The card's country is the flag texture's own name, so renaming a texture changes the
            // value.
            card.country = flag.name;
            if (card.countryImg != null) card.countryImg.sprite = flag;
        }
        hub?.countrySelect?.Hide();
    }
}
