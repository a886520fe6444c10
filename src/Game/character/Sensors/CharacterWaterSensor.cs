using System.Numerics;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// The water sensor of NPCs and ragdolls: four times a second it lets its entity drown when the water stands
/// <see cref="DepthForDrowning"/> above the entity's position.
/// </summary>
public class CharacterWaterSensor : WaterSensor
{
    public const float slowUpdateTime = 0.25f;

    /// <summary>Metres of water above the entity's position from which it splashes.</summary>
    public const float SplashDepth = 0.2f;

    /// <summary>The splashes, optional: shown while emitting, at the water surface under the sensor.</summary>
    public SceneObject? WaterEffect;

    public float DepthForDrowning = 1.6f;

    private HitEntity? currentHitEntity;
    private SlowUpdateProc slowUpdateProc = null!;

    /// <summary>The entity this sensor drowns.</summary>
    public HitEntity? CurrentHitEntity => currentHitEntity;

    protected override void Awake()
    {
        base.Awake();
        WaterEffect?.SetActive(false);
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, slowUpdateTime);
    }

    /// <summary>One surface check; <paramref name="entity"/> becomes the entity that drowns.</summary>
    public void Init(HitEntity entity)
    {
        CheckSurface();
        currentHitEntity = entity;
    }

    protected override void FixedUpdate()
    {
        CheckSurface();
        slowUpdateProc.ProceedOnFixedUpdate();
    }

    private void SlowUpdate()
    {
        if (currentHitEntity is null)
        {
            return;
        }
        float entityHeight = currentHitEntity.Transform.Position.Y;
        if (waterHeight >= entityHeight + DepthForDrowning)
        {
            currentHitEntity.Drowning(waterHeight - DepthForDrowning, 1f);
        }
        else
        {
            currentHitEntity.IsInWater = false;
        }
        if (WaterEffect is null)
        {
            return;
        }
        bool splashing = waterHeight >= entityHeight + SplashDepth;
        if (splashing)
        {
            var at = Transform.Position;
            WaterEffect.Transform.Position = new Vector3(at.X, waterHeight, at.Z);
        }
        if (WaterEffect.ActiveSelf != splashing)
        {
            WaterEffect.SetActive(splashing);
        }
    }
}
