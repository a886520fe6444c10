using Game.Items;

namespace Game.Character.CharacterController;

// The flight speeds follow the hero's flight-speed stat; a hero whose list lacks it flies at the base speeds.
public partial class AnimationController
{
    partial void ReadFlySpeedMultStat(ref float multiplier)
    {
        if (isPlayer && player!.stats.TryGetPlayerStat(StatsList.SuperFlySpeedMult, out float stat) && stat > 0f)
        {
            multiplier = stat;
        }
    }
}
