using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Content.City;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// Tours of the city that steer the hero through the virtual controls, one per way of getting over it:
/// "Sandbox.ClimbFly.Vault" (onto the boxes by the spawn), ".Wall" (up the nearest building), ".Glide" (off its
/// roof) and ".Fly" (a sprinting flight with speed lines). Each loads the city and holds its last pose, for a
/// look in the window or a screenshot.
/// </summary>
public static class ClimbFlySandbox
{
    public const string SceneName = "Sandbox.ClimbFly";

    public enum Tour
    {
        Vault,
        Wall,
        Glide,
        Fly,
    }

    public static void Register(Engine.Engine engine)
    {
        foreach (var tour in Enum.GetValues<Tour>())
        {
            engine.Scenes.Register(SceneName + "." + tour, _ => Build(tour));
        }
    }

    private static void Build(Tour tour)
    {
        var engine = Engine.Engine.Current;
        var guide = new SceneObject("ClimbFlyTour");
        guide.AddComponent<TourGuide>().Tour = tour;
        engine.DontDestroyOnLoad(guide);
        engine.Scenes.LoadScene(GameScenes.Game);
    }

    /// <summary>Waits for the city, places the hero and works the controls as a player would.</summary>
    private sealed class TourGuide : Behaviour
    {
        // Seconds of game time for the city to load and settle before the tour begins.
        private const float StartAfter = 2.5f;

        public Tour Tour;

        private Player? hero;
        private float started = -1f;

        protected override void Update()
        {
            if (hero is null)
            {
                if (Time.Elapsed < StartAfter || PlayerManager.Instance?.Player is not { } found)
                {
                    return;
                }
                hero = found;
                started = Time.Elapsed;
                Place(hero);
                // The camera swings round behind the hero at his new place.
                CameraManager.Instance?.GetCurrentCameraMode()?.Reset();
            }
            Steer(Time.Elapsed - started);
        }

        private void Place(Player player)
        {
            var layout = CityLayout.Generate(GameScenes.CitySeed);
            var spawn = layout.Place("PlayerSpawn");
            switch (Tour)
            {
                case Tour.Vault:
                    {
                        // In front of the medium box, a few steps back.
                        var forward = new Vector3(-0.707f, 0f, 0.707f);
                        var box = spawn.Position + forward * 8f;
                        Teleport(player, box - forward * 3.2f, 315f);
                        break;
                    }
                case Tour.Wall or Tour.Glide:
                    {
                        var (face, normal, building) = NearestFace(layout, spawn.Position);
                        if (Tour == Tour.Wall)
                        {
                            Teleport(player, new Vector3(face.X, building.Base.Y, face.Z) + normal * 0.6f, Yaw(-normal));
                        }
                        else
                        {
                            Teleport(player, new Vector3(face.X, building.Top, face.Z) - normal * 2f, Yaw(normal));
                        }
                        break;
                    }
                case Tour.Fly:
                    Teleport(player, spawn.Position, spawn.Yaw);
                    break;
            }
        }

        private void Steer(float t)
        {
            var input = Engine.Input.Virtual;
            switch (Tour)
            {
                case Tour.Vault:
                    input.SetAxis("Vertical", t is > 0.3f and < 1.0f ? 1f : 0f);
                    input.SetButton("Jump", t is > 0.9f and < 1.0f);
                    break;
                case Tour.Wall:
                    input.SetButton("Jump", t is > 0.3f and < 0.4f);
                    input.SetAxis("Vertical", t > 0.8f ? 1f : 0f);
                    break;
                case Tour.Glide:
                    input.SetAxis("Vertical", t is > 0.3f and < 1.2f ? 1f : 0f);
                    break;
                case Tour.Fly:
                    // Up with a jump, into flight at its top, a look up and away at full speed.
                    input.SetButton("Jump", t is > 0.3f and < 0.4f);
                    input.SetButton("Fly", t is > 0.8f and < 0.9f);
                    input.SetAxis("Vertical_R", t is > 1.0f and < 1.5f ? 1f : 0f);
                    input.SetAxis("Vertical", t > 1.2f ? 1f : 0f);
                    input.SetButton("Sprint", t > 1.8f);
                    break;
            }
        }

        private static void Teleport(Player player, Vector3 position, float yaw)
        {
            player.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
            var body = player.MainRigidbody();
            if (body is not null)
            {
                body.Velocity = Vector3.Zero;
            }
        }

        private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Quat.Rad2Deg;

        /// <summary>The point of the nearest building's wall closest to <paramref name="from"/>, its outward normal and the building.</summary>
        private static (Vector3 Point, Vector3 Normal, Building Building) NearestFace(CityLayout layout, Vector3 from)
        {
            Building? best = null;
            var bestPoint = Vector3.Zero;
            float bestDistance = float.MaxValue;
            foreach (var b in layout.Buildings)
            {
                var bounds = b.Bounds;
                var p = new Vector3(Math.Clamp(from.X, bounds.Min.X, bounds.Max.X), from.Y, Math.Clamp(from.Z, bounds.Min.Z, bounds.Max.Z));
                float d = Vector3.DistanceSquared(p, from);
                if (d < bestDistance && b.Size.Y > 15f)
                {
                    best = b;
                    bestPoint = p;
                    bestDistance = d;
                }
            }
            var box = best!.Bounds;
            // The face the point lies on: the side of the footprint it is closest to.
            float left = bestPoint.X - box.Min.X, right = box.Max.X - bestPoint.X, back = bestPoint.Z - box.Min.Z, front = box.Max.Z - bestPoint.Z;
            float min = MathF.Min(MathF.Min(left, right), MathF.Min(back, front));
            var normal = min == left ? -Vector3.UnitX : min == right ? Vector3.UnitX : min == back ? -Vector3.UnitZ : Vector3.UnitZ;
            // Well inside the face, away from the corners.
            if (normal.X != 0f)
            {
                bestPoint.Z = Math.Clamp(bestPoint.Z, box.Min.Z + 6f, box.Max.Z - 6f);
            }
            else
            {
                bestPoint.X = Math.Clamp(bestPoint.X, box.Min.X + 6f, box.Max.X - 6f);
            }
            return (bestPoint, normal, best);
        }
    }
}
