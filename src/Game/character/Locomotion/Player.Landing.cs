using System.Numerics;
using Game.Character.Superpowers;
using Overcity.Engine.Physics;

namespace Game.Character.CharacterController;

// Landings and contacts of the hero: the superhero landing takes no damage, and while it is on only vehicles and
// other big bodies hurt the hero by contact.
public partial class Player
{
    private int smallDynamicLayer = -1;
    private int bigDynamicLayer = -1;

    /// <summary>Seconds after the scene loaded before a landing plays its effects.</summary>
    public const float SuperLandingSettleTime = 2f;

    /// <summary>
    /// A superhero landing: no damage and no knock-down, however fast the fall; a landing fast enough (its speed
    /// weighted per axis by <see cref="TriggerSpeedMults"/>) dips the camera.
    /// </summary>
    public void OnFallImpactSuperhero(Vector3 velocity)
    {
        float speed = (velocity * TriggerSpeedMults).Length();
        if (Time.TimeSinceLevelLoad <= SuperLandingSettleTime || speed < TriggerSpeed || IsInWater)
        {
            return;
        }
        CameraEffects.HeroCameraEffects.PlayFall(speed, SuperLandingSettleTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (smallDynamicLayer < 0)
        {
            smallDynamicLayer = Engine.Layers.NameToLayer("SmallDynamic");
            bigDynamicLayer = Engine.Layers.NameToLayer("BigDynamic");
        }
        int layer = collision.Collider.Layer;
        if (layer == smallDynamicLayer || IsSwiming || (SuperLandingAbility.IsEnabled && layer != bigDynamicLayer))
        {
            return;
        }
        base.OnCollisionEnter(collision);
    }
}
