using System.Numerics;
using Game.Character.CharacterController;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// The small 3D arrow that floats beside the hero (or over his vehicle), bobs along its own length and turns
/// toward the tracked quest's target. With nothing to point at it hides itself until there is again.
/// </summary>
public sealed class DirectionArrow : Behaviour
{
    /// <summary>Amplitude of the bobbing along the arrow's forward axis, in metres.</summary>
    public const float AmpValue = 0.3f;

    /// <summary>Offset from the hero, in metres.</summary>
    public Vector3 Shift = new(0f, 1.9f, 0f);

    /// <summary>Radians of the bobbing per physics step.</summary>
    public float AnimSpeed = 0.4f;

    /// <summary>The object holding the arrow's look; hidden while there is nothing to point at.</summary>
    public SceneObject? Look;

    private float animValue;
    private Vector3 currShift;

    public float AnimValue => animValue;

    protected override void Start() => RefreshShift(PlayerManager.Instance?.Player?.NPCShootVectorOffset ?? Vector3.Zero);

    public void RefreshShift(Vector3 offset) => currShift = Shift + offset;

    protected override void FixedUpdate()
    {
        var target = GameEventManager.Instance?.MarkedQwest?.GetCurrentTask()?.TaskTarget();
        var look = Look ?? SceneObject;
        if (target is null)
        {
            if (Look is not null && Look.ActiveSelf)
            {
                Look.SetActive(false);
            }
            return;
        }
        if (!look.ActiveSelf)
        {
            look.SetActive(true);
        }
        var w = Transform.Forward * (MathF.Cos(animValue) * AmpValue);
        var interactions = PlayerInteractionsManager.Instance;
        var hero = PlayerManager.Instance?.Player;
        if (interactions is { inVehicle: true, LastDrivableVehicle: { } vehicle })
        {
            var offset = vehicle.VehicleSpecificPrefab?.ArrowPosOffset ?? new Vector3(0f, 2.5f, 0f);
            Transform.Position = vehicle.Transform.TransformPoint(offset) + w;
        }
        else if (hero is not null && !hero.SceneObject.ActiveInHierarchy && interactions is not null)
        {
            // Lying as a ragdoll: drift after the hips rather than jump with every bounce.
            float k = Math.Clamp(Time.DeltaTime * 5f, 0f, 1f);
            Transform.Position = Vector3.Lerp(Transform.Position, interactions.GetPlayerPosition() + Shift + w, k);
        }
        else if (hero is not null)
        {
            Transform.Position = hero.Transform.Position + currShift + w;
        }
        Transform.LookAt(target.Transform.Position);
        animValue += AnimSpeed;
        if (animValue > MathF.PI)
        {
            animValue = -MathF.PI;
        }
    }
}
