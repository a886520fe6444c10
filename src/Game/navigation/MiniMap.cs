using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Navigation;

/// <summary>
/// The map: an orthographic camera looking straight down on a plane that carries the city's picture. In the
/// corner of the screen it is the minimap that follows the hero (or what he drives); opened, it is the full map
/// the player scrolls, zooms and taps to set or clear his mark, which the GPS routes to.
/// </summary>
public class MiniMap : Behaviour, IEngineService
{
    public const float AdditionalBorderSize = 1000f;
    public const string MiniMapLayerName = "MiniMap";
    public const string ShaderSpecularColorPropertyName = "_SpecColor";
    public const string ShaderEmissionPropertyName = "_Emission";
    public const string HorizontalScrollAxis = "Horizontal_Map";
    public const string VerticalScrollAxis = "Vertical_Map";
    public const string ZoomAxis = "MapZoom";

    /// <summary>A tap this close to the shown mark (squared, 64 units) takes the mark away.</summary>
    public const float UserMarkRemoveSqrDistance = 4096f;

    private sealed class Layer
    {
        public int Number = -1;
    }

    /// <summary>The game camera, whose heading the view cone shows.</summary>
    public SceneObject? GameCamera;

    /// <summary>The map camera; it moves with this component's object.</summary>
    public Camera? MiniMapCamera;

    /// <summary>The mapped area: its size is the area's extent in x and z, its position the area's centre.</summary>
    public RectTransform? WorldSpace;

    public RectTransform? PlayerIcon;
    public RectTransform? VisibleAreaImage;

    public string MapPlaneShader = "Unlit";
    public Texture2D? MapTexture;
    public Color tintColor = new(1f, 1f, 1f, 0.9f);
    public Color specularColor = new(1f, 1f, 1f, 0.9f);
    public Color emessiveColor = new(0f, 0f, 0f, 0.9f);

    public float MiniMapOrthographicSize = 120f;
    public float FullMapOrthographicSize = 550f;
    public float MinOrthographicSize = 250f;
    public float ScrollSpeed = 2f;
    public float ZoomSpeed = 10f;

    /// <summary>The ring cloned under the icons of highlighted marks; none draws no rings.</summary>
    public Template? m_HighLightTemplate;

    /// <summary>The mark the user placed on the map; hidden while there is none.</summary>
    public SceneObject? UserMark;

    /// <summary>The player's own mark, shown on the full map only.</summary>
    public SceneObject? PlayerMark;

    public bool IsFullScreen;

    /// <summary>The corner view and the full-screen view of the map, switched with the map's size.</summary>
    public SceneObject? MiniMapView;
    public SceneObject? FullMapView;

    /// <summary>The images the camera draws into for the corner view and for the full map.</summary>
    public RenderTexture? MiniMapTexture;
    public RenderTexture? FullMapTexture;

    private SceneObject? target;
    private SceneObject? mapPlane;

    /// <summary>The scene's map; null when the scene has none.</summary>
    public static MiniMap? Instance => GameServices.Find<MiniMap>();

    /// <summary>The number of the layer named "MiniMap", looked up once per run.</summary>
    public static int miniMapLayerNumber
    {
        get
        {
            var layer = GameServices.Current.Get<Layer>();
            if (layer.Number == -1)
            {
                layer.Number = Overcity.Engine.Engine.Current.Layers.NameToLayer(MiniMapLayerName);
            }
            return layer.Number;
        }
    }

    /// <summary>The object the map centres on: the hero on foot, the vehicle while he drives.</summary>
    public SceneObject? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>The current hero's object, which the map follows when nothing else is set.</summary>
    public SceneObject? firstTarget => PlayerManager.Instance?.Player?.SceneObject;

    /// <summary>The plane carrying the city's picture, made at creation.</summary>
    public SceneObject? MapPlane => mapPlane;

    /// <summary>The radius of the minimap's circle in which marks show their icons rather than edge arrows.</summary>
    public float VisibleRange => MiniMapOrthographicSize - MarkForMiniMap.MarkVisibleOffset;

    /// <summary>Width and depth of the mapped area.</summary>
    public Vector2 WorldSize => WorldSpace?.SizeDelta ?? Vector2.Zero;

