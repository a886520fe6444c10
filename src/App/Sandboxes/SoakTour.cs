using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city played for a long while by a test controller: the hero walks and fights, flies, swings on the rope,
/// drives every kind of vehicle the city holds, runs a quest and gets chased by the police, over and over.
/// </summary>
public static class SoakSandbox
{
    public const string SceneName = "Sandbox.Soak";

    public static void Register(Engine.Engine engine) => CityTour.Register<SoakTour>(engine, SceneName);
}

/// <summary>What the test controller has the hero do in one stretch of play.</summary>
public enum SoakLeg
{
    Fight,
    Fly,
    Swing,
    Vehicle,
    Quest,
    Chase,
    Wave,
}

/// <summary>
/// Drives the hero through the legs of the soak by the virtual input and the keyboard a player would use. The
/// passes are alike and the first ends within two minutes, so whatever the later passes ask of the city's pools
/// is asked by then. Everything goes by frame count, so two runs with one seed play alike.
/// </summary>
public sealed class SoakTour : Behaviour, IInputSource
{
    /// <summary>How far from the spawn, away from the sidewalk cutscene's volume, the legs begin, metres.</summary>
    public const float StartAwayFromCutscene = 15f;

    /// <summary>Frames of each leg in the first pass, and in the passes after it.</summary>
    public int QuickLegFrames = 500;
    public int LongLegFrames = 500;

    private readonly List<(SoakLeg Leg, VehicleType Kind)> legs = [];
    private IInputSource? inner;
    private Key? pending;
    private Key? held;
    private int legIndex = -1;
    private int legStart;
    private int legFrames;
    private int pass;
    private DrivableVehicle? ride;

    /// <summary>Where each vehicle placed in the city stood at the start.</summary>
    private readonly Dictionary<DrivableVehicle, (Vector3 At, Quaternion Rotation)> parking = [];

    /// <summary>The leg being played, and the vehicle kind when it is a drive.</summary>
    public (SoakLeg Leg, VehicleType Kind) Current => legIndex >= 0 ? legs[legIndex] : (SoakLeg.Fight, VehicleType.None);

    /// <summary>How many legs have begun since the start.</summary>
    public int LegsPlayed { get; private set; }

    /// <summary>One line for each leg played to its end: what the hero met on it.</summary>
    public List<string> Summaries { get; } = [];

    // What the leg under way has seen.
    private bool wasInVehicle;
    private bool wasDead;
    private int deaths;
    private int mostStars;
    private int mostQuests;
    private int mostCars;
    private int mostPeople;
    private int mostCops;
    private float highest;
    private int panels;
    private int cutsceneFrames;
    private int parkedAgain;
    private int waveFrames;
    private Vector3? spawnAt;
    private Game.Cutscenes.CutsceneManager? sidewalkCutscene;
    private Game.Quests.QwestCompleteViewController? questDone;
    private DownloadBundleViewController? bundle;

