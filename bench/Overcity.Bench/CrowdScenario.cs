using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using CityLayout = Game.Content.City.CityLayout;

namespace Overcity.Bench;

/// <summary>
/// Fills the sidewalks in view of the street camera with walking people and the lanes with parked and driving
/// cars. There is no traffic system yet, so the scenario walks and drives them itself: people go back and forth
/// along a stretch of sidewalk playing the walk clip, half the cars drive a lane as kinematic bodies.
/// </summary>
public static class CrowdScenario
{
    internal const float WalkSpeed = 1.4f;
    internal const float DriveSpeed = 8f;

    /// <summary>
    /// Stands the hero on the sidewalk of the north-south street through the city centre, facing up it, so the
    /// camera behind him looks along both sidewalks and the lanes: the street camera the crowd is placed for.
    /// </summary>
    public static void PlaceHero(Engine.Engine engine)
    {
        var hero = engine.Find("Player") ?? throw new InvalidOperationException("The scene has no hero");
        var pose = (Position: new Vector3(-(CityLayout.CarriagewayHalfWidth + 1f), CityLayout.CurbHeight, -40f), Rotation: Quat.Euler(0f, 0f, 0f));
        if (hero.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = pose.Position;
            body.Rotation = pose.Rotation;
        }
        hero.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    public static void Populate(Engine.Engine engine, int people, int cars)
    {
        var camera = engine.Rendering.Main ?? throw new InvalidOperationException("The scene has no main camera");
        var spots = VisibleSidewalkSpots(camera);
        if (spots.Count == 0)
        {
            throw new InvalidOperationException("No sidewalk is in view of the main camera");
        }
        var root = new SceneObject("Crowd");
        var mover = root.AddComponent<CrowdMover>();
        var clips = engine.Animation.HumanoidClips;
        var walk = new AnimatorController("CrowdWalk");
        var machine = walk.AddLayer("Base Layer").StateMachine;
        machine.DefaultState = machine.AddState("Walk", clips.Walk);
        HumanoidLook[] looks =
        [
            HumanoidLook.Default,
            HumanoidLook.Default with { Shirt = new Color(0.75f, 0.2f, 0.2f) },
            HumanoidLook.Default with { Shirt = new Color(0.2f, 0.6f, 0.3f), Trousers = new Color(0.35f, 0.3f, 0.25f) },
            HumanoidLook.Default with { Shirt = new Color(0.9f, 0.8f, 0.3f) },
        ];
        var templates = looks.Select((look, i) => new HumanTemplates(look, "Walker" + i).Human).ToArray();
        var random = new Random(7);
        for (int i = 0; i < people; i++)
        {
            // Spread over the visible stretches, each walker a little off the others across the sidewalk.
            var spot = spots[i * spots.Count / people];
            float across = (i % 3 - 1) * 1.1f;
            var line = spot with { Offset = spot.Offset + MathF.Sign(spot.Offset) * across };
            float along = spot.Along + (float)random.NextDouble() * 6f - 3f;
            int direction = random.Next(2) * 2 - 1;
            var human = HumanTemplates.Place(engine, templates[i % templates.Length], line.At(along), line.Yaw(direction), root.Transform);
            var animator = human.GetComponentInChildren<Animator>()!;
            animator.ApplyRootMotion = false;
            animator.RuntimeAnimatorController = walk;
            mover.Walkers.Add(new Walker(human.Transform, line, along, direction, spot.Along - 5f, spot.Along + 5f));
        }

        var vehicles = new VehicleContent();
        var carTemplates = VehicleContent.Paints.Select((paint, i) => vehicles.Car("Crowd Car " + i, paint, VehicleList.Sedan)).ToArray();
        for (int i = 0; i < cars; i++)
        {
            var spot = spots[(i * spots.Count / Math.Max(cars, 1) + spots.Count / 7) % spots.Count];
            bool driving = i % 2 == 1;
            // The kerb lane for parked cars, the inner lane for driving ones.
            float laneOffset = MathF.Sign(spot.Offset) * (driving ? CityLayout.LaneWidth * 0.5f : CityLayout.LaneWidth * 1.5f);
            var lane = spot with { Offset = laneOffset, Height = 0.45f };
            int direction = spot.Offset > 0f ? 1 : -1;
            var car = engine.Instantiate(carTemplates[i % carTemplates.Length], lane.At(spot.Along), Quat.Euler(0f, lane.Yaw(direction), 0f), root.Transform);
            car.GetComponent<DrivableVehicle>()!.Init();
            if (driving)
            {
                var body = car.GetComponent<Rigidbody>()!;
                body.IsKinematic = true;
                mover.Drivers.Add(new Driver(body, lane, spot.Along, direction, spot.Along - 40f, spot.Along + 40f));
            }
        }
    }

    /// <summary>Points along the sidewalk centre lines every 2 m, 10 to 90 m in front of the camera and in its view, clear of the crossings.</summary>
    private static List<Spot> VisibleSidewalkSpots(Camera camera)
    {
        var spots = new List<Spot>();
        var eye = camera.Transform.Position;
        float sidewalk = CityLayout.CarriagewayHalfWidth + CityLayout.SidewalkWidth / 2f;
        for (int s = 0; s < CityLayout.StreetLines; s++)
        {
            float street = CityLayout.FirstStreet + s * CityLayout.StreetSpacing;
            foreach (bool alongZ in new[] { true, false })
            {
                foreach (float side in new[] { -sidewalk, sidewalk })
                {
                    for (float along = -CityLayout.HalfExtent; along <= CityLayout.HalfExtent; along += 2f)
                    {
                        if (NearCrossing(along))
                        {
                            continue;
                        }
                        var spot = new Spot(alongZ, street, side, along, CityLayout.CurbHeight);
                        var p = spot.At(along);
                        var v = camera.WorldToViewportPoint(p + new Vector3(0f, 0.9f, 0f));
                        if (v.Z is > 10f and < 90f && v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f)
                        {
                            spots.Add(spot);
                        }
                    }
                }
            }
        }
        return spots;
    }

    /// <summary>
    /// Whether a walker pacing around this point could step onto a crossing street's lanes, or a car parked
    /// at it would stand on them: the scenario's cars do not brake, so people and cars there were run down
    /// over and over, and every ragdoll, wreck and drop was counted as the crowd's cost.
    /// </summary>
    private static bool NearCrossing(float along)
    {
        const float Clearance = CityLayout.BlockInset + 5f + 3f + 2f;
        for (int s = 0; s < CityLayout.StreetLines; s++)
        {
            if (MathF.Abs(along - (CityLayout.FirstStreet + s * CityLayout.StreetSpacing)) < Clearance)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A point on a line parallel to a street: <c>Offset</c> metres across from its centre line.</summary>
    internal readonly record struct Spot(bool AlongZ, float Street, float Offset, float Along, float Height)
    {
        public Vector3 At(float along) => AlongZ
            ? new Vector3(Street + Offset, Height, along)
            : new Vector3(along, Height, Street + Offset);

        public float Yaw(int direction) => AlongZ ? (direction > 0 ? 0f : 180f) : (direction > 0 ? 90f : 270f);
    }

    internal sealed class Walker(Transform body, Spot line, float along, int direction, float min, float max)
    {
        public readonly Transform Body = body;
        public readonly Spot Line = line;
        public float Along = along;
        public int Direction = direction;
        public readonly float Min = min;
        public readonly float Max = max;
    }

    internal sealed class Driver(Rigidbody body, Spot lane, float along, int direction, float min, float max)
    {
        public readonly Rigidbody Body = body;
        public readonly Spot Lane = lane;
        public float Along = along;
        public int Direction = direction;
        public readonly float Min = min;
        public readonly float Max = max;
    }
}

/// <summary>Walks the crowd's people back and forth and drives its moving cars along their lanes.</summary>
internal sealed class CrowdMover : Behaviour
{
    public readonly List<CrowdScenario.Walker> Walkers = [];
    public readonly List<CrowdScenario.Driver> Drivers = [];

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        foreach (var d in Drivers)
        {
            d.Along += d.Direction * CrowdScenario.DriveSpeed * dt;
            if (d.Along > d.Max || d.Along < d.Min)
            {
                d.Direction = -d.Direction;
                d.Body.MoveRotation(Quat.Euler(0f, d.Lane.Yaw(d.Direction), 0f));
            }
            d.Body.MovePosition(d.Lane.At(d.Along));
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var w in Walkers)
        {
            w.Along += w.Direction * CrowdScenario.WalkSpeed * dt;
            if (w.Along > w.Max || w.Along < w.Min)
            {
                w.Direction = -w.Direction;
                w.Body.Rotation = Quat.Euler(0f, w.Line.Yaw(w.Direction), 0f);
            }
            w.Body.Position = w.Line.At(w.Along);
        }
    }
}
