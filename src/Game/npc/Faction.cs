namespace Game.Npc;

/// <summary>The side of every damageable entity; the hero is <see cref="Player"/>.</summary>
[Game.Core.Storable]
public enum Faction
{
    NoneFaction = 0,
    Player = 1,
    Civilian = 2,
    Gang = 3,
    Police = 4,
    Military = 5,
    // The country gang; its number stays whatever it is called.
    Ranchers = 6,
    Mafia = 7,
    Yakuza = 8,
    Transformer = 9,
    BossMafia = 10,
}

public enum Relations
{
    Friendly = 0,
    Neutral = 1,
    Hostile = 2,
}
