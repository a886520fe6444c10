namespace Game.Character.CharacterController;

/// <summary>The kind of every hit.</summary>
[Game.Core.Storable]
public enum DamageType
{
    Instant = 0,
    MeleeHit = 1,
    Bullet = 2,
    Explosion = 3,
    Water = 4,
    Collision = 5,
    Energy = 6,
}

/// <summary>Which impact effect an entity shows.</summary>
public enum HitEffectType
{
    Blood = 0,
    Sparks = 1,
}
