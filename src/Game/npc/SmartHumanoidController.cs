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

    public override void DeInit()
    {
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