    /// <summary>The centre of the mapped area.</summary>
    public Vector3 WorldCentre => WorldSpace?.Position ?? Vector3.Zero;

    protected override void Awake()
    {
        _ = miniMapLayerNumber;
        if (MiniMapCamera is not null)
        {
            MiniMapCamera.OrthographicSize = MiniMapOrthographicSize;
            MiniMapCamera.TargetTexture = MiniMapTexture ?? MiniMapCamera.TargetTexture;
        }
        PlayerMark?.SetActive(false);
        UserMark?.SetActive(false);
        FullMapView?.SetActive(false);
        CreateMapPlane();
    }

    private void CreateMapPlane()
    {
        int layer = miniMapLayerNumber;
        if (MiniMapCamera is not null)
        {
            MiniMapCamera.CullingMask = 1 << layer;
        }
        if (WorldSpace is null)
        {
            return;
        }
        var size = WorldSize;
        var plane = new SceneObject("MapPlane") { Layer = layer };
        plane.Transform.SetParent(WorldSpace.Parent, false);
        plane.Transform.LocalPosition = WorldSpace.LocalPosition;
        plane.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        plane.Transform.LocalScale = new Vector3(size.X / 10f, 1f, size.Y / 10f);
        plane.AddComponent<MeshFilter>().Mesh = Engine.Rendering.Primitives.Get(PrimitiveType.Plane);
        var material = new Material(tintColor, MapPlaneShader) { Name = "MapPlane", Unlit = true, MainTexture = MapTexture };
        material.SetColor(ShaderSpecularColorPropertyName, specularColor);
        material.SetColor(ShaderEmissionPropertyName, emessiveColor);
        plane.AddComponent<MeshRenderer>().SharedMaterial = material;
        // Taps on the map are rays down onto this plane; a thin box stands for the plane's own collider.
        plane.AddComponent<Overcity.Engine.Physics.BoxCollider>().Size = new Vector3(10f, 0.02f, 10f);
        mapPlane = plane;
    }

    public void SetTarget(SceneObject? newTarget) => target = newTarget;

    /// <summary>Follows the hero again (he got out of his vehicle).</summary>
    public void ResetTarget() => target = firstTarget;

    protected override void Update()
    {
        if (target is null || !target.IsAlive || MiniMapCamera is null)
        {
            return;
        }
        if (!IsFullScreen)
        {
            var p = target.Transform.Position;
            Transform.Position = new Vector3(p.X, 0f, p.Z);
            if (PlayerIcon is not null)
            {
                PlayerIcon.LocalRotation = Quat.Euler(0f, 0f, -target.Transform.EulerAngles.Y);
            }
            if (VisibleAreaImage is not null && GameCamera is not null)
            {
                VisibleAreaImage.LocalRotation = Quat.Euler(0f, 0f, -GameCamera.Transform.EulerAngles.Y);
            }
            return;
        }
        var input = Engine.Input.Virtual;
        ScrollAndZoom(input.GetAxis(HorizontalScrollAxis), input.GetAxis(VerticalScrollAxis), input.GetAxis(ZoomAxis));
    }

    /// <summary>
    /// One frame of the full map: scrolls by (h, v) in shares of the view and zooms by z, keeping the view within
    /// the area plus its border; a scroll past the edge is refused, and zooming out there pulls the map inwards.
    /// </summary>
    public void ScrollAndZoom(float h, float v, float z)
    {
        if (MiniMapCamera is null)
        {
            return;
        }
        float size = MiniMapCamera.OrthographicSize;
        var position = Transform.Position;
        var proposed = position + new Vector3(-h, 0f, -v) * ScrollSpeed * size;
        float limit = WorldSize.X / 2f + AdditionalBorderSize;
        float zoom = z * ZoomSpeed;
        float newSize = Math.Clamp(size + zoom, MinOrthographicSize, limit);
        var centre = WorldCentre;
        var flatCentre = new Vector3(centre.X, 0f, centre.Z);
        float distance = Vector2.Distance(new Vector2(proposed.X, proposed.Z), new Vector2(centre.X, centre.Z));
        if (distance > limit - newSize)
        {
            if (zoom > 0f && newSize < limit)
            {
                Transform.Position = MoveTowards(position, flatCentre, zoom);
            }
        }
        else
        {
            Transform.Position = new Vector3(proposed.X, 0f, proposed.Z);
        }
        MiniMapCamera.OrthographicSize = newSize;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length < 1e-6f ? to : from + d / length * step;
    }

