using Game.Character.CharacterController;

namespace Game.Npc;

/// <summary>
/// The combat behaviour of an armed NPC. Its sight sensor feeds the two sight lists: primary targets (people,
/// armoured vehicles) and secondary ones (drivers, vehicles), from which it chooses whom to fight.
/// </summary>
public partial class SmartHumanoidController : BaseControllerNPC
{
    /// <summary>Whether entered vehicles count as targets too.</summary>
    public bool VehiclesAsTargets;

    /// <summary>When set, every entity whose side is not neutral to the NPC's is a target, friends included.</summary>
    public bool IsFCKingManiac;

    private readonly List<HitEntity> personalTargets = [];
    private readonly List<HitEntity> targetInSightSensor = [];
    private readonly List<HitEntity> secondaryTargetInSightSensor = [];

    public IReadOnlyList<HitEntity> PersonalTargets => personalTargets;

    /// <summary>The primary sight list.</summary>
    public IReadOnlyList<HitEntity> TargetsInSight => targetInSightSensor;

    /// <summary>The secondary sight list.</summary>
    public IReadOnlyList<HitEntity> SecondaryTargetsInSight => secondaryTargetInSightSensor;

    /// <summary>While set, targets stay in the primary list when they leave the sight (a fleeing NPC keeps looking back).</summary>
    public bool IsRunningOut { get; set; }

    /// <summary>Seconds after the last target or hit before the NPC starts looking around to give up.</summary>
    public const float BackToTargetSearchingTime = 0.5f;

    /// <summary>Seconds of looking around before the NPC goes back to its quiet controller.</summary>
    public const float BackToDummyTime = 3f;

    /// <summary>The wait before the search for targets starts; every hit restarts it.</summary>
    public float BackToTargetSearching;

    private bool changeOnDummy;
    private HitEntity? armedStatus;

    /// <summary>
    /// The smash attack of the NPC's motor: a blast in front of the NPC that spares the NPC itself. Set by the
    /// motor that plays the attack; without one the attack's event does nothing.
    /// </summary>
    public Action<HitEntity, Overcity.Engine.Scene.SceneObject>? SmashAttack;

    /// <summary>Whether the NPC will hand itself back to its quiet controller once it has nobody left to fight.</summary>
    public bool ChangeOnDummy => changeOnDummy;

    /// <summary>
    /// Arms the return to quiet life: once the NPC has had no target for a while it looks around and then goes
    /// back to its quiet controller; every hit restarts the wait.
    /// </summary>
    public void InitBackToDummyLogic()
    {
        if (!IsInited || changeOnDummy)
        {
            return;
        }
        armedStatus = CurrentControlledNpc?.StatusNpc;
        if (armedStatus is not null)
        {
            armedStatus.OnHitEvent += ResetSearchTimer;
        }
        changeOnDummy = true;
        BackToTargetSearching = BackToTargetSearchingTime;
    }

    private void ResetSearchTimer(HitEntity? owner) => BackToTargetSearching = BackToTargetSearchingTime;

    /// <summary>The smash attack's animation event reached the NPC's root.</summary>
    public void Smash(HitEntity status, Overcity.Engine.Scene.SceneObject own) => SmashAttack?.Invoke(status, own);

    public override void DeInit()
    {
        if (changeOnDummy && armedStatus is not null)
        {
            armedStatus.OnHitEvent -= ResetSearchTimer;
        }
        armedStatus = null;
        changeOnDummy = false;
        BackToTargetSearching = 0f;
        personalTargets.Clear();
        targetInSightSensor.Clear();
        secondaryTargetInSightSensor.Clear();
        base.DeInit();
    }

    /// <summary>
    /// Adds <paramref name="newTarget"/> once to the secondary or the primary sight list, unless it is friendly,
    /// the NPC's own status, or part of the NPC itself.
    /// </summary>
    public void AddTarget(HitEntity? newTarget, bool toSecondary)
    {
        if (!IsInited || newTarget is null || !IsAcceptable(newTarget))
        {
            return;
        }
        var list = toSecondary ? secondaryTargetInSightSensor : targetInSightSensor;
        if (!list.Contains(newTarget))
        {
            list.Add(newTarget);
        }
    }

    /// <summary>A target the NPC holds against whatever it sees: a disturber that hit or alarmed it.</summary>
    public void AddPersonalTarget(HitEntity? target)
    {
        if (!IsInited || target is null || Relation(target) == Relations.Friendly)
        {
            return;
        }
        if (!personalTargets.Contains(target))
        {
            personalTargets.Add(target);
        }
        AddTarget(target, false);
    }

    /// <summary>Drops <paramref name="oldTarget"/> from the sight lists; leaving the sight never drops the player.</summary>
    public void RemoveTarget(HitEntity? oldTarget, bool fromSighnLine)
    {
        if (!IsInited || oldTarget is null)
        {
            return;
        }
        if (fromSighnLine && oldTarget is Player)
        {
            return;
        }
        if (!IsRunningOut)
        {
            targetInSightSensor.Remove(oldTarget);
        }
        secondaryTargetInSightSensor.Remove(oldTarget);
    }

    private bool IsAcceptable(HitEntity target)
    {
        if (Relation(target) == Relations.Friendly)
        {
            return false;
        }
        var npc = CurrentControlledNpc;
        if (npc is null)
        {
            return true;
        }
        return target != npc.StatusNpc && !target.Transform.IsChildOf(npc.Transform);
    }

    private Relations Relation(HitEntity target)
    {
        var own = CurrentControlledNpc?.StatusNpc?.Faction ?? Faction.NoneFaction;
        return FactionsManager.Instance.GetRelations(own, target.Faction);
    }
}
