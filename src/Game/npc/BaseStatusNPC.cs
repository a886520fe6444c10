using Game.Character.CharacterController;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>The damageable status of an NPC, on the same object as its <see cref="BaseNPC"/> root.</summary>
public partial class BaseStatusNPC : HitEntity
{
    public BaseNPC? BaseNPC;

    protected override void Awake()
    {
        base.Awake();
        BaseNPC ??= GetComponent<BaseNPC>();
    }

    /// <summary>An alarm around the NPC reached it: its root reacts to <paramref name="disturber"/>.</summary>
    public virtual void OnStatusAlarm(HitEntity disturber) => BaseNPC?.OnAlarm(disturber);
}

/// <summary>How an armed NPC behaves in a fight.</summary>
public enum ActionType
{
    Coward = 0,
    Neutral = 1,
    Agressive = 2,
}

/// <summary>The per-NPC links set on its template: its temperament in a fight and how long it sprints.</summary>
public sealed class SpecificNPCLinks : Component
{
    public ActionType SmartActionType = ActionType.Neutral;
    public float SmartSprintTime = 2f;
}