    protected override void Start()
    {
        inner = Engine.InputSource;
        Engine.InputSource = this;
        legs.Add((SoakLeg.Fight, VehicleType.None));
        legs.Add((SoakLeg.Fly, VehicleType.None));
        // Every kind of vehicle the city holds, in the order of the kinds.
        var kinds = new SortedSet<VehicleType>();
        foreach (var v in DrivableVehicles.Of(Engine).All)
        {
            // The ones that belong to their places; traffic and the cars waiting with drivers come and go.
            if (v.PlacedInCity)
            {
                kinds.Add(v.GetVehicleType());
                parking[v] = (v.Transform.Position, v.Transform.Rotation);
            }
        }
        foreach (var kind in kinds)
        {
            legs.Add((SoakLeg.Vehicle, kind));
        }
        legs.Add((SoakLeg.Swing, VehicleType.None));
        legs.Add((SoakLeg.Quest, VehicleType.None));
        legs.Add((SoakLeg.Chase, VehicleType.None));
        legs.Add((SoakLeg.Wave, VehicleType.None));
        Game.Items.PlayerInfoManager.Instance.SetInfoValue(Game.Items.PlayerInfoType.Money, 5000);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.InputSource, this))
        {
            Engine.InputSource = inner;
        }
    }

    /// <summary>Holds the key asked for in the last frame down for one frame, over the real input.</summary>
    public void Poll(InputState input)
    {
        inner?.Poll(input);
        if (held is { } up)
        {
            input.SetKey(up, false);
            held = null;
        }
        if (pending is { } down)
        {
            input.SetKey(down, true);
            held = down;
            pending = null;
        }
    }

    private void Press(Key key) => pending = key;

    private static readonly string[] Axes = ["Vertical", "Horizontal", "Vertical_R", "Horizontal_R", "Vertical_Heli", "Lean", AircraftControlPanel.ThrottleAxisName];
    private static readonly string[] Buttons = ["Fire", "Fire2", "Jump", "Fly", "Sprint", "ShootRope", "Action", "Reset"];

    /// <summary>Lets go of every stick and button the controller uses.</summary>
    private void Release()
    {
        var input = Engine.Input.Virtual;
        foreach (var axis in Axes)
        {
            input.SetAxis(axis, 0f);
        }
        foreach (var button in Buttons)
        {
            input.SetButton(button, false);
        }
    }

    protected override void Update()
    {
        // A death asks whether to return for a rewarded ad: the controller pays the hospital instead. The wave
        // quest asks whether to begin: yes, in its own leg.
        if (Game.UI.UniversalYesNoPanel.Instance is { IsShown: true } question)
        {
            if (Current.Leg == SoakLeg.Wave)
            {
                question.YesClick();
            }
            else
            {
                question.NoClick();
            }
        }
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions?.Player is not { } hero || legs.Count == 0)
        {
            return;
        }
        int frame = Time.FrameCount;
        if (Time.TimeScale == 0f && frame % 30 == 0)
        {
            AnswerPanels();
        }
        if (legIndex < 0 || frame - legStart >= legFrames)
        {
            NextLeg(frame);
        }
        int f = frame - legStart;
        var (leg, kind) = legs[legIndex];
        Watch(interactions, hero);
        // The first frames of a leg leave the last one behind: out of any vehicle, back at the spawn.
        if (f < 90)
        {
            Reset(interactions, hero, f);
            return;
        }
        float t = (f - 90) / 60f;
        switch (leg)
        {
            case SoakLeg.Fight:
                Fight(hero, t, rifle: false);
                break;
            case SoakLeg.Fly:
                Fly(t);
                break;
            case SoakLeg.Swing:
                Swing(t);
                break;
            case SoakLeg.Vehicle:
                Drive(interactions, hero, kind, t);
                break;
            case SoakLeg.Quest:
                Quest(t);
                break;
            case SoakLeg.Chase:
                Chase(hero, t);
                break;
            case SoakLeg.Wave:
                Wave(hero, t);
                break;
        }
    }

    private void NextLeg(int frame)
    {
        if (legIndex >= 0)
        {
            var (leg, kind) = legs[legIndex];
            Summaries.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{frame - legFrames,6} {(leg == SoakLeg.Vehicle ? kind.ToString() : leg.ToString()),-9} in a vehicle {(wasInVehicle ? "yes" : "no ")}  highest {highest,5:0} m  stars {mostStars}  quests {mostQuests}  deaths {deaths}  panels {panels}  cutscene {cutsceneFrames / 60f,4:0.0} s  set back {parkedAgain}  wave fight {waveFrames / 60f,4:0.0} s  traffic {mostCars} cars {mostPeople} people {mostCops} police"));
        }
        wasInVehicle = false;
        deaths = panels = cutsceneFrames = parkedAgain = waveFrames = mostStars = mostQuests = mostCars = mostPeople = mostCops = 0;
        highest = float.MinValue;
        legIndex++;
        if (legIndex >= legs.Count)
        {
            legIndex = 0;
            pass++;
        }
        legStart = frame;
        legFrames = pass == 0 ? QuickLegFrames : LongLegFrames;
        // The helicopter's cabin takes 5 s to board and its flight ends with a landing: it gets two legs' time.
        if (legs[legIndex] is (SoakLeg.Vehicle, VehicleType.Copter))
        {
            legFrames *= 2;
        }
        LegsPlayed++;
        // The last ride is kept for the next leg's first frames, which bring a helicopter down before leaving it.
    }

    /// <summary>Taps through whatever stopped the game, as a player would: a dialog's lines, a reward, an achievement.</summary>
    private void AnswerPanels()
    {
        if (Game.Npc.DialogManager.InstanceOrNull is { TimeWasFreezed: true } dialog)
        {
            dialog.Continue();
            panels++;
        }
        questDone ??= Engine.FindObjectOfType<Game.Quests.QwestCompleteViewController>(true);
        if (questDone is { IsShown: true })
        {
            questDone.Confirm();
            panels++;
        }
        // The extra content's question, met by walking into its zone: no thanks (there is no network here).
        bundle ??= Engine.FindObjectOfType<DownloadBundleViewController>(true);
        if (bundle is { panelIsOpen: true })
        {
            bundle.ClosePanel();
            panels++;
        }
        if (Game.Core.GameServices.Find<Game.Quests.AchievmentCompleteViewController>() is { IsShown: true } achievement)
        {
            achievement.Confirm();
            panels++;
        }
    }

    private void Watch(PlayerInteractionsManager interactions, Player hero)
    {
        wasInVehicle |= interactions.inVehicle;
        if (hero.IsDead && !wasDead)
        {
            deaths++;
        }
        wasDead = hero.IsDead;
        highest = MathF.Max(highest, hero.Transform.Position.Y);
        sidewalkCutscene ??= Engine.FindObjectOfType<Game.Content.DebugToolKeys>()?.Cutscene;
        if (sidewalkCutscene is { Inited: true })
        {
            cutsceneFrames++;
        }
        if (Game.Quests.WaveManager.InstanceOrNull is { Fighting: true })
        {
            waveFrames++;
        }
        if (Game.Core.GameServices.Find<FactionsManager>() is { } factions)
        {
            mostStars = Math.Max(mostStars, factions.WantedStars);
        }
        mostQuests = Math.Max(mostQuests, Game.Quests.GameEventManager.Instance?.ActiveQwests.Count ?? 0);
        if (Game.Traffic.TrafficManager.InstanceOrNull is { } traffic)
        {
            mostCars = Math.Max(mostCars, traffic.currentVehicleCount);
            mostPeople = Math.Max(mostPeople, traffic.currentPedestrianCount);
            mostCops = Math.Max(mostCops, traffic.currentCopsVehicleCount);
        }
    }

    private void Reset(PlayerInteractionsManager interactions, Player hero, int f)
    {
        if (f == 0)
        {
            Release();
        }
        // A helicopter still in the air is brought down first: its pilot gets out on the ground, as the
        // helicopter's panel only offers then.
        bool airborne = interactions.inVehicle && ride is DrivableHelicopter { IsGrounded: false } && f < 80;
        Engine.Input.Virtual.SetAxis("Vertical_Heli", airborne ? -1f : 0f);
        if (f % 10 == 1 && interactions.inVehicle && !airborne)
        {
            interactions.GetOutFromVehicle(false);
        }
        // Out of flight with its own button (it toggles), asked again if the first press came too early.
        var input = Engine.Input.Virtual;
        if (f is 2 or 30 && hero.IsFlying)
        {
            input.SetButton("Fly", true);
        }
        else if (f is 3 or 31)
        {
            input.SetButton("Fly", false);
        }
        if (f == 60 && !interactions.inVehicle && !hero.IsDead && Engine.Find("PlayerSpawnPoint") is { } spawn)
        {
            // The sidewalk's cutscene plays each time the hero walks into its volume north of the spawn, and
            // holds him for up to 20 s: the legs on foot start a way south of the spawn, facing away from it.
            var at = spawn.Transform.Position;
            var away = at - Game.Content.DebugToolsContent.TriggerCentre;
            away.Y = 0f;
            away = Vector3.Normalize(away);
            spawnAt = at;
            Game.Character.CheatManager.TeleportPlayerToPosition(hero, at + (away * StartAwayFromCutscene) + (Vector3.UnitY * 0.2f), Facing(away));
        }
        // The camera back behind the hero.
        input.SetButton("Reset", f is 62 or 63);
    }

    /// <summary>Provokes everyone near, then walks a wide circle striking out.</summary>
    private void Fight(Player hero, float t, bool rifle)
    {
        var input = Engine.Input.Virtual;
        if (Tick(t, 0f))
        {
            ChooseWeapon(hero, rifle ? WeaponSlotTypes.Main : WeaponSlotTypes.Melee);
            Press(Key.Backslash);
        }
        input.SetAxis("Vertical", t > 0.5f && (int)(t / 3f) % 2 == 0 ? 1f : 0f);
        input.SetAxis("Horizontal_R", (int)(t / 5f) % 2 == 0 ? 0.3f : -0.2f);
        input.SetButton("Fire", (int)(t * 2f) % 3 != 0);
        if (Tick(t, 20f))
        {
            Press(Key.Backslash);
        }
    }

    /// <summary>Up with a jump, into flight, on at speed with turns, down again at the end.</summary>
    private void Fly(float t)
    {
        var input = Engine.Input.Virtual;
        input.SetButton("Jump", t is > 0.1f and < 0.2f);
        input.SetButton("Fly", t is > 0.6f and < 0.7f);
        input.SetAxis("Vertical_R", t is > 0.8f and < 1.2f ? 1f : 0f);
        input.SetAxis("Vertical", t > 1f ? 1f : 0f);
        input.SetButton("Sprint", t > 1.5f && (int)(t / 4f) % 2 == 0);
        input.SetAxis("Horizontal_R", (int)(t / 6f) % 3 == 1 ? 0.4f : 0f);
    }

    /// <summary>Runs and jumps, shooting the rope now and then.</summary>
    private void Swing(float t)
    {
        var input = Engine.Input.Virtual;
        input.SetAxis("Vertical", 1f);
        input.SetButton("Jump", (int)(t * 10f) % 40 == 0);
        input.SetButton("ShootRope", (int)(t * 10f) % 30 is 5 or 6);
        input.SetAxis("Horizontal_R", (int)(t / 4f) % 2 == 0 ? 0.25f : -0.25f);
    }

    /// <summary>Walks to the nearest vehicle of the kind, gets in, drives or flies it about, gets out.</summary>
    private void Drive(PlayerInteractionsManager interactions, Player hero, VehicleType kind, float t)
    {
        var input = Engine.Input.Virtual;
        if (Tick(t, 0f))
        {
            // The one nearest the spawn (for a car, the one first in the hero's reach there), whichever pass.
            ride = Nearest(spawnAt ?? hero.Transform.Position, kind);
            if (ride is not null)
            {
                // All of them, so the last drive's vehicle is not left standing in this one's way.
                foreach (var placed in parking.Keys)
                {
                    if (placed)
                    {
                        ParkAgain(placed);
                    }
                }
                float side = kind is VehicleType.Copter ? 3.5f : kind is VehicleType.Aircraft ? 3f : 1.6f;
                // Beside a plane, behind its wing: put down under the wing he would shove the plane along.
                float behind = kind is VehicleType.Aircraft ? 1.5f : 0f;
                Game.Character.CheatManager.TeleportPlayerToPosition(hero, ride.Transform.Position - ride.Transform.Right * side - ride.Transform.Forward * behind + Vector3.UnitY * 0.2f, ride.Transform.Rotation);
            }
        }
        if (ride is null)
        {
            return;
        }
        float legSeconds = (legFrames - 90) / 60f;
        bool leaving = t > legSeconds - 2f;
        if (!interactions.inVehicle || interactions.MovePlayerToVehicle)
        {
            // The get-in waits for the hero to stand on the ground: asked again each second until he is on his
            // way in; the vehicle stays still until he sits.
            if (!interactions.inVehicle && !leaving && t - MathF.Floor(t) is >= 0.8f and < 0.8f + (1f / 60f) - 0.0001f)
            {
                interactions.LastDrivableVehicle = ride;
                interactions.GetIntoVehicle();
            }
            return;
        }
        switch (kind)
        {
            case VehicleType.Copter:
                if (ride is DrivableHelicopter copter && copter.Controller is not null && copter.CurrentBladesRotateSpeed < 10f)
                {
                    copter.CurrentBladesRotateSpeed = 10f;
                }
                // Up to about 15 m over the pad, then down again for the last seconds, to get out on the ground.
                bool landing = t > legSeconds - 5f;
                float over = ride.Transform.Position.Y - (parking.TryGetValue(ride, out var pad) ? pad.At.Y : 0f);
                input.SetAxis("Vertical_Heli", landing ? (CopterGrounded ? 0f : -1f) : over < 15f ? 1f : over > 20f ? -0.5f : 0f);
                input.SetAxis("Vertical", t > 4f && !landing ? 0.4f : 0f);
                input.SetAxis("Horizontal", (int)(t / 5f) % 2 == 0 ? 0.3f : -0.3f);
                input.SetButton("Fire", (int)t % 4 == 1);
                input.SetButton("Fire2", (int)t % 7 == 3);
                break;
            case VehicleType.Aircraft:
                // The throttle key: open while flying, closed again before getting out.
                input.SetAxis(AircraftControlPanel.ThrottleAxisName, ride.Controller is null ? 0f : leaving ? -1f : 1f);
                float climb = ride.Transform.Position.Y < 25f ? 0.4f : ride.Transform.Position.Y > 60f ? -0.2f : 0f;
                input.SetAxis("Vertical", t > 3f && !leaving ? climb : 0f);
                input.SetAxis("Horizontal", t > 8f && (int)(t / 6f) % 2 == 0 ? 0.3f : 0f);
                break;
            default:
                input.SetAxis("Vertical", leaving ? 0f : t > 2f ? ((int)(t / 9f) % 4 == 3 ? -1f : 1f) : 0f);
                input.SetAxis("Horizontal", MathF.Sin(t * 0.7f) * 0.4f);
                input.SetButton("Fire", kind is VehicleType.Tank or VehicleType.Mech && (int)t % 5 == 2);
                if (Tick(t, 6f))
                {
                    // Through the traffic with the police after him.
                    Press(Key.Delete);
                }
                break;
        }
        if (Tick(t, legSeconds - 1f) && !(kind is VehicleType.Copter && !CopterGrounded))
        {
            Release();
            interactions.GetOutFromVehicle(false);
        }
    }

    private bool CopterGrounded => ride is DrivableHelicopter { IsGrounded: true };

    /// <summary>
    /// The vehicle is set back where it was placed before each drive: the last pass may have left it on its
    /// side, in the water or across the city, and every pass then drives the same vehicle from the same place.
    /// </summary>
    private void ParkAgain(DrivableVehicle vehicle)
    {
        if (vehicle.Controller is not null || !parking.TryGetValue(vehicle, out var place))
        {
            return;
        }
        var t = vehicle.Transform;
        if (Vector3.DistanceSquared(t.Position, place.At) > 0.25f || t.Up.Y < 0.95f)
        {
            parkedAgain++;
        }
        if (vehicle.MainRigidbody() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = place.At;
            body.Rotation = place.Rotation;
        }
        else
        {
            t.SetPositionAndRotation(place.At, place.Rotation);
        }
    }

    /// <summary>Starts the nearest offered quest, moves its tasks on, then goes to the next one.</summary>
    private void Quest(float t)
    {
        if (Tick(t, 0.5f))
        {
            Press(Key.P);
        }
        var input = Engine.Input.Virtual;
        input.SetAxis("Vertical", (int)(t / 2f) % 3 == 0 ? 1f : 0f);
        for (int i = 1; i < 8; i++)
        {
            if (Tick(t, 1f + i * 3f))
            {
                Press(i % 4 == 0 ? Key.L : Key.P);
            }
        }
    }

    /// <summary>Three wanted stars, everyone near provoked, and a gunfight.</summary>
    private void Chase(Player hero, float t)
    {
        if (Tick(t, 0.2f) || Tick(t, 0.4f) || Tick(t, 0.6f))
        {
            Press(Key.Delete);
        }
        Fight(hero, t, rifle: true);
    }

    /// <summary>
    /// The plaza's wave quest: started, answered yes, then fought; every 1.5 s from 5 s on one thug of the tide
    /// is knocked down outright, so the tides turn within the leg.
    /// </summary>
    private void Wave(Player hero, float t)
    {
        if (Tick(t, 0.5f) && Game.Quests.GameEventManager.Instance is { } hub
            && hub.availableQwests.Find(q => q.Name == "PlazaBrawl") is { } brawl)
        {
            hub.StartQwest(brawl);
        }
        if (t < 3f)
        {
            return;
        }
        Fight(hero, t - 3f, rifle: false);
        if (t > 5f && (int)(t * 60f) % 90 == 0 && Game.Quests.WaveManager.InstanceOrNull is { } waves)
        {
            foreach (var npc in waves.Npcs)
            {
                if (npc is { Dead: false })
                {
                    npc.Die(hero);
                    break;
                }
            }
        }
    }

    /// <summary>Whether this frame is the one at <paramref name="at"/> seconds into the leg.</summary>
    private static bool Tick(float t, float at) => t >= at && t < at + 1f / 60f - 0.0001f;

    /// <summary>Of the vehicles placed in the city, the one of the kind whose place is nearest.</summary>
    private DrivableVehicle? Nearest(Vector3 from, VehicleType kind)
    {
        DrivableVehicle? best = null;
        float nearest = float.MaxValue;
        foreach (var (v, place) in parking)
        {
            float d = Vector3.DistanceSquared(place.At, from);
            if (v && v.GetVehicleType() == kind && v.SceneObject.ActiveInHierarchy && d < nearest)
            {
                best = v;
                nearest = d;
            }
        }
        return best;
    }

    /// <summary>Takes the hero's first weapon of the slot type.</summary>
    public static void ChooseWeapon(Player hero, WeaponSlotTypes slot)
    {
        if (hero.WeaponController is { } weapons && weapons.WeaponSet.FirstSlotOfType(slot) is int index and >= 0)
        {
            weapons.ChooseSlot(index);
        }
    }

    /// <summary>Takes the hero's ranged weapon of the kind, if he carries one.</summary>
    public static void ChooseGun(Player hero, RangedWeaponType kind)
    {
        if (hero.WeaponController is not { } weapons)
        {
            return;
        }
        for (int i = 0; i < weapons.WeaponSet.Slots.Length; i++)
        {
            if (weapons.WeaponSet.Slots[i].WeaponInstance is RangedWeapon gun && gun.RangedWeaponType == kind)
            {
                weapons.ChooseSlot(i);
                return;
            }
        }
    }

    /// <summary>Takes one person of the pooled kind ("Gang", "Police", "Citizen1"...) and stands them at <paramref name="at"/>, on the ground.</summary>
    public static BaseNPC? PlaceNpc(Engine.Engine engine, string kind, Vector3 at, Quaternion rotation)
    {
        var pools = engine.FindObjectOfType<Game.GlobalComponent.PoolPrewarm>();
        var template = pools is null ? null : Array.Find(pools.Prewarm, x => x.Template.Name == "Npc" + kind).Template;
        if (template is null)
        {
            return null;
        }
        if (engine.Physics.Raycast(at + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var ground, 4f, Game.Content.HumanTemplates.GroundMask, QueryTriggerInteraction.Ignore))
        {
            at.Y = ground.Point.Y;
        }
        var o = Game.GlobalComponent.PoolManager.Instance.GetFromPool(template, at, rotation);
        return o.GetComponent<BaseNPC>();
    }

    /// <summary>A rotation facing along <paramref name="direction"/> on the ground.</summary>
    public static Quaternion Facing(Vector3 direction) => Quat.Euler(0f, MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg, 0f);
}
