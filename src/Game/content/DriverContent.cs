using System.Numerics;
using Game.Content.City;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The city's NPC drivers: for each kind of person a seated model in his clothes, the person who gets out, and the
/// hit target on his hips; and the cars standing by the hero's spawn with a driver at the wheel.
/// </summary>
public sealed class DriverContent
{
    /// <summary>Radius of the driver's hit target, in metres: the hips and lower chest behind the window.</summary>
    public const float HitTargetRadius = 0.3f;

    public DriverContent(NpcContent npcs)
    {
        HitTarget = new Template("DriverHitTarget", root =>
        {
            root.Layer = GameLayers.Character;
            var sphere = root.AddComponent<SphereCollider>();
            sphere.Radius = HitTargetRadius;
            sphere.IsTrigger = true;
            root.AddComponent<DriverStatus>();
        });
        var dummies = new List<Template>();
        for (int i = 0; i < NpcContent.Kinds.Count; i++)
        {
            var kind = NpcContent.Kinds[i];
            var npc = npcs.Npcs[i];
            var model = new Template("SeatedDriver" + kind.Name, root =>
            {
                HumanoidRig.Build(root, kind.Look);
                // A driver is seen through the windows from afar: his levels spare the full rig beyond arm's length.
                BodyLods.AddToPerson(root, kind.Look, seated: true);
            });
            dummies.Add(new Template("DummyDriver" + kind.Name, root =>
            {
                var dummy = root.AddComponent<DummyDriver>();
                dummy.DriverModel = model;
                dummy.DriverNPC = npc;
                dummy.DriverVehStatusPrefab = HitTarget;
            }));
        }
        Dummies = dummies;
    }

    public Template HitTarget { get; }

    /// <summary>The dummy driver templates, in the order of <see cref="NpcContent.Kinds"/>.</summary>
    public IReadOnlyList<Template> Dummies { get; }

    /// <summary>The dummy driver template of the kind named <paramref name="name"/>.</summary>
    public Template Dummy(string name) => Dummies[NpcContent.Kinds.ToList().FindIndex(k => k.Name == name)];

    /// <summary>Seats a driver from <paramref name="dummyTemplate"/> in <paramref name="vehicle"/>.</summary>
    public static DummyDriver Seat(DrivableVehicle vehicle, Template dummyTemplate)
    {
        var pools = Game.GlobalComponent.PoolManager.InstanceOrNull;
        var o = pools is not null ? pools.GetFromPool(dummyTemplate) : vehicle.Engine.Instantiate(dummyTemplate);
        o.Transform.SetParent(vehicle.Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        var dummy = o.GetComponent<DummyDriver>()!;
        dummy.InitDriver(vehicle);
        return dummy;
    }

    /// <summary>
    /// Stands two cars with their drivers at the wheel in the near lane beside the park, either side of the police car.
    /// </summary>
    public static DriverContent Place(CityLayout layout, VehicleContent vehicles, NpcContent npcs)
    {
        var engine = Overcity.Engine.Engine.Current;
        var content = new DriverContent(npcs);
        var spawn = layout.Place("PlayerSpawn").Position;
        var taxi = vehicles.Car("Taxi", Color.FromHex("#F4C430"), VehicleList.Taxi);
        var sedan = vehicles.Car("Sedan", Color.FromHex("#2A9D8F"), VehicleList.Sedan);
        var stands = new (Template Car, Vector3 At, string Driver)[]
        {
            (taxi, new Vector3(spawn.X + 7.5f, 0.45f, spawn.Z + 7f), "Citizen1"),
            (sedan, new Vector3(spawn.X + 7.5f, 0.45f, spawn.Z + 28f), "Gang"),
        };
        foreach (var (car, at, driver) in stands)
        {
            var vehicle = VehicleContent.Park(engine.Instantiate(car, at, Quat.Identity));
            Seat(vehicle, content.Dummy(driver));
        }
        return content;
    }
}
