/*
 * Registers three city scenes that play themselves and holds the two behaviours that act them out.
 * Each tour is a small state machine run from Update: step names the stage that may run next, a
 * moment of game time opens it, and running it moves step on. Nothing advances until the hero and
 * the managers the tour needs can be found. Key presses go through the engine's virtual input,
 * where a button pressed in one step is let go in the following one. People placed by hand come
 * from the pool manager, are set on the ground by a ray cast and get the simple controller.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city's people: the hero on the sidewalk by the spawn watching the pedestrians walk, then shooting the
/// nearest one, who dies into a ragdoll and drops his money (<c>Sandbox.Npc</c>); or the hero in the car by the
/// spawn driving into three people standing ahead, who fall over and get up again (<c>Sandbox.Npc.Car</c>).
/// </summary>
public static class NpcSandbox
{
    public const string SceneName = "Sandbox.Npc";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<NpcTour>(engine, SceneName);
        // The same tour class serves both scenes; the callback sets Drive, which picks the
        // sequence that Update plays.
        CityTour.Register<NpcTour>(engine, SceneName + ".Car", t => t.Drive = true);
        CityTour.Register<NpcFightTour>(engine, SceneName + ".Fight");
    }
}

/// <summary>
/// A street fight: gang members, police officers and citizens stand ahead of the hero; at 1 s he strikes them all
/// lightly, and they turn on him: the gang and the police shoot, the brave citizen punches, the cowards run.
/// </summary>
public sealed class NpcFightTour : Behaviour
{
    /// <summary>
    /// Next stage to run. It moves on by one per stage, so no more than one stage runs in an
    /// Update, even when a long frame has passed several start times.
    /// </summary>
    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var hero = PlayerInteractionsManager.Instance?.Player;
        var pools = Engine.FindObjectOfType<PoolPrewarm>();
        var provoker = Engine.FindObjectOfType<CrowdProvoker>();
        // Returning before the switch leaves step alone, so a late manager delays the scene
        // instead of losing a stage.
        if (hero is null || pools is null || provoker is null)
        {
            return;
        }
        switch (step)
        {
            case 0 when t > 0.3f:
                // The direction is flattened to the ground plane, so offsets along it keep the
                // hero's height until Place finds the real ground.
                var p = hero.Transform.Position;
                // Down the sidewalk past the parked cars, where the camera looks after its reset.
                var ahead = Vector3.Normalize(new Vector3(-8f, 0f, -20f) - new Vector3(p.X, 0f, p.Z));
                // A quarter turn of ahead in the ground plane: ahead (0, 0, 1) gives side (1, 0,
                // 0). Both have length one, so the cast's offsets are plain distances.
                var side = new Vector3(ahead.Z, 0f, -ahead.X);
                // Yaw comes from atan2(x, z), where zero looks along +Z. Negating both parts turns
                // the cast to look back at the hero; his own yaw below uses the direction as it
                // is.
                var rotation = Quat.Euler(0f, MathF.Atan2(-ahead.X, -ahead.Z) * Mathf.Rad2Deg, 0f);
                hero.Transform.Rotation = Quat.Euler(0f, MathF.Atan2(ahead.X, ahead.Z) * Mathf.Rad2Deg, 0f);
                // The rigidbody holds a rotation of its own, so it gets the same value to keep the
                // two in agreement.
                if (hero.GetComponent<Rigidbody>() is { } body)
                {
                    body.Rotation = hero.Transform.Rotation;
                }
                (string Kind, float Ahead, float Side)[] cast =
                [
                    ("Gang", 13f, -3f), ("Gang", 15f, 1f), ("Gang", 12f, 3.5f),
                    ("Police", 9f, -2.5f), ("Police", 10f, 2f),
                    ("Citizen3", 4f, 0.8f), ("Citizen1", 6f, -1.5f), ("Citizen2", 7f, 1.8f), ("Citizen4", 5f, -3f),
                ];
                foreach (var (kind, a, s) in cast)
                {
                    Place(pools, kind, p + ahead * a + side * s, rotation);
                }
                // Held for one Update only: the next stage has no time condition and lets go at
                // once.
                input.SetButton("Reset", true);
                step++;
                break;
            case 1:
                input.SetButton("Reset", false);
                step++;
                break;
            case 2 when t > 1f:
                provoker.Provoke(18f);
                step++;
                break;
        }
    }

    /// <summary>
    /// Takes one person from the pool whose template is named "Npc" plus the kind, so "Gang" looks
    /// for "NpcGang". With a null template nobody is placed and the rest of the cast goes on.
    /// </summary>
    private static void Place(PoolPrewarm pools, string kind, Vector3 at, Quaternion rotation)
    {
        var template = Array.Find(pools.Prewarm, x => x.Template.Name == "Npc" + kind).Template;
        if (template is null)
        {
            return;
        }
        // The ray starts 2 above the wanted spot and is 4 long, so it finds ground up to 2 higher
        // or lower. On a miss the height passed in stays.
        if (Overcity.Engine.Engine.Current.Physics.Raycast(at + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var ground, 4f, Game.Content.HumanTemplates.GroundMask, QueryTriggerInteraction.Ignore))
        {
            at.Y = ground.Point.Y;
        }
        var o = Game.GlobalComponent.PoolManager.Instance.GetFromPool(template, at, rotation);
        if (o.GetComponent<BaseNPC>() is { } npc)
        {
            npc.QuietControllerType = BaseNPC.NPCControllerType.Simple;
            npc.ChangeController(BaseNPC.NPCControllerType.Simple);
        }
    }
}

/// <summary>Steps of the tour at fixed times of game time.</summary>
public sealed class NpcTour : Behaviour
{
    /// <summary>The car tour instead of the walk and the shot.</summary>
    public bool Drive;

    /// <summary>
    /// Counts the stages of whichever sequence Drive selects; the two never run in the same tour,
    /// so one counter is enough.
    /// </summary>
    private int step;
    private DrivableVehicle? car;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var hero = PlayerInteractionsManager.Instance?.Player;
        var spawner = TrafficManager.InstanceOrNull;
        if (hero is null || spawner is null)
        {
            return;
        }
        // The walk and shot end in a return, so the driving stages below are reached only when
        // Drive is set.
        if (!Drive)
        {
            switch (step)
            {
                case 0 when t > 0.3f:
                    // Facing down the sidewalk toward the crossing, a few more people in view.
                    Face(hero, new Vector3(-8f, hero.Transform.Position.Y, -20f));
                    spawner.SpawnPedestriansNear(hero.Transform.Position + new Vector3(0f, 0f, -18f), 12f, 6);
                    input.SetButton("Reset", true);
                    step++;
                    break;
                case 1:
                    input.SetButton("Reset", false);
                    step++;
                    break;
                case 2 when t > 5f:
                    // Chosen at the moment of the shot, since the pedestrians have been walking
                    // until now. If nobody active is found, or the victim has no status, the shot
                    // is skipped and not tried again, because step moves on either way.
                    var victim = Nearest(spawner, hero.Transform.Position);
                    if (victim?.StatusNpc is { } status)
                    {
                        var chest = victim.Transform.Position + new Vector3(0f, 1.3f, 0f);
                        var from = hero.Transform.Position + new Vector3(0f, 1.5f, 0f);
                        // Damage is taken from the victim's present health plus 20, so 100 left
                        // gives a hit of 120 and the shot is meant to kill whatever the health is.
                        // The direction runs from 1.5 above the hero's position to 1.3 above the
                        // victim's.
                        status.OnHit(DamageType.Bullet, hero, status.Health.Current + 20f, chest, Vector3.Normalize(chest - from), 0f);
                    }
                    step++;
                    break;
            }
            return;
        }
        switch (step)
        {
            case 0 when t > 1f:
                input.SetButton("Action", true);
                step++;
                break;
            case 1:
                input.SetButton("Action", false);
                step++;
                break;
            // The gap since the Action press at 1 s leaves the hero time to get into the car.
            // Without a car no people are set out, but the later stages still run.
            case 2 when t > 6.5f:
                car = PlayerInteractionsManager.Instance?.LastDrivableVehicle;
                if (car is not null)
                {
                    // The way clear of passers-by, then three people standing in it.
                    for (int i = spawner.spawnedNpcs.Count - 1; i >= 0; i--)
                    {
                        // The list is walked from the end, so an entry that leaves it on return to
                        // the pool does not make the loop skip another.
                        if (Vector3.Distance(spawner.spawnedNpcs[i].Transform.Position, car.Transform.Position) < 30f)
                        {
                            Game.GlobalComponent.PoolManager.Instance.ReturnToPool(spawner.spawnedNpcs[i].SceneObject);
                        }
                    }
                    var f = car.Transform.Forward;
                    var right = car.Transform.Right;
                    for (int i = 0; i < 3; i++)
                    {
                        // Staggers the three: 10, 11.2 and 12.4 ahead of the car, and 0.8 to one
                        // side, in the middle and 0.8 to the other. The half turn on the yaw makes
                        // them face the car.
                        var at = car.Transform.Position + f * (10f + i * 1.2f) + right * ((i - 1) * 0.8f);
                        Stand(spawner, at, car.Transform.EulerAngles.Y + 180f);
                    }
                }
                step++;
                break;
            // The axis is set once per stage, not per frame, so the car relies on the virtual
            // input keeping the value: forward from 7.2 s, back from 11.5 s, released at 12 s.
            case 3 when t > 7.2f:
                input.SetAxis("Vertical", 1f);
                step++;
                break;
            case 4 when t > 11.5f:
                input.SetAxis("Vertical", -1f);
                step++;
                break;
            case 5 when t > 12f:
                input.SetAxis("Vertical", 0f);
                step++;
                break;
        }
    }

    /// <summary>
    /// Turns the hero about the vertical axis only; the height of the point plays no part in the
    /// angle. Body and transform get the same rotation.
    /// </summary>
    private static void Face(Player hero, Vector3 point)
    {
        var d = point - hero.Transform.Position;
        var rotation = Quat.Euler(0f, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0f);
        if (hero.GetComponent<Rigidbody>() is { } body)
        {
            body.Rotation = rotation;
        }
        hero.Transform.Rotation = rotation;
    }

    /// <summary>A citizen standing still at <paramref name="at"/> under the simple controller.</summary>
    private static void Stand(TrafficManager spawner, Vector3 at, float yaw)
    {
        var pools = Game.GlobalComponent.PoolManager.Instance;
        // Same ground search as in the fight: from 2 above to 2 below, keeping the given height on
        // a miss.
        if (Overcity.Engine.Engine.Current.Physics.Raycast(at + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var ground, 4f, Game.Content.HumanTemplates.GroundMask, QueryTriggerInteraction.Ignore))
        {
            at.Y = ground.Point.Y;
        }
        // Uses the first entry of the first civilian distribution, so repeated calls give the same
        // kind of person. The weight points must be set and hold at least one entry with a
        // template.
        var o = pools.GetFromPool(spawner.CiviliansWeightPoints!.GetComponentInChildren<CivilianWeightObject>()!.Distribution.Chances[0].Template!, at, Quat.Euler(0f, yaw, 0f));
        if (o.GetComponent<BaseNPC>() is { } npc)
        {
            npc.QuietControllerType = BaseNPC.NPCControllerType.Simple;
            npc.ChangeController(BaseNPC.NPCControllerType.Simple);
        }
    }

    /// <summary>
    /// Returns the closest active pedestrian, or null when there is none. Inactive entries are
    /// passed over, and on a tie the earlier one in the list wins.
    /// </summary>
    private static BaseNPC? Nearest(TrafficManager spawner, Vector3 from)
    {
        BaseNPC? best = null;
        float bestDistance = float.MaxValue;
        foreach (var npc in spawner.spawnedNpcs)
        {
            // Squared distances sort in the same order as real ones, so no square root is needed.
            float d = Vector3.DistanceSquared(npc.Transform.Position, from);
            if (npc.SceneObject.ActiveSelf && d < bestDistance)
            {
                best = npc;
                bestDistance = d;
            }
        }
        return best;
    }
}
