/*
 * Rebuilds the credits rows each time the panel is enabled and removes them when it is disabled,
 * adding station and track rows to the same parent in list order.
 */
using Game.Core;
using Game.UI;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>The credits panel: every radio station that has music, each followed by its tracks.</summary>
public sealed class CreditsManager : Behaviour
{
    public MusicList? m_StationList;
    public Transform? m_Content;
    public Template? m_StationViewObject;
    public Template? m_TrackViewObject;

    protected override void OnEnable() => Init();

    protected override void OnDisable() => Clear();

    internal void Init()
    {
        Clear();
        if (m_StationList is null || m_Content is null)
        {
            return;
        }
        for (int i = 0; i < m_StationList.Count; i++)
        {
            var station = m_StationList[i];
            if (station.AudioClips.Length == 0)
            {
                continue;
            }
            var row = Row(m_StationViewObject);
            row?.SetIcon(station.LogoSprite);
            var localization = LocalizationManager.Instance;
            // Without a localization manager or a translation the raw name is shown.
            row?.SetLabel((localization?.Translate(station.Name) ?? station.Name).ToUpperInvariant());
            foreach (var clip in station.AudioClips)
            {
                Row(m_TrackViewObject)?.SetLabel(localization?.Translate(clip.Name) ?? clip.Name);
            }
        }
    }

    /// <summary>
    /// Gives null when there is no template or the new object has no BonusInfoPrimitive; the
    /// null-conditional calls in Init then skip the icon and label.
    /// </summary>
    private BonusInfoPrimitive? Row(Template? template)
    {
        if (template is null)
        {
            return null;
        }
        var o = Engine.Instantiate(template, m_Content);
        return o.GetComponent<BonusInfoPrimitive>();
    }

    private void Clear()
    {
        if (m_Content is null)
        {
            return;
        }
        // Runs backwards because detaching a child shifts the later ones down. Counting up over 3
        // rows, removing index 0 would move the third to index 1, and the second would be missed.
        for (int i = m_Content.ChildCount - 1; i >= 0; i--)
        {
            var child = m_Content.GetChild(i).SceneObject;
            // Rows leave the list at once, so a panel reopened in the same frame is not shown twice.
            child.Transform.SetParent(null);
            Engine.Destroy(child);
        }
    }
}
