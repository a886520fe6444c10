using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>Shows the level-up effect at each level-up, unless the hero sits in a vehicle.</summary>
public sealed class OnLevelUpEffectEnabler : Behaviour
{
    public SceneObject? Effect;

    private LevelManager? levels;
    private LevelManager.LevelUpAction? onLevelUp;

    protected override void Awake()
    {
        Effect?.SetActive(false);
        levels = LevelManager.Instance ?? throw new InvalidOperationException("LevelManager is not initialized");
        onLevelUp = OnLevelUp;
        levels.OnLevelUpAction += onLevelUp;
    }

    protected override void OnDestroy()
    {
        if (levels is not null)
        {
            levels.OnLevelUpAction -= onLevelUp;
        }
    }

    private void OnLevelUp()
    {
        if (PlayerInteractionsManager.Instance is { inVehicle: true })
        {
            return;
        }
        // Switched off and on again, the effect starts over when a second level-up comes while it plays.
        Effect?.SetActive(false);
        Effect?.SetActive(true);
    }
}
