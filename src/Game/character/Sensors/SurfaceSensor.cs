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
