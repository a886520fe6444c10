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

    /// <summary>The melee states of a hero's animator graph: a punch below attack 100, a kick from 100 on, each swinging the weapon on entry.</summary>
    public static void AddMeleeStates(AnimatorStateMachine machine, AnimatorState grounded, HumanoidClips clips)
    {
        var punch = machine.AddState("MeleePunch", clips.Punch);
        punch.AddStateMachineBehaviour<MeleeHitAssistant>();
        var kick = machine.AddState("MeleeKick", clips.Kick);
        kick.AddStateMachineBehaviour<MeleeHitAssistant>();
        var toPunch = grounded.AddTransition(punch).When("DoMelee");
        toPunch.AddCondition(AnimatorConditionMode.Greater, -1f, "Melee");
        toPunch.AddCondition(AnimatorConditionMode.Less, 100f, "Melee");
        toPunch.Duration = 0.05f;
        var toKick = grounded.AddTransition(kick).When("DoMelee");
        toKick.AddCondition(AnimatorConditionMode.Greater, 99f, "Melee");
        toKick.Duration = 0.05f;
        foreach (var state in new[] { punch, kick })
        {
            var back = state.AddTransition(grounded, true);
            back.ExitTime = 0.95f;
            back.Duration = 0.1f;
        }
    }
}
