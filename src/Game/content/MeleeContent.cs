using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The hand-held melee weapons: a bat, a knife and an axe, each a model in the right hand with a hit-box along
/// its striking part, and the attacks it can play.
/// </summary>
public static class MeleeContent
{
    /// <summary>The values of one melee weapon kind.</summary>
    public sealed record MeleeValues(
        string Name, WeaponNameList Identity, MeleeWeapon.MeleeWeaponType Kind, MeleeAttackState[] Attacks, float Damage,
        float AttackDelay, float Reach, Vector3 Size, Color Colour, float Grip);

    public static readonly MeleeValues Bat = new("Bat", WeaponNameList.Bat, MeleeWeapon.MeleeWeaponType.DoubleHand,
        [MeleeAttackState.DoubleArmHit1, MeleeAttackState.DoubleArmHit2], 35f, 0.9f, 1.6f, new Vector3(0.07f, 0.07f, 0.85f), Color.FromHex("#B5835A"), 0.12f);

    public static readonly MeleeValues Knife = new("Knife", WeaponNameList.Knife, MeleeWeapon.MeleeWeaponType.Knife,
        [MeleeAttackState.StabRight1, MeleeAttackState.StabRight2], 30f, 0.5f, 1.1f, new Vector3(0.025f, 0.05f, 0.3f), Color.FromHex("#C9D1D9"), 0.05f);

    public static readonly MeleeValues Axe = new("Axe", WeaponNameList.Axe, MeleeWeapon.MeleeWeaponType.BattleAxe,
        [MeleeAttackState.BattleAxeHit1, MeleeAttackState.BattleAxeHit2], 55f, 1.2f, 1.7f, new Vector3(0.06f, 0.06f, 0.9f), Color.FromHex("#6B4F3A"), 0.12f);

    public static readonly MeleeValues[] All = [Bat, Knife, Axe];

    /// <summary>A melee weapon's template, for the catalogue and the shop: the weapon on a root with its model and hit-box.</summary>
    public static Template Template(MeleeValues v) => new(v.Name, root => Build(root, v, Overcity.Engine.Engine.Current.Animation.HumanoidClips));

    /// <summary>Builds <paramref name="v"/> on <paramref name="root"/>: the model runs forward (z) from the grip, the hit-box along its far end.</summary>
    public static MeleeWeapon Build(SceneObject root, MeleeValues v, HumanoidClips clips)
    {
        var engine = Overcity.Engine.Engine.Current;
        var model = root.CreateChild("Model", new Vector3(0f, 0f, (v.Size.Z * 0.5f) - v.Grip));
        model.Transform.LocalScale = v.Size;
        model.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(v.Colour) { Name = v.Name };
        if (v.Kind == MeleeWeapon.MeleeWeaponType.BattleAxe)
        {
            var blade = root.CreateChild("Blade", new Vector3(0f, 0.1f, v.Size.Z - v.Grip - 0.12f));
            blade.Transform.LocalScale = new Vector3(0.02f, 0.26f, 0.2f);
            blade.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
            blade.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#AEB6BF")) { Name = "AxeBlade" };
        }

        // The striking part: the outer half of the weapon.
        var box = root.CreateChild("HitBox", new Vector3(0f, 0f, (v.Size.Z * 0.75f) - v.Grip));
        box.Layer = GameLayers.CollisionSensor;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.25f, 0.3f, (v.Size.Z * 0.5f) + 0.2f);
        collider.IsTrigger = true;
        collider.Enabled = false;
        var trigger = box.AddComponent<MeleeDamageTrigger>();
        trigger.DamageTrigger = collider;

        var weapon = root.AddComponent<MeleeWeapon>();
        weapon.Archetype = WeaponArchetype.Melee;
        weapon.Type = WeaponTypes.Melee;
        weapon.WeaponNameInList = v.Identity;
        weapon.Name = v.Name;
        weapon.WeaponDamageType = DamageType.MeleeHit;
        weapon.Damage = v.Damage;
        weapon.AttackDelay = v.AttackDelay;
        weapon.AttackDistance = v.Reach;
        weapon.MeleeType = v.Kind;
        var animations = new MeleeWeapon.MeleeAnim[v.Attacks.Length];
        for (int i = 0; i < animations.Length; i++)
        {
            var clip = FistsContent.ClipOf(v.Attacks[i], clips);
            animations[i] = new MeleeWeapon.MeleeAnim { AnimationState = v.Attacks[i], AnimationLength = clip.Length, DamageTrigger = trigger };
        }
        weapon.MeleeAnimations = animations;
        weapon.WeaponObjects = [model];
        return weapon;
    }

    /// <summary>A melee weapon held in the hero's right hand, hidden until chosen.</summary>
    public static MeleeWeapon InHand(Transform hand, MeleeValues v, HumanoidClips clips)
    {
        var o = hand.SceneObject.CreateChild(v.Name, new Vector3(0f, -0.08f, 0.02f));
        // Out of the fist, up and a little forward and outward: the hand's axes are the body's at rest, and a
        // weapon straight up would stand hidden in front of the chest.
        o.Transform.LocalRotation = Quat.LookRotation(System.Numerics.Vector3.Normalize(new Vector3(0.45f, 0.8f, 0.4f)), -Vector3.UnitZ);
        var weapon = Build(o, v, clips);
        o.SetActive(false);
        return weapon;
    }
}