    /// <summary>Opens (true) or closes (false) the full map.</summary>
    public void ChangeMapSize(bool fullScreen)
    {
        IsFullScreen = fullScreen;
        if (MiniMapCamera is not null)
        {
            if (fullScreen)
            {
                MiniMapCamera.OrthographicSize = FullMapOrthographicSize;
            }
            else
            {
                MiniMapCamera.OrthographicSize = MiniMapOrthographicSize;
            }
            var texture = fullScreen ? FullMapTexture : MiniMapTexture;
            if (texture is not null)
            {
                MiniMapCamera.TargetTexture = texture;
            }
        }
        if (fullScreen && PlayerMark is not null && target is not null)
        {
            PlayerMark.Transform.Position = target.Transform.Position;
            PlayerMark.GetComponent<MarkForMiniMap>()?.RotateIcon(target.Transform.EulerAngles);
        }
        PlayerMark?.SetActive(fullScreen);
        MiniMapView?.SetActive(!fullScreen);
        if (fullScreen)
        {
            // Over whatever the game screen shows meanwhile (the radio's banner, notices).
            FullMapView?.Transform.SetAsLastSibling();
        }
        FullMapView?.SetActive(fullScreen);
    }

    /// <summary>Sets the user mark at the tapped place, or clears it when the tap lands on it.</summary>
    public void LocateUserMark(Vector3 offset)
    {
        if (MiniMapCamera is null || UserMark is null || PlayerInMetro())
        {
            return;
        }
        var tapped = FindClosestTrafficPoint(MiniMapCamera.Transform.Position + offset);
        if (!Engine.Physics.Raycast(tapped, -Vector3.UnitY, out var hit, MiniMapCamera.FarClipPlane, MiniMapCamera.CullingMask,
                Overcity.Engine.Physics.QueryTriggerInteraction.Collide))
        {
            return;
        }
        var gps = GameServices.Find<GPSManager>();
        if (UserMark.ActiveSelf && Vector3.DistanceSquared(hit.Point, UserMark.Transform.Position) < UserMarkRemoveSqrDistance)
        {
            UserMark.SetActive(false);
            gps?.DeleteUserMarkPoint();
            return;
        }
        UserMark.Transform.Position = hit.Point;
        UserMark.SetActive(true);
        gps?.SetUserMarkPointPosition(hit.Point);
    }

    private static bool PlayerInMetro() => MetroManager.InstanceOrNull is { InMetro: true };

    /// <summary>Passes a tap to the tappable mark under it.</summary>
    public void MarkOnClick(Vector3 offset)
    {
        if (MiniMapCamera is null)
        {
            return;
        }
        var from = MiniMapCamera.Transform.Position + offset;
        if (Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit, MiniMapCamera.FarClipPlane, MiniMapCamera.CullingMask,
                Overcity.Engine.Physics.QueryTriggerInteraction.Collide)
            && hit.Collider.SceneObject.GetComponent<MarkButton>() is { } button)
        {
            button.OnMarkClick();
        }
    }

    /// <summary>The road point nearest to a position (car or pedestrian), or the position itself without roads.</summary>
    public Vector3 FindClosestTrafficPoint(Vector3 position)
    {
        var traffic = TrafficManager.InstanceOrNull;
        if (traffic is null || !traffic.Awaked)
        {
            return position;
        }
        var car = traffic.FindClosestRoadPointFullSearch(position);
        var pedestrian = traffic.FindClosestPedestrianPointFullSearch(position);
        if (car is not null && pedestrian is not null)
        {
            return Vector3.DistanceSquared(car.Point, position) < Vector3.DistanceSquared(pedestrian.Point, position) ? car.Point : pedestrian.Point;
        }
        return car?.Point ?? pedestrian?.Point ?? position;
    }
}
