using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>The fists every hero model carries: a jab of the right hand and a high kick of the right foot, each with its hit-box on the limb.</summary>
public static class FistsContent
{
    public const float Damage = 20f;
    public const float AttackDelay = 0.6f;
    public const string HandPath = "metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R";
    public const string FootPath = "metarig/hips/thigh.R/shin.R/foot.R";

    /// <summary>Builds the fists under <paramref name="root"/>, their hit-boxes on the bones of <paramref name="model"/>.</summary>
    public static MeleeWeapon Build(SceneObject root, Transform model, HumanoidClips clips)
    {
        var o = root.CreateChild(WeaponController.FistsName);
        var fists = o.AddComponent<MeleeWeapon>();
        fists.Archetype = WeaponArchetype.Melee;
        fists.WeaponNameInList = WeaponNameList.Fists;
        fists.Name = WeaponController.FistsName;
        fists.WeaponDamageType = DamageType.MeleeHit;
        fists.Damage = Damage;
        fists.AttackDelay = AttackDelay;
        fists.AttackDistance = 1f;
        fists.MeleeType = MeleeWeapon.MeleeWeaponType.Hand;
        fists.MeleeAnimations =
        [
            new MeleeWeapon.MeleeAnim { AnimationState = MeleeAttackState.PunchRight1, AnimationLength = clips.Punch.Length, DamageTrigger = HitBox(model, HandPath, "FistHitBox", 0.16f) },
            new MeleeWeapon.MeleeAnim { AnimationState = MeleeAttackState.HighKickRight1, AnimationLength = clips.Kick.Length, DamageTrigger = HitBox(model, FootPath, "KickHitBox", 0.2f) },
        ];
        return fists;
    }

    private static MeleeDamageTrigger? HitBox(Transform model, string bonePath, string name, float radius)
    {
        var bone = model.Find(bonePath);
        if (bone is null)
        {
            return null;
        }
        var box = bone.SceneObject.CreateChild(name);
        box.Layer = GameLayers.CollisionSensor;
        var sphere = box.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        sphere.Enabled = false;
        var trigger = box.AddComponent<MeleeDamageTrigger>();
        trigger.DamageTrigger = sphere;
        return trigger;
    }

    /// <summary>The clip an attack plays: punches and stabs thrust, the two-handed and axe blows swing, kicks kick.</summary>
    public static AnimationClip ClipOf(MeleeAttackState attack, HumanoidClips clips) => (int)attack switch
    {
        < (int)MeleeAttackState.StabRight1 => clips.Punch,
        < (int)MeleeAttackState.DoubleArmHit1 => clips.Punch,
        < (int)MeleeAttackState.BattleAxeHit1 => clips.MeleeSwing1,
        < (int)MeleeAttackState.LowKickLeft1 => clips.MeleeSwing2,
        _ => clips.Kick,
    };

    /// <summary>
    /// The melee states of a hero's animator graph, by the attack's number: punches and stabs below 30, swings of
    /// the two-handed weapons below 40, axe blows below 100, kicks from 100 on; each swings the weapon on entry.
    /// </summary>
    public static void AddMeleeStates(AnimatorStateMachine machine, AnimatorState grounded, HumanoidClips clips)
    {
        AddMeleeState(machine, grounded, "MeleePunch", clips.Punch, -1f, (float)MeleeAttackState.DoubleArmHit1);
        AddMeleeState(machine, grounded, "MeleeSwing", clips.MeleeSwing1, (float)MeleeAttackState.DoubleArmHit1 - 1f, (float)MeleeAttackState.BattleAxeHit1);
        AddMeleeState(machine, grounded, "MeleeAxe", clips.MeleeSwing2, (float)MeleeAttackState.BattleAxeHit1 - 1f, (float)MeleeAttackState.LowKickLeft1);
        AddMeleeState(machine, grounded, "MeleeKick", clips.Kick, (float)MeleeAttackState.LowKickLeft1 - 1f, float.PositiveInfinity);
    }

    // A state entered while "Melee" lies strictly between the two bounds, back to the ground state near its end.
    private static void AddMeleeState(AnimatorStateMachine machine, AnimatorState grounded, string name, AnimationClip clip, float above, float below)
    {
        var state = machine.AddState(name, clip);
        state.AddStateMachineBehaviour<MeleeHitAssistant>();
        var to = grounded.AddTransition(state).When("DoMelee");
        to.AddCondition(AnimatorConditionMode.Greater, above, "Melee");
        if (!float.IsPositiveInfinity(below))
        {
            to.AddCondition(AnimatorConditionMode.Less, below, "Melee");
        }
        to.Duration = 0.05f;
        var back = state.AddTransition(grounded, true);
        back.ExitTime = 0.95f;
        back.Duration = 0.1f;
    }
}
