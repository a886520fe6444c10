namespace Game.Quests;

/// <summary>Profile keys of the quest system.</summary>
[Game.Core.Storable]
public enum QwestProfileList
{
    QwestStatus,
    QwestArrow,
}
