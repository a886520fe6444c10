using Game.Core;

namespace Game.Character.CharacterController;

/// <summary>
/// The water sensor of NPCs and ragdolls: four times a second it lets its entity drown when the water stands
/// <see cref="DepthForDrowning"/> above the entity's position.
/// </summary>
public class CharacterWaterSensor : WaterSensor
{
    public const float slowUpdateTime = 0.25f;

    public float DepthForDrowning = 1.6f;

    private HitEntity? currentHitEntity;
    private SlowUpdateProc slowUpdateProc = null!;

    /// <summary>The entity this sensor drowns.</summary>
    public HitEntity? CurrentHitEntity => currentHitEntity;

    protected override void Awake()
    {
        base.Awake();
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
    }
}
