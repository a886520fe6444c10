using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The guns: their templates (each a model with a "Muzzle" child and a shot trace), the hero's guns in hand,
/// the shooting state of his animation, the factions and the shared ammunition of the city, and a shooting range
/// by the spawn with dummies of several factions.
/// </summary>
public static class GunsContent
{
    /// <summary>The values of one gun kind.</summary>
    public sealed record GunValues(
        string Name, WeaponNameList Identity, WeaponTypes Type, RangedWeaponType Kind, AmmoTypes Ammo, float Damage,
        float AttackDelay, int Capacity, float RechargeDelay, float ScatterAngle, float FireKick, int Pellets, Color TraceColor,
        Vector3 Size, float DefenceIgnorence = 0f, DamageType DamageType = DamageType.Bullet, bool BigGun = false);

    public static readonly GunValues Pistol = new("Pistol", WeaponNameList.Pistol9mm, WeaponTypes.Pistol, RangedWeaponType.Pistol, AmmoTypes.mm9,
        25f, 0.3f, 12, 1.2f, 1.5f, 1f, 1, new Color(1f, 0.9f, 0.5f), new Vector3(0.05f, 0.12f, 0.22f));

    public static readonly GunValues Rifle = new("AssaultRifle", WeaponNameList.AssaultRifleA, WeaponTypes.Rifle, RangedWeaponType.AssaultRifle, AmmoTypes.Mm556,
        20f, 0.1f, 30, 2f, 2.5f, 0.6f, 1, new Color(1f, 0.85f, 0.4f), new Vector3(0.06f, 0.1f, 0.7f), 0.1f);

    public static readonly GunValues Shotgun = new("Shotgun", WeaponNameList.Shotgun, WeaponTypes.Shotgun, RangedWeaponType.Shotgun, AmmoTypes.cal12,
        12f, 0.9f, 6, 2.5f, 6f, 3f, 8, new Color(1f, 0.8f, 0.35f), new Vector3(0.07f, 0.1f, 0.8f));

    public static readonly GunValues Laser = new("Lasergun", WeaponNameList.Lasergun, WeaponTypes.Rifle, RangedWeaponType.Lasergun, AmmoTypes.Battery,
        35f, 0.35f, 20, 1.5f, 0f, 0.4f, 1, new Color(0.3f, 1f, 0.4f), new Vector3(0.08f, 0.12f, 0.6f), 0.3f, DamageType.Energy);

    public static readonly GunValues Minigun = new("Minigun", WeaponNameList.Minigun, WeaponTypes.Heavy, RangedWeaponType.Minigun, AmmoTypes.mm762,
        15f, 0.05f, 100, 3f, 4f, 0.3f, 1, new Color(1f, 0.8f, 0.4f), new Vector3(0.16f, 0.16f, 0.9f), 0.1f, BigGun: true);

    public static readonly GunValues RocketLauncher = new("RPG", WeaponNameList.RPG, WeaponTypes.Heavy, RangedWeaponType.RocketLauncher, AmmoTypes.Rocket,
        120f, 1.5f, 1, 2.5f, 0f, 4f, 1, new Color(1f, 0.5f, 0.2f), new Vector3(0.14f, 0.14f, 1f), 0.5f, DamageType.Explosion, BigGun: true);

    public static readonly GunValues HomingLauncher = new("HomingLauncher", WeaponNameList.QuadLauncher, WeaponTypes.Heavy, RangedWeaponType.Launcher, AmmoTypes.HomingRocket,
        60f, 0.8f, 4, 3f, 0f, 2f, 1, new Color(1f, 0.6f, 0.3f), new Vector3(0.18f, 0.18f, 0.8f), 0.3f, DamageType.Explosion, BigGun: true);

    /// <summary>Paid from the hero's stamina (<see cref="EnergyPerShot"/> a shot); no reserve, no reload.</summary>
    public static readonly GunValues EnergyGun = new("EnergyGun", WeaponNameList.Blaster, WeaponTypes.Rifle, RangedWeaponType.Lasergun, AmmoTypes.None,
        30f, 0.25f, 1, 1f, 0f, 0.3f, 1, new Color(0.4f, 0.7f, 1f), new Vector3(0.08f, 0.14f, 0.5f), 0.4f, DamageType.Energy);

