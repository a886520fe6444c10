namespace Game.Character.CharacterController;

/// <summary>The hero's body.</summary>
public partial class Player : Human
{
    /// <summary>Heals the hero by <paramref name="hp"/>.</summary>
    public void AddHealth(float hp) => Health.Change(hp);
}
