/*
 * Fills a row's icon and label with what callers pass in, skipping whichever of the two is not
 * assigned.
 */
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>An interface row of an icon and a label.</summary>
public sealed class BonusInfoPrimitive : Behaviour
{
    public Image? Icon;
    public Text? Label;

    public void SetIcon(Sprite? image)
    {
        if (Icon is not null)
        {
            Icon.Sprite = image;
            // A null image also switches the icon off; the next real one switches it on again.
            Icon.Enabled = image is not null;
        }
    }

    public void SetLabel(string text)
    {
        if (Label is not null)
        {
            Label.Value = text;
        }
    }
}
