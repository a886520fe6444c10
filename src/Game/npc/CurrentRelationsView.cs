using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Npc;

/// <summary>One icon of a relations view: lit in <see cref="color"/> while the standing is below <see cref="relation"/>.</summary>
public struct RelationImage
{
    public Image? image;
    public float relation;
    public PaletteColor? color;
}

/// <summary>
/// Icons coloured by the player's standing with one faction (the police by default), read each time the view
/// is shown: the wanted level on the pause screen.
/// </summary>
public sealed class CurrentRelationsView : Behaviour
{
    public RelationManager? m_RelationManager;
    public Faction m_ObservedFaction = Faction.Police;
    public PaletteColor? m_NormalColor;
    public RelationImage[] m_RelationViews = [];

    protected override void OnEnable() => UpdateValues();

    /// <summary>Each icon takes its own colour below its threshold and the normal colour otherwise.</summary>
    public void UpdateValues()
    {
        var relations = m_RelationManager ?? GameServices.Find<FactionsManager>()?.m_RelationManager;
        if (relations is null)
        {
            return;
        }
        float value = relations.GetPlayerRelations(m_ObservedFaction).RelationValue;
        foreach (var view in m_RelationViews)
        {
            if (view.image is null)
            {
                continue;
            }
            var colour = value < view.relation ? view.color : m_NormalColor;
            if (colour is not null)
            {
                view.image.Color = colour;
            }
        }
    }
}
