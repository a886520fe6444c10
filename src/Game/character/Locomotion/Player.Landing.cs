using System.Numerics;
using Game.Character.Superpowers;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// Landings and contacts of the hero: the superhero landing takes no damage, and while it is on only vehicles and
// other big bodies hurt the hero by contact.
public partial class Player
{
    private int smallDynamicLayer = -1;
    private int bigDynamicLayer = -1;

    /// <summary>Seconds after the scene loaded before a landing plays its effects.</summary>
    public const float SuperLandingSettleTime = 2f;

    private SceneObject[]? ownObject;
    private int landingGroundMask;

    /// <summary>
    /// A superhero landing: no damage and no knock-down, however fast the fall; a landing fast enough (its speed
    /// weighted per axis by <see cref="TriggerSpeedMults"/>) dips the camera and, with the blast upgrade, ends
    /// in an explosion that spares the hero.
    /// </summary>
    public void OnFallImpactSuperhero(Vector3 velocity)
    {
        float speed = (velocity * TriggerSpeedMults).Length();
        if (Time.TimeSinceLevelLoad <= SuperLandingSettleTime || speed < TriggerSpeed || IsInWater)
        {
            return;
        }
        CameraEffects.HeroCameraEffects.PlayFall(speed, SuperLandingSettleTime);
        LandingExplosion();
    }

    private void LandingExplosion()
    {
        if (LandingExplosionPrefab is null || !UseSuperLandingExplosion)
        {
            return;
        }
        if (landingGroundMask == 0)
        {
            landingGroundMask = Engine.Layers.GetMask("Default", "Terrain", "SimpleStaticObject", "ComplexStaticObject");
        }
        var at = Transform.Position;
        float ground = at.Y;
        if (Engine.Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 5f, landingGroundMask, QueryTriggerInteraction.Ignore))
        {
            ground = hit.Point.Y;
        }
        var centre = new Vector3(at.X + LandingExplosionOffset.X, ground + LandingExplosionOffset.Y, at.Z + LandingExplosionOffset.Z);
        var pools = Game.GlobalComponent.PoolManager.InstanceOrNull;
        var blast = pools is not null ? pools.GetFromPool(LandingExplosionPrefab, centre, Quaternion.Identity) : Engine.Instantiate(LandingExplosionPrefab, centre, Quaternion.Identity);
        ownObject ??= [SceneObject];
        blast.GetComponent<Game.Combat.Explosion>()?.Init(this, ownObject);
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
