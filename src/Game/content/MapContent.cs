using System.Numerics;
using Game.Character;
using Game.Content.City;
using Game.Core;
using Game.Navigation;
using Game.Traffic;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The city's map: the camera over a plane with the city drawn from its layout, the minimap in the corner of
/// the game screen, the full map over it, and the marks of the metro stations, the properties and the landmarks.
/// </summary>
public static class MapContent
{
    /// <summary>
    /// Height of the map's world: under the floor beneath the city, where no game camera looks and no game ray
    /// reaches, so the plane, the icons and their tap boxes disturb nothing above.
    /// </summary>
    public const float MapY = CityLayout.FloorY - CityLayout.EdgeThickness - 20f;

    /// <summary>Pixels of the city's picture per side.</summary>
    public const int PictureSize = 1024;

    public static readonly Color OutsideColor = Color.FromHex("#2E5E7E");
    public static readonly Color UserMarkColor = Color.FromHex("#E63946");

    /// <summary>Builds the map in the city; the hero is what it follows first.</summary>
    public static MiniMap Build(Scene scene, CityLayout layout, SceneObject hero)
    {
        var engine = Overcity.Engine.Engine.Current;
        var sprites = engine.UI.Sprites;
        MiniMap map;
        using (engine.BeginConstruction())
        {
            var worldObject = new SceneObject("MapWorldSpace", new RectTransform());
            var world = (RectTransform)worldObject.Transform;
            world.SizeDelta = new Vector2(CityLayout.HalfExtent * 2f, CityLayout.HalfExtent * 2f);
            world.Position = new Vector3(0f, MapY, 0f);
            worldObject.AddComponent<WorldSpaceForMiniMap>();

            var root = new SceneObject("MiniMap");
            var cameraObject = root.CreateChild("MiniMapCamera", new Vector3(0f, 30f, 0f));
            cameraObject.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.NearClipPlane = 0.3f;
            camera.FarClipPlane = 200f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = OutsideColor;
            camera.Depth = -20f;

            map = root.AddComponent<MiniMap>();
            map.MiniMapCamera = camera;
            map.WorldSpace = world;
            map.MapTexture = DrawCity(layout);
            map.tintColor = Color.White;
            map.MiniMapTexture = new RenderTexture(256, 256);
            map.FullMapTexture = new RenderTexture(1024, 1024);
            map.GameCamera = engine.FindWithTag(Tags.MainCamera);
            map.SetTarget(hero);

            var game = CoreServices.GameInterface(scene);
            BuildMiniMapView(game, map, sprites);
            BuildFullMapView(game, map, sprites);

            map.UserMark = Mark<MarkForMiniMap>("UserMark", Vector3.Zero, sprites["Marker"], UserMarkColor, sortLayer: 3f, arrow: sprites["Triangle"]).SceneObject;
            var player = Mark<MarkForMiniMap>("PlayerMark", Vector3.Zero, sprites["Arrow"], Color.FromHex("#FFD23F"), sortLayer: 4f);
            map.PlayerMark = player.SceneObject;

            var switcher = root.AddComponent<MapSwitch>();
            switcher.Map = map;
            switcher.Cursor = engine.FindObjectsOfType<CursorLocking>(true).FirstOrDefault();
            map.MiniMapView!.GetComponentInChildren<Button>()!.OnClick.AddListener(() => switcher.Open(true));
            map.FullMapView!.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => switcher.Open(false));

            PlaceMarks(layout, sprites);
        }
        HideFromGameCameras(engine, map.MiniMapCamera!);
        return map;
    }

    private static void PlaceMarks(CityLayout layout, SpriteAtlas sprites)
    {
        for (int i = 1; i <= 3; i++)
        {
            var place = layout.Place("MetroStation" + i);
            var station = new SceneObject("MetroStation" + i);
            station.Transform.Position = place.Position;
            var metro = station.AddComponent<Metro>();
            var mark = Mark<MetroMarkForMiniMap>("MetroMark", place.Position, sprites["Square"], Color.FromHex("#3A86FF"), sortLayer: 1f, arrow: sprites["Triangle"]);
            mark.Transform.SetParent(station.Transform, true);
            mark.MainMetro = metro;
        }
        for (int i = 1; i <= 4; i++)
        {
            var place = layout.Place("PropertyLot" + i);
            var mark = Mark<MarkForProperty>("PropertyMark" + i, place.Position, sprites["Coin"], Color.FromHex("#F2C14E"), sortLayer: 1f);
            mark.FullMapArrow = false;
        }
        Landmark("HospitalMark", layout.Place("Hospital").Position, sprites["Plus"], Color.FromHex("#FF5A5F"), sprites["Triangle"]);
        Landmark("PoliceMark", layout.Place("PoliceStation").Position, sprites["Shield"], Color.FromHex("#6C8EF5"), sprites["Triangle"]);
        Landmark("CasinoMark", layout.Place("CasinoEntrance").Position, sprites["Star"], Color.FromHex("#C77DFF"), null);
        Landmark("GarageMark", layout.Place("Garage").Position, sprites["Bolt"], Color.FromHex("#7CE38B"), null);
        Landmark("ClubMark", layout.Place("ClubDoor").Position, sprites["Heart"], Color.FromHex("#FF4FA3"), null);
        Landmark("AirfieldMark", layout.Place("Airfield").Position, sprites["Triangle"], Color.FromHex("#E0E1DD"), null);
        // The depot lies out on the edge of the city, beyond any station: its arrow on the minimap shows the way
        // from anywhere in the city.
        var depot = Mark<MarkForMiniMap>("DepotMark", ArmourContent.DepotCentre, sprites["Crosshair"], Color.FromHex("#9BB53A"), sortLayer: 0.5f, arrow: sprites["Triangle"]);
        depot.FullMapArrow = false;
        depot.NotFullMapVisibleRange = 2f * CityLayout.HalfExtent * 1.5f;
    }

    /// <summary>A landmark shows its arrow only while it is within reach of a short trip.</summary>
    private static void Landmark(string name, Vector3 at, Sprite icon, Color color, Sprite? arrow)
    {
        var mark = Mark<MarkForMiniMap>(name, at, icon, color, sortLayer: 0.5f, arrow: arrow);
        mark.FullMapArrow = false;
        mark.NotFullMapVisibleRange = 400f;
        mark.ArrowScale = 14f;
    }

    private static T Mark<T>(string name, Vector3 at, Sprite icon, Color color, float sortLayer, Sprite? arrow = null) where T : MarkForMiniMap, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var mark = o.AddComponent<T>();
        mark.IconImage = icon;
        mark.ArrowImage = arrow;
        mark.Color = color;
        mark.IconScale = 16f;
        mark.ArrowScale = 14f;
        mark.SortLayer = sortLayer;
        // Icons grow with the full map's zoom, but gently: the whole city fits the full map at its opening size.
        mark.ScaleCounterReduction = 24;
        return mark;
    }

    // The minimap: the camera's image cut round in the top-left corner, under the hero's bars, with his arrow
    // and the game camera's view cone at its centre.
    private static void BuildMiniMapView(RectTransform game, MiniMap map, SpriteAtlas sprites)
    {
        var frame = CoreServices.Element("MiniMapView", game);
        frame.AnchorMin = frame.AnchorMax = new Vector2(0f, 1f);
        frame.Pivot = new Vector2(0f, 1f);
        frame.SizeDelta = new Vector2(180f, 180f);
        frame.AnchoredPosition = new Vector2(24f, -74f);
        var rim = frame.SceneObject.AddComponent<Image>();
        rim.Sprite = sprites["Circle"];
        rim.Color = new Color(0.08f, 0.1f, 0.14f, 0.85f);
        rim.RaycastTarget = false;

        var round = CoreServices.Element("Round", frame);
        round.Stretch();
        round.OffsetMin = new Vector2(4f, 4f);
        round.OffsetMax = new Vector2(-4f, -4f);
        var roundImage = round.SceneObject.AddComponent<Image>();
        roundImage.Sprite = sprites["Circle"];
        round.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        round.SceneObject.AddComponent<Button>();
        var picture = CoreServices.Element("Picture", round);
        picture.Stretch();
        var raw = picture.SceneObject.AddComponent<RawImage>();
        raw.Texture = map.MiniMapTexture;
        raw.RaycastTarget = false;

        var cone = CoreServices.Element("VisibleArea", round);
        cone.SizeDelta = Vector2.Zero;
        var wedge = CoreServices.Element("Cone", cone);
        // The triangle stands on its point at the hero, widening the way the camera looks.
        wedge.SizeDelta = new Vector2(70f, 56f);
        wedge.Pivot = new Vector2(0.5f, 1f);
        wedge.AnchoredPosition = Vector2.Zero;
        wedge.LocalRotation = Quat.Euler(0f, 0f, 180f);
        var wedgeImage = wedge.SceneObject.AddComponent<Image>();
        wedgeImage.Sprite = sprites["Triangle"];
        wedgeImage.Color = new Color(1f, 0.85f, 0.3f, 0.45f);
        wedgeImage.RaycastTarget = false;
        map.VisibleAreaImage = cone;

        var icon = CoreServices.Element("PlayerIcon", round);
        icon.SizeDelta = new Vector2(20f, 20f);
        var iconImage = icon.SceneObject.AddComponent<Image>();
        iconImage.Sprite = sprites["Arrow"];
        iconImage.Color = Color.FromHex("#FFD23F");
        iconImage.RaycastTarget = false;
        map.PlayerIcon = icon;

        var caption = CoreServices.Element("Caption", frame);
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 0f);
        caption.SizeDelta = new Vector2(160f, 22f);
        caption.AnchoredPosition = new Vector2(0f, -2f);
        var text = CoreServices.Label(caption, "MAP (B)", 13, TextAnchor.MiddleCenter);
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<LocalizedText>();
        map.MiniMapView = frame.SceneObject;
    }

    // The full map: a square over a dark screen, which the player drags, zooms with the wheel and taps.
    private static void BuildFullMapView(RectTransform game, MiniMap map, SpriteAtlas sprites)
    {
        var screen = CoreServices.Element("FullMapView", game);
        screen.Stretch();
        var shade = screen.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0.03f, 0.05f, 0.08f, 0.92f);

        var area = CoreServices.Element("Map", screen);
        area.SizeDelta = new Vector2(600f, 600f);
        area.AnchoredPosition = new Vector2(0f, -34f);
        var raw = area.SceneObject.AddComponent<RawImage>();
        raw.Texture = map.FullMapTexture;
        var touch = area.SceneObject.AddComponent<TouchPadForUserMark>();
        touch.MainRect = area;
        touch.miniMap = map;
        area.SceneObject.AddComponent<ZoomPinch>();

        var title = CoreServices.Element("Title", screen);
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.SizeDelta = new Vector2(900f, 36f);
        title.AnchoredPosition = new Vector2(0f, -4f);
        var titleText = CoreServices.Label(title, "MAP", 26, TextAnchor.MiddleCenter);
        titleText.RaycastTarget = false;
        titleText.SceneObject.AddComponent<LocalizedText>();

        var hint = CoreServices.Element("Hint", screen);
        hint.AnchorMin = hint.AnchorMax = new Vector2(0.5f, 1f);
        hint.Pivot = new Vector2(0.5f, 1f);
        hint.SizeDelta = new Vector2(900f, 22f);
        hint.AnchoredPosition = new Vector2(0f, -38f);
        var hintText = CoreServices.Label(hint, "Click: set or clear your mark · drag: scroll · wheel: zoom · B: close", 14, TextAnchor.MiddleCenter);
        hintText.Color = new Color(0.85f, 0.88f, 0.92f);
        hintText.RaycastTarget = false;
        hintText.SceneObject.AddComponent<LocalizedText>();

        var close = CoreServices.Element("Close", screen);
        close.AnchorMin = close.AnchorMax = new Vector2(1f, 1f);
        close.Pivot = new Vector2(1f, 1f);
        close.SizeDelta = new Vector2(44f, 44f);
        // Left of the pause button, which stays over the map in the same corner.
        close.AnchoredPosition = new Vector2(-84f, -12f);
        var closeImage = close.SceneObject.AddComponent<Image>();
        closeImage.Sprite = sprites["Cross"];
        closeImage.Color = Color.White;
        close.SceneObject.AddComponent<Button>();
        map.FullMapView = screen.SceneObject;
    }

    /// <summary>The game's cameras leave the map's layer to the map camera.</summary>
    private static void HideFromGameCameras(Overcity.Engine.Engine engine, Camera mapCamera)
    {
        foreach (var camera in engine.FindObjectsOfType<Camera>(true))
        {
            if (camera != mapCamera)
            {
                camera.CullingMask &= ~(1 << GameLayers.MiniMap);
            }
        }
    }

    /// <summary>
    /// The city seen from above, one pixel per metre or so: water, the blocks and their buildings, the streets
    /// and the trees. The map plane lies turned half round, so the picture is drawn turned with it.
    /// </summary>
    public static Texture2D DrawCity(CityLayout layout)
    {
        var texture = new Texture2D(PictureSize, PictureSize, "CityMap");
        var land = Color.FromHex("#CFC9BA");
        Fill(texture, -CityLayout.HalfExtent, -CityLayout.HalfExtent, CityLayout.HalfExtent, CityLayout.HalfExtent, land);
        foreach (var water in layout.Water)
        {
            var b = water.Volume;
            Fill(texture, b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, Color.FromHex("#5DA9D6"));
        }
        foreach (var block in layout.Blocks)
        {
            Fill(texture, block.Min.X, block.Min.Z, block.Max.X, block.Max.Z, Color.FromHex("#E6E1D6"));
        }
        foreach (var street in layout.Streets)
        {
            Street(texture, street.A, street.B, CityLayout.CarriagewayHalfWidth, Color.FromHex("#59606B"));
        }
        foreach (var building in layout.Buildings)
        {
            var b = building.Bounds;
            Fill(texture, b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, BuildingColor(building.Kind));
        }
        foreach (var prop in layout.Props)
        {
            if (prop.Kind == PropKind.Tree)
            {
                Fill(texture, prop.Position.X - 2.5f, prop.Position.Z - 2.5f, prop.Position.X + 2.5f, prop.Position.Z + 2.5f, Color.FromHex("#6FAE5C"));
            }
        }
        texture.Apply();
        return texture;
    }

    private static Color BuildingColor(BuildingKind kind) => kind switch
    {
        BuildingKind.Hospital => Color.FromHex("#D98F8F"),
        BuildingKind.PoliceStation => Color.FromHex("#8FA3D9"),
        BuildingKind.Casino => Color.FromHex("#B98FD9"),
        BuildingKind.Shop or BuildingKind.Arcade => Color.FromHex("#D9B98F"),
        _ => Color.FromHex("#A7A194"),
    };

    /// <summary>The pixel of a world point: the plane's texture runs against the world's x and z.</summary>
    public static Vector2 Pixel(float x, float z)
    {
        float extent = CityLayout.HalfExtent * 2f;
        return new Vector2((0.5f - x / extent) * PictureSize, (0.5f - z / extent) * PictureSize);
    }

    private static void Fill(Texture2D texture, float x0, float z0, float x1, float z1, Color color)
    {
        var a = Pixel(x0, z0);
        var b = Pixel(x1, z1);
        int px0 = Math.Clamp((int)MathF.Floor(MathF.Min(a.X, b.X)), 0, texture.Width);
        int px1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(a.X, b.X)), 0, texture.Width);
        int py0 = Math.Clamp((int)MathF.Floor(MathF.Min(a.Y, b.Y)), 0, texture.Height);
        int py1 = Math.Clamp((int)MathF.Ceiling(MathF.Max(a.Y, b.Y)), 0, texture.Height);
        for (int y = py0; y < py1; y++)
        {
            for (int x = px0; x < px1; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }
    }

    // Streets run along the grid; a slanted one is drawn as the box around it, which the grid never has.
    private static void Street(Texture2D texture, Vector2 a, Vector2 b, float halfWidth, Color color) =>
        Fill(texture, MathF.Min(a.X, b.X) - halfWidth, MathF.Min(a.Y, b.Y) - halfWidth, MathF.Max(a.X, b.X) + halfWidth, MathF.Max(a.Y, b.Y) + halfWidth, color);
}
