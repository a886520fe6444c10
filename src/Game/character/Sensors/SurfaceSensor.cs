using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>A water sensor that also casts a short ray down each physics step to find the ground and the water below.</summary>
public class SurfaceSensor : WaterSensor
{
    private const int MaxHits = 10;

    public int SurfaceLayerMask = LayerMasks.DefaultRaycastLayers;
    public Vector3 TransformPositionOffset = Vector3.Zero;
    public float CheckingRayLenght = 3f;

    protected readonly List<RaycastHit> surfaceRaycastHits = new(MaxHits);
    protected readonly RaycastHit[] currentHits = new RaycastHit[MaxHits];
    protected float groundHeight = defaultSurfaceHeight;

    /// <summary>Height of the highest ground found below, in metres.</summary>
    public float CurrGroundSurfaceHeight => groundHeight;

    public SurfaceStatePack CurrSurfaceStatePack => currSurfaceStatePack;

    public bool AboveGround
    {
        get => currSurfaceStatePack.AboveGround;
        set => currSurfaceStatePack.AboveGround = value;
    }

    /// <summary>Metres from the camera beyond which the ground is looked for only every few steps.</summary>
    public const float FarCheckDistance = 40f;

    /// <summary>Steps between two checks of a sensor beyond <see cref="FarCheckDistance"/>.</summary>
    public const int FarCheckInterval = 4;

    private int stepCount;

    protected override void FixedUpdate()
    {
        // A person far off walks over ground that changes little between steps, and a crowd of them cast a
        // ray each every step; near the camera every step counts, so there the check runs each one. Far off,
        // each sensor keeps its own step of the round, spread by its id, so the far crowd checks a quarter at a
        // time: rounds of different lengths lined up every few steps and cast every far ray in one step.
        int step = stepCount++;
        if (Engine.Rendering.Main is { } camera
            && Vector3.DistanceSquared(camera.Transform.Position, Transform.Position) > FarCheckDistance * FarCheckDistance
            && (step + RoundPhase(InstanceId)) % FarCheckInterval != 0)
        {
            return;
        }
        CheckSurface();
    }

    /// <summary>The step of the far round a sensor checks on: ids made in a row (one body after another) land on different steps.</summary>
    internal static int RoundPhase(int instanceId) => (int)((((uint)instanceId * 2654435761u) >> 24) % FarCheckInterval);

    public override void CheckSurface()
    {
        currSurfaceStatePack.InWater = waterTriggersCount > 0;
        var origin = Transform.Position + TransformPositionOffset;
        int count = Engine.Physics.RaycastNonAlloc(origin, -Vector3.UnitY, currentHits, CheckingRayLenght, SurfaceLayerMask, QueryTriggerInteraction.Collide);
        surfaceRaycastHits.Clear();
        for (int i = 0; i < count; i++)
        {
            surfaceRaycastHits.Add(currentHits[i]);
        }
        currSurfaceStatePack.AboveGround = false;
        currSurfaceStatePack.AboveWater = false;
        bool firstWater = true;
        bool firstGround = true;
        for (int i = 0; i < surfaceRaycastHits.Count; i++)
        {
            var hit = surfaceRaycastHits[i];
            float height = hit.Point.Y;
            if (hit.Collider.Layer == WaterLayerNumber)
            {
                if (!currSurfaceStatePack.InWater)
                {
                    waterHeight = firstWater ? height : MathF.Max(waterHeight, height);
                    firstWater = false;
                }
                currSurfaceStatePack.AboveWater = true;
            }
            else
            {
                groundHeight = firstGround ? height : MathF.Max(groundHeight, height);
                firstGround = false;
                currSurfaceStatePack.AboveGround = true;
            }
        }
        if (currSurfaceStatePack.InWater)
        {
            currSurfaceStatePack.AboveWater = false;
        }
    }
}