    public static readonly GunValues FireEyes = new("FireEyes", WeaponNameList.Ability, WeaponTypes.None, RangedWeaponType.FireEyes, AmmoTypes.None,
        20f, 0.15f, 1, 1f, 0f, 0f, 1, new Color(1f, 0.4f, 0.1f), new Vector3(0.02f, 0.02f, 0.02f), 0.2f, DamageType.Energy);

    public const float EnergyPerShot = 4f;

    /// <summary>The guns the hero carries, in the order the switch key goes through them after the fists.</summary>
    public static readonly GunValues[] HeroGuns = [Pistol, Rifle, Shotgun, Laser];

    /// <summary>The heavy guns and the energy gun, in slots after the axe.</summary>
    public static readonly GunValues[] HeroHeavyGuns = [Minigun, RocketLauncher, HomingLauncher, EnergyGun];

    public static readonly GunValues[] All = [Pistol, Rifle, Shotgun, Laser, Minigun, RocketLauncher, HomingLauncher, EnergyGun];

    /// <summary>
    /// Provisional catalogue IDs of the ammunition items, one per type in use (the catalogue's ammunition items
    /// take their place); a reserve is stored under its item's ID.
    /// </summary>
    public const int AmmoItemIdBase = 9100;

    /// <summary>Rounds of one stack of each ammunition type, and the stack a fresh reserve starts with.</summary>
    public static int StackOf(AmmoTypes type) => type switch
    {
        AmmoTypes.mm9 => 48,
        AmmoTypes.Mm556 => 90,
        AmmoTypes.cal12 => 24,
        AmmoTypes.Battery => 60,
        AmmoTypes.mm762 => 200,
        AmmoTypes.Rocket => 4,
        AmmoTypes.HomingRocket => 8,
        _ => 10,
    };

    public const string HandPath = "metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R";

    /// <summary>A gun's template: the component on a root, a box model, a "Muzzle" child at its front and a trace.</summary>
    public static Template Template(GunValues v) => new(v.Name, root => BuildGun(root, v));

