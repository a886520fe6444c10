using System.Numerics;
using Game.Content;
using Game.Navigation;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero getting into the car by the spawn and a mark set on the map by a tap near the
/// north-east crossing, so the GPS draws its red route on the road and on the map; he then backs the car up, with
/// the minimap following it. In <see cref="FullSceneName"/> the full map opens on the mark and the route instead.
/// </summary>
public static class MapSandbox
{
    public const string SceneName = "Sandbox.Map";
    public const string FullSceneName = "Sandbox.Map.Full";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<MapTour>(engine, SceneName);
        CityTour.Register<MapTour>(engine, FullSceneName, t => t.OpenFullMap = true);
    }
}

/// <summary>Gets into the car, taps the map once the GPS has its roads, then backs up or opens the full map.</summary>
public sealed class MapTour : Behaviour
{
    /// <summary>Where the tap lands: a block north-east of the spawn; the mark goes onto the nearest road.</summary>
    public Vector3 TapAt = new(190f, 0f, 240f);

    public bool OpenFullMap;

    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var map = MiniMap.Instance;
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
            case 2 when t > 10.5f && map?.MiniMapCamera is { } camera:
                var eye = camera.Transform.Position;
                map.LocateUserMark(new Vector3(TapAt.X - eye.X, 0f, TapAt.Z - eye.Z));
                step++;
                break;
            case 3 when OpenFullMap:
                map?.ChangeMapSize(true);
                step++;
                break;
            case 3 when t > 12f:
                // Backwards, away from the cutscene's volume north of the spawn.
                input.SetAxis("Vertical", -0.5f);
                step++;
                break;
            case 4 when t > 14f:
                input.SetAxis("Vertical", 0f);
                step++;
                break;
        }
    }
}