    /// <summary>
    /// A gun of <paramref name="v"/>'s values. With <paramref name="ownKind"/> the minigun, the launchers, the energy
    /// gun and the fire-eyes get their own behaviour (spin-up, projectiles, stamina); without it they are plain guns
    /// with those values, as the vehicles' mounted guns and the gift's minigun are.
    /// </summary>
    public static RangedWeapon BuildGun(SceneObject root, GunValues v, bool ownKind = false)
    {
        var engine = Overcity.Engine.Engine.Current;
        var model = root.CreateChild("Model", new Vector3(0f, 0f, v.Size.Z * 0.5f));
        model.Transform.LocalScale = v.Size;
        model.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.12f, 0.12f, 0.14f)) { Name = "Gun" };
        var muzzle = root.CreateChild(RangedWeapon.MuzzleName, new Vector3(0f, 0f, v.Size.Z));
        // Its shots leave the scene's shared trace.
        var trace = root.CreateChild("Trace");

        RangedWeapon gun = !ownKind ? root.AddComponent<RangedWeapon>() : v.Kind switch
        {
            RangedWeaponType.Minigun => BuildMinigun(root, v),
            RangedWeaponType.RocketLauncher => Launcher(root, ExplosivesContent.Rocket, 45f, 0f),
            RangedWeaponType.Launcher => Launcher(root, ExplosivesContent.HomingMissile, 30f, 0.05f),
            RangedWeaponType.FireEyes => root.AddComponent<Game.Combat.FireEyes>(),
            _ when v.Ammo == AmmoTypes.None && v.DamageType == DamageType.Energy => Energy(root),
            _ => root.AddComponent<RangedWeapon>(),
        };
        gun.Name = v.Name;
        gun.WeaponNameInList = v.Identity;
        gun.Type = v.Type;
        gun.RangedWeaponType = v.Kind;
        gun.AmmoType = v.Ammo;
        gun.Damage = v.Damage;
        gun.WeaponDamageType = v.DamageType;
        gun.DefenceIgnorence = v.DefenceIgnorence;
        gun.AttackDelay = v.AttackDelay;
        gun.AttackDistance = 150f;
        gun.AmmoCartridgeCapacity = v.Capacity;
        gun.RechargeDelay = v.RechargeDelay;
        gun.ScatterAngle = v.ScatterAngle;
        gun.FireKickPower = v.FireKick;
        gun.ShotgunBulletsCount = v.Pellets;
        gun.ShotSfx = v.Kind == RangedWeaponType.Lasergun ? ShotSFXType.Laser : ShotSFXType.Gun;
        gun.BigGun = v.BigGun;
        gun.Muzzle = muzzle.Transform;
        gun.Tracer = trace;
        gun.AmmoOutOfCartridgeCount = v.Capacity * 3;
        gun.WeaponObjects = [model];
        if (gun is EnergyAmmoRangedWeapon or Game.Combat.FireEyes)
        {
            gun.IsFiniteAmmo = false;
        }
        return gun;
    }

    // Six barrels round the gun's axis, spinning up while the trigger is held.
    private static MinigunRangedWeapon BuildMinigun(SceneObject root, GunValues v)
    {
        var engine = root.Engine;
        var barrels = root.CreateChild("Barrels", new Vector3(0f, 0f, v.Size.Z * 0.75f));
        var steel = new Material(new Color(0.3f, 0.3f, 0.33f)) { Name = "Barrel" };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var b = barrels.CreateChild("Barrel" + i, new Vector3(MathF.Cos(a) * 0.05f, MathF.Sin(a) * 0.05f, 0f));
            b.Transform.LocalScale = new Vector3(0.025f, 0.025f, v.Size.Z * 0.6f);
            b.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
            b.AddComponent<MeshRenderer>().SharedMaterial = steel;
        }
        var gun = root.AddComponent<MinigunRangedWeapon>();
        gun.RotatedObject = barrels;
        // Past 10 degrees a step after half a second of the trigger held.
        gun.RotateToShooting = 10f;
        gun.CrankingCounter = 22f;
        return gun;
    }

    private static RangeWeaponProjectile Launcher(SceneObject root, Template projectile, float speed, float curve)
    {
        var gun = root.AddComponent<RangeWeaponProjectile>();
        gun.Projectile = projectile;
        gun.ProjectileSpeedRate = speed;
        gun.CurveRate = curve;
        return gun;
    }

    private static EnergyAmmoRangedWeapon Energy(SceneObject root)
    {
        var gun = root.AddComponent<EnergyAmmoRangedWeapon>();
        gun.EnergyPerShot = EnergyPerShot;
        return gun;
    }

    /// <summary>The heavy guns and the energy gun in the hero's hand, in slots after the others.</summary>
    public static void AddHeavyToHero(Transform model, SceneObject root, List<WeaponSlot> slots)
    {
        var hand = model.Find(HandPath) ?? root.Transform;
        foreach (var v in HeroHeavyGuns)
        {
            // Named apart from the gift's copy, which joins his weapons on its own.
            var o = hand.SceneObject.CreateChild("Hero" + v.Name, new Vector3(0f, -0.08f, 0.02f));
            var gun = BuildGun(o, v, ownKind: true);
            if (gun is EnergyAmmoRangedWeapon)
            {
                CombatEffectsContent.AddLaserTracer(gun);
            }
            o.SetActive(false);
            slots.Add(HeroTemplates.Slot(v == EnergyGun ? WeaponSlotTypes.Universal : WeaponController.GetTargetSlot(v.Type), gun, hand.SceneObject));
        }
        AddFireEyes(model, root, slots);
    }

    public const string HeadPath = "metarig/hips/spine/chest/neck/head";

    /// <summary>
    /// The fire-eyes power in the hero's head: no model, a laser line out of each eye to where his look lands,
    /// in a universal slot after the heavy guns.
    /// </summary>
    public static Game.Combat.FireEyes AddFireEyes(Transform model, SceneObject root, List<WeaponSlot> slots)
    {
        var head = model.Find(HeadPath) ?? root.Transform;
        var o = head.SceneObject.CreateChild("HeroFireEyes");
        var eyes = (Game.Combat.FireEyes)BuildGun(o, FireEyes, ownKind: true);
        foreach (var part in eyes.WeaponObjects)
        {
            part.SetActive(false);
        }
        eyes.WeaponObjects = [];
        // The eyes sit a little above the head bone and to the front, one each side of the nose.
        var eyeLevel = head.Position + (root.Transform.Up * 0.08f) + (root.Transform.Forward * 0.11f);
        eyes.Muzzle!.Position = eyeLevel - (root.Transform.Right * 0.035f);
        var second = o.CreateChild("SecondMuzzle");
        second.Transform.Position = eyeLevel + (root.Transform.Right * 0.035f);
        eyes.SecondMuzzle = second.Transform;
        var tracer = o.AddComponent<FireEyesTracer>();
        tracer.LaserTemplate = CombatEffectsContent.FireEyesLine;
        o.SetActive(false);
        slots.Add(HeroTemplates.Slot(WeaponSlotTypes.Universal, eyes, head.SceneObject));
        return eyes;
    }

    /// <summary>The slot each of the hero's guns takes.</summary>
    public static WeaponSlotTypes SlotOf(GunValues v) => v == Laser ? WeaponSlotTypes.Universal : WeaponController.GetTargetSlot(v.Type);

    /// <summary>
    /// The hero's guns in his right hand, hidden until chosen, each in a slot of its kind; the two-handed ones
    /// carry a grip point that his left hand takes while he aims.
    /// </summary>
    public static void AddToHero(SceneObject root, Transform model, List<WeaponSlot> slots)
    {
        var hand = model.Find(HandPath) ?? root.Transform;
        var ik = root.AddComponent<ShootinIKHandler>();
        ik.leftIKHandTarget = root.CreateChild("LeftHandIKTarget").Transform;
        ik.leftIKHandHint = root.CreateChild("LeftHandIKHint").Transform;
        foreach (var v in HeroGuns)
        {
            var o = hand.SceneObject.CreateChild(v.Name, new Vector3(0f, -0.08f, 0.02f));
            var gun = BuildGun(o, v);
            if (v.Type is WeaponTypes.Rifle or WeaponTypes.Shotgun)
            {
                var grip = o.CreateChild("LeftHandGrip", new Vector3(0f, -0.03f, v.Size.Z * 0.55f)).AddComponent<IKPointOnGun>();
                grip.IKHandler = ik;
                grip.LeftHandHintOnWeapon = o.CreateChild("LeftElbowHint", new Vector3(-0.35f, -0.25f, v.Size.Z * 0.2f)).Transform;
            }
            if (v.Kind == RangedWeaponType.Lasergun)
            {
                CombatEffectsContent.AddLaserTracer(gun);
            }
            o.SetActive(false);
            slots.Add(HeroTemplates.Slot(SlotOf(v), gun, hand.SceneObject));
        }
        root.AddComponent<WeaponSwitchKeys>();
    }

    /// <summary>The shooting state of a hero's animation: held while the gun may shoot, its assistant performing the shots.</summary>
    public static void AddShootingStates(AnimatorController controller, AnimatorStateMachine machine, AnimatorState grounded, HumanoidClips clips)
    {
        controller.AddParameter("ShootSpeed", AnimatorControllerParameterType.Float);
        var shoot = machine.AddState("RangedShoot", clips.Idle);
        shoot.AddStateMachineBehaviour<ShootingAssistant>();
        grounded.AddTransition(shoot).When("RangedWeaponShoot").Duration = 0.05f;
        shoot.AddTransition(grounded).WhenNot("RangedWeaponShoot").Duration = 0.1f;
    }

    /// <summary>The shared ammunition, the HUD's ammunition text and the range.</summary>
    public static void Build(Scene scene, Overcity.Engine.Engine engine, Vector3 spawn, float spawnYaw, Player hero)
    {
        // The scene wakes as a whole once built, so the shop is held here rather than found.
        var shop = Game.Core.GameServices.Find<Game.Shop.ShopManager>() ?? new SceneObject("ShopManager").AddComponent<Game.Shop.ShopManager>();
        var ammo = new SceneObject("AmmoManager").AddComponent<AmmoManager>();
        // The catalogue's ammunition items are the guns' stock; a kind the catalogue lacks gets a stand-in.
        var catalogued = engine.FindObjectsOfType<Game.Items.GameItemAmmo>(true);
        foreach (var type in Enum.GetValues<AmmoTypes>())
        {
            if (Array.Exists(All, g => g.Ammo == type))
            {
                IAmmoItem item = Array.Find(catalogued, a => a.AmmoType == type) is { } entry
                    ? entry
                    : new AmmoItem(AmmoItemIdBase + (int)type, type, StackOf(type));
                ammo.CreateContainer(item);
            }
        }
        foreach (var c in ammo.Containers)
        {
            // A reserve stored before wins over the fresh stack; nothing stored keeps the stack.
            if (shop.GetBIValue(c.GameItemAmmo!.ID, false) > 0)
            {
                c.ReadStoredAmmo();
            }
        }
        AmmoText(scene, hero);
        ShootingRange(engine, spawn, spawnYaw);
    }

    private static void AmmoText(Scene scene, Player hero)
    {
        var game = CoreServices.GameInterface(scene);
        var box = CoreServices.Element("AmmoText", game);
        // Just under the shop button at the top right, in the strip between it and the fly button's circle.
        box.AnchorMin = box.AnchorMax = new Vector2(1f, 1f);
        box.Pivot = new Vector2(1f, 1f);
        box.SizeDelta = new Vector2(150f, 32f);
        box.AnchoredPosition = new Vector2(-12f, -224f);
        var text = CoreServices.Label(box, "", 26, TextAnchor.MiddleRight);
        text.Color = Color.White;
        box.SceneObject.SetActive(false);
        if (hero.GetComponent<WeaponController>() is { } weapons)
        {
            weapons.AmmoText = text;
            // The text's box is what shows and hides with the gun in hand.
            weapons.AmmoTextRoot = box.SceneObject;
        }
    }

    /// <summary>Who stands on the range: a dummy of each of several factions, in a row ahead of the spawn, the second straight ahead.</summary>
    public static readonly (Faction Faction, Color Shirt)[] RangeDummies =
    [
        (Faction.Police, new Color(0.15f, 0.25f, 0.75f)),
        (Faction.Gang, new Color(0.8f, 0.15f, 0.15f)),
        (Faction.Ranchers, new Color(0.2f, 0.65f, 0.25f)),
        (Faction.Mafia, new Color(0.15f, 0.15f, 0.15f)),
    ];

    /// <summary>Metres from the spawn to the row of dummies, and between two of them.</summary>
    public const float RangeDistance = 7f;

    public const float RangeSpacing = 1.4f;

    /// <summary>The camera looks over the hero's shoulder: the row stands this far right, so the crosshair starts on its second dummy.</summary>
    public const float RangeShoulderOffset = 0.5f;

    public static IReadOnlyList<Human> ShootingRange(Overcity.Engine.Engine engine, Vector3 spawn, float spawnYaw)
    {
        var root = new SceneObject("ShootingRange");
        var rotation = Quat.Euler(0f, spawnYaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var placed = new List<Human>();
        for (int i = 0; i < RangeDummies.Length; i++)
        {
            var (faction, shirt) = RangeDummies[i];
            var look = HumanoidLook.Default with { Shirt = shirt };
            var templates = new HumanTemplates(look, "RangeDummy" + faction);
            var at = spawn + forward * RangeDistance + right * ((i - 1) * RangeSpacing + RangeShoulderOffset);
            var human = HumanTemplates.Place(engine, templates.Human, at, spawnYaw + 180f, root.Transform);
            human.SceneObject.Name = "Range " + faction;
            human.Faction = faction;
            human.NpcShootVectorOffset = new Vector3(0f, 1.3f, 0f);
            HumanTargets.AddHealthBar(engine, human);
            placed.Add(human);
        }
        return placed;
    }
}

/// <summary>Q takes the weapon of the hero's next filled slot in hand (the fists, the bat, each gun, the axe).</summary>
public sealed class WeaponSwitchKeys : Behaviour
{
    private WeaponController? controller;

    protected override void Start() => controller = GetComponent<WeaponController>();

    protected override void Update()
    {
        if (controller is not null && Input.GetKeyDown(Key.Q))
        {
            if (controller.WeaponSet.Slots.Length > 0)
            {
                controller.ChooseSlot(controller.NextFilledSlot());
            }
            else
            {
                controller.SwitchWeapon(true);
            }
        }
    }
}
